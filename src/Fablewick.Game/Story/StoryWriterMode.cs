using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Fablewick.Script.Text;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Story;

/// <summary>
/// Writer's mode: plays a script file with its choice table (--select, or SELECT.json beside the
/// script or in the folder above). F5 reads both again and resumes at
/// the current line with the choices already taken; a file that fails to read shows its error on
/// screen and F5 tries again, while the story keeps its place.
/// </summary>
public sealed class StoryWriterMode : SObject
{
    private StoryWriterOptions m_Options = new();
    private bool m_IsEnded;
    private kAUTO m_AutoBeforeError;
    private StorySceneCapture? m_SceneCapture;

    public StoryWriterOptions Options => m_Options;

    /// <summary>Whether the story reached its end (and waits for F5 to play again).</summary>
    public bool IsEnded => m_IsEnded;

    /// <summary>
    /// The program's start in writer's mode: the scene and services of a normal start, but the
    /// story instead of the title.
    /// </summary>
    public static StoryWriterMode Boot(StoryWriterOptions options)
    {
        var init = Initialization.Boot();
        // Its own start would show the logo and the title.
        init.Enabled = false;
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        InitEngineServices.Instance.Initialization();
        SoundManager.Instance.Initialization();
        init.DefaultInit();
        return Start(options);
    }

    /// <summary>Starts the mode; call once the framework is up (layer stack, text tables, sound).</summary>
    public static StoryWriterMode Start(StoryWriterOptions options)
    {
        var obj = new SceneObject("StoryWriterMode");
        SceneObject.DontDestroyOnLoad(obj);
        var mode = obj.AddComponent<StoryWriterMode>();
        mode.m_Options = options;
        if (options.ScenesFile is not null)
            mode.m_SceneCapture = StorySceneCapture.Start(options.ScenesFile);
        mode.Begin();
        return mode;
    }

