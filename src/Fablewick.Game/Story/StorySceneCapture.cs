using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;

namespace Fablewick.Game.Story;

/// <summary>
/// Writer's mode with --scenes: plays the script by itself (auto reading, the first choice of every choice
/// screen) and asks the window host for a frame at each scene change: the first frame of every line that
/// sets a background or an illustration, the same line once its transition is over and its text is out,
/// and every choice screen. At the end it writes the list of frames as JSON and quits.
/// </summary>
public sealed class StorySceneCapture : SObject
{
    public const float kFIRST_FRAME_DELAY = 1f / 30f;
    public const float kSETTLE_DELAY = 0.3f;
    public const float kCHOICE_CAPTURE_DELAY = 0.8f;
    public const float kCHOICE_TAKE_DELAY = 1.0f;

    private sealed class Pending
    {
        public string File = string.Empty;
        public string Kind = string.Empty;
        public string Name = string.Empty;
        public int Index;
        public float Due;
        public bool WaitForText;
    }

    private string m_IndexFile = string.Empty;
    private int m_LastIndex = -1;
    private float m_LineSince;
    private bool m_TapHeld;
    private int m_StuckTaps;
    private bool m_Finished;
    // After this many taps on one line the run ends there (a line nothing moves past in writer's mode).
    public const int kMAX_STUCK_TAPS = 3;
    // A line that waits for a tap even in auto reading (a reward, an end card) gets one after this long.
    public const float kSTUCK_TAP_DELAY = 4f;
    private const int kTAP_POINTER = 91;
    private float m_SelectSince = -1f;
    private bool m_SelectCaptured;
    private readonly List<Pending> m_Pending = new();
    private readonly JsonArray m_Frames = new();

    public static StorySceneCapture Start(string indexFile)
    {
        var obj = new SceneObject("StorySceneCapture");
        SceneObject.DontDestroyOnLoad(obj);
        var capture = obj.AddComponent<StorySceneCapture>();
        capture.m_IndexFile = indexFile;
        return capture;
    }

    public override void Update()
    {
        if (!StoryManager.HasInstance || m_Finished)
            return;
        var story = StoryManager.Instance;
        if (story.Auto == kAUTO.None)
            story.Auto = kAUTO.Fast;
        var now = Time.TimeSinceStart;
        var index = story.GetCurrentIndex();
        var centre = new Microsoft.Xna.Framework.Vector2(Engine.Engine.DesignWidth / 2f, Engine.Engine.DesignHeight / 2f);
        if (m_TapHeld)
        {
            Input.InjectTouch(kTAP_POINTER, false, centre);
            m_TapHeld = false;
        }
        if (index != m_LastIndex && index > story.GetMaxIndex())
        {
            // Past the last line: auto reading has nothing more to show.
            Finish();
            return;
        }
        if (index != m_LastIndex)
        {
            // A line that moved on before its frame was due is taken now, on the next line's first frame.
            foreach (var p in m_Pending)
                Take(p, now);
            m_Pending.Clear();
            m_LastIndex = index;
            m_LineSince = now;
            m_StuckTaps = 0;
            if (story.TryGetStoryData(index, out var line))
            {
                var hasText = story.GetText(line.SCRIPT).Length > 0;
                // A fade in and out again is seen best at its middle.
                if (!string.IsNullOrEmpty(line.BG.IMAGE_NAME))
                    Plan(index, "bg", line.BG.IMAGE_NAME, now, MathF.Max(0f, line.BG.DURATION), hasText, line.BG.EFFECT == VNBackgroundData.kEFFECT.FadeInOut);
                else if (line.ILLUST.Count > 0 && !string.IsNullOrEmpty(line.ILLUST[0].IMAGE_NAME))
                    Plan(index, "illust", line.ILLUST[0].IMAGE_NAME, now, MathF.Max(0f, line.ILLUST[0].DURATION), hasText, line.ILLUST[0].EFFECT == VNIllustData.kEFFECT.FadeInOut);
            }
        }
        for (int i = m_Pending.Count - 1; i >= 0; i--)
        {
            var p = m_Pending[i];
            if (now + 1e-4f < p.Due || (p.WaitForText && story.GetIsScriptDirection()))
                continue;
            Take(p, now);
            m_Pending.RemoveAt(i);
        }
        if (story.IsSelectShown())
        {
            if (m_SelectSince < 0f)
            {
                m_SelectSince = now;
                m_SelectCaptured = false;
            }
            if (!m_SelectCaptured && now - m_SelectSince >= kCHOICE_CAPTURE_DELAY)
            {
                m_SelectCaptured = true;
                Take(new Pending { File = $"line-{index}-choice.png", Kind = "choice", Index = index }, now);
            }
            if (now - m_SelectSince >= kCHOICE_TAKE_DELAY)
            {
                m_SelectSince = -1f;
                (GameManager.Instance.GetObject<UIBaseSelect>() as UISelect ?? GameManager.Instance.GetObject<UISelect>())?.TimeOut();
            }
        }
        else
        {
            m_SelectSince = -1f;
            if (now - m_LineSince > kSTUCK_TAP_DELAY)
            {
                foreach (var p in m_Pending)
                    Take(p, now);
                m_Pending.Clear();
                m_LineSince = now;
                if (++m_StuckTaps > kMAX_STUCK_TAPS)
                {
                    SDebug.LogWarning($"scene capture: line {index} does not move on; the run ends there");
                    Finish();
                    return;
                }
                Input.InjectTouch(kTAP_POINTER, true, centre);
                m_TapHeld = true;
            }
        }
    }

    private void Plan(int index, string kind, string name, float now, float duration, bool hasText, bool middle)
    {
        if (middle)
            duration /= 2f;
        m_Pending.Add(new Pending { File = $"line-{index}-{kind}-start.png", Kind = kind + "-start", Name = name, Index = index, Due = now + kFIRST_FRAME_DELAY });
        // A line without text moves on as its transition ends: its frame is the transition's last but one.
        var settled = hasText ? now + duration + kSETTLE_DELAY : now + MathF.Max(kFIRST_FRAME_DELAY * 2f, middle ? duration : duration - kFIRST_FRAME_DELAY);
        m_Pending.Add(new Pending { File = $"line-{index}-{kind}.png", Kind = kind, Name = name, Index = index, Due = settled, WaitForText = hasText });
    }

    private void Take(Pending p, float now)
    {
        FrameLoop.RequestCapture(p.File);
        var story = StoryManager.Instance;
        m_Frames.Add(new JsonObject
        {
            ["file"] = p.File,
            ["index"] = p.Index,
            ["kind"] = p.Kind,
            ["name"] = p.Name,
            ["time"] = MathF.Round(now * 100f) / 100f,
            ["text"] = story.GetText(p.Index),
        });
    }

    /// <summary>The story has ended: the list of frames is written and the program quits.</summary>
    public void Finish()
    {
        if (m_Finished)
            return;
        m_Finished = true;
        foreach (var p in m_Pending)
            Take(p, Time.TimeSinceStart);
        m_Pending.Clear();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(m_IndexFile));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllText(m_IndexFile, m_Frames.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SDebug.LogError($"{m_IndexFile}: scene list not written ({ex.Message})");
            Application.Quit(1);
            return;
        }
        Application.Quit(0);
    }

    public override void DisposeObject() { }
}