    private void Begin()
    {
        var dir = Path.GetDirectoryName(m_Options.StoryFile);
        // The studio's generated art, searched after the script's own folder.
        StoryContentRoot.Add(dir);
        // Pictures and sounds next to the script are found like built-in ones.
        if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir))
            Resources.AddRoot(dir);
        if (m_Options.Language is not null)
            LocalizationSettings.Instance.SetLanguage(m_Options.Language);
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage(m_Options.Language);
        LoadTexts();
        Reload();
    }

    /// <summary>Speaker names come from a text table: --texts, or STRING_LOCAL.json beside the script or in
    /// the folder above it (a studio's content keeps its scripts in Scripts/Story/). The server texts are
    /// taken from STRING_SERVER.json there too, when it exists.</summary>
    private void LoadTexts()
    {
        var path = m_Options.TextsFile ?? FindBesideScript("STRING_LOCAL.json");
        if (path is not null)
            LoadTextFile(path, true);
        var server = FindBesideScript("STRING_SERVER.json");
        if (server is not null)
            LoadTextFile(server, false);
    }

    private string? FindBesideScript(string name)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(m_Options.StoryFile));
        for (var i = 0; i < 2 && dir is not null; i++, dir = Path.GetDirectoryName(dir))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
            // Text episodes sit beside the content's Scripts folder (content/Episodes, content/Scripts).
            candidate = Path.Combine(dir, "Scripts", name);
            if (i == 1 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static void LoadTextFile(string path, bool isLocal)
    {
        var text = ReadFile(path, out var error);
        if (text is null)
        {
            SDebug.LogWarning($"{path}: {error}");
            return;
        }
        TextManager.Instance.LoadJson(text, isLocal, false, path);
    }

    /// <summary>Reads the files again: resumes at the current line, or starts from line 1 when
    /// nothing plays. A failure leaves what plays untouched and shows the error.</summary>
    public bool Reload()
    {
        var story = StoryManager.Instance;
        var storyText = ReadFile(m_Options.StoryFile, out var readError);
        if (storyText is null)
        {
            ShowError(new VNReadError { File = m_Options.StoryFile, Message = readError ?? "cannot be read" });
            return false;
        }
        // A text script is compiled here, as the content tool would; its errors name the text line.
        var compiled = CompileText(storyText);
        if (compiled is { HasErrors: true })
        {
            var first = compiled.Diagnostics.First(d => d.IsError);
            foreach (var d in compiled.Diagnostics) SDebug.LogError(d.ToString());
            ShowError(new VNReadError { File = m_Options.StoryFile, Message = $"line {first.Line}, column {first.Column}: {first.Message}" }, false);
            return false;
        }
        if (compiled is not null)
            storyText = compiled.ScriptJson;
        var lines = story.ParseStoryText(storyText, m_Options.StoryFile);
        if (lines is null)
        {
            // The story manager has logged it already.
            ShowError(story.LastError!, false);
            return false;
        }
        var table = new List<VNSelectData>();
        // Without --select the choice table is SELECT.json beside the script or in the folder above,
        // as the studio's content keeps it; without one every choice point would show no buttons.
        var selectFile = m_Options.SelectFile ?? FindBesideScript("SELECT.json");
        if (selectFile is null && compiled is not null)
            table = VNScriptReader.ReadSelect(ScriptChoiceTable.Merge(null, [compiled]), m_Options.StoryFile, out _);
        if (selectFile is not null)
        {
            var selectText = ReadFile(selectFile, out readError);
            if (selectText is null && File.Exists(selectFile))
            {
                ShowError(new VNReadError { File = selectFile, Message = readError ?? "cannot be read" });
                return false;
            }
            if (compiled is not null)
                selectText = ScriptChoiceTable.Merge(selectText, [compiled]);
            table = VNScriptReader.ReadSelect(selectText, selectFile, out var selectError);
            if (selectError is not null)
            {
                ShowError(selectError);
                return false;
            }
        }
        HideError();
        story.LoadLayers(table);
        if (story.IsPlay() && !m_IsEnded)
        {
            story.ReloadAt(lines, table, story.GetCurrentIndex());
        }
        else
        {
            m_IsEnded = false;
            UIStoryMessage.Close();
            story.EnterStory(lines, m_Options.StoryFile, OnFinish);
            if (m_Options.Auto)
                story.Auto = kAUTO.Fast;
        }
        SDebug.Log($"writer's mode: {Path.GetFileName(m_Options.StoryFile)} at line {story.GetCurrentIndex()}");
        return true;
    }

    /// <summary>The compiled text script when the story file is one (.fwscript), its speakers named by the text tables beside it.</summary>
    private CompiledScript? CompileText(string text)
    {
        if (!m_Options.StoryFile.EndsWith(".fwscript", StringComparison.OrdinalIgnoreCase))
            return null;
        var tables = new List<string>();
        foreach (var name in new[] { "STRING_SERVER.json", "STRING_LOCAL.json" })
        {
            var path = name == "STRING_LOCAL.json" ? m_Options.TextsFile ?? FindBesideScript(name) : FindBesideScript(name);
            if (path is not null && ReadFile(path, out _) is { } t)
                tables.Add(t);
        }
        return ScriptCompiler.Compile(text, m_Options.StoryFile, ScriptNames.FromTextTables(tables));
    }

    private void OnFinish(VNStoryData.kESCAPE escape, bool giveUp)
    {
        m_IsEnded = true;
        m_SceneCapture?.Finish();
        var marker = escape == VNStoryData.kESCAPE.None ? "the last line" : $"end marker {escape}";
        UIStoryMessage.Show(UIStoryMessage.kTYPE.Info, "The end",
            $"{Path.GetFileName(m_Options.StoryFile)} ended at {marker}.", "Press F5 to play it again.");
    }

    private void ShowError(VNReadError error, bool log = true)
    {
        var story = StoryManager.Instance;
        if (!UIStoryMessage.IsErrorShown())
            m_AutoBeforeError = story.Auto;
        // Auto reading waits while the writer fixes the file.
        if (story.Auto != kAUTO.None)
            story.Auto = kAUTO.None;
        if (log)
            SDebug.LogError(error.ToString());
        var place = error.Place;
        UIStoryMessage.Show(UIStoryMessage.kTYPE.Error, "Script error",
            $"{Path.GetFileName(error.File)}{(place.Length > 0 ? "\n" + place : string.Empty)}\n\n{error.Message}",
            "Fix the file and press F5 to try again.");
    }

    private void HideError()
    {
        if (!UIStoryMessage.IsErrorShown())
            return;
        UIStoryMessage.Close();
        if (m_AutoBeforeError != kAUTO.None)
            StoryManager.Instance.Auto = m_AutoBeforeError;
        m_AutoBeforeError = kAUTO.None;
    }

    private static string? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            return null;
        }
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Keys.F5))
            Reload();
    }

    public override void DisposeObject() { }
}
