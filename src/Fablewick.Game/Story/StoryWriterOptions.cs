namespace Fablewick.Game.Story;

/// <summary>Command line of the writer's mode: <c>--story FILE [--select FILE] [--texts FILE] [--auto] [--lang Korean|English]</c>.</summary>
public sealed class StoryWriterOptions
{
    public string StoryFile { get; init; } = string.Empty;
    public string? SelectFile { get; init; }
    public string? TextsFile { get; init; }
    public bool Auto { get; init; }
    public string? Language { get; init; }
    /// <summary>--scenes FILE: play by itself, capture every scene change and choice screen, list them in FILE, quit.</summary>
    public string? ScenesFile { get; init; }

    public const string kUSAGE = "--story FILE [--select FILE] [--texts FILE] [--auto] [--lang Korean|English] [--scenes FILE]";

    /// <summary>
    /// Takes the writer's-mode flags out of <paramref name="args"/>. False with no error when
    /// there is no --story; false with an error when the flags are wrong.
    /// </summary>
    public static bool TryParse(string[] args, out StoryWriterOptions? options, out string[] rest, out string? error)
    {
        options = null;
        error = null;
        var left = new List<string>();
        string? story = null, select = null, texts = null, language = null, scenes = null;
        var auto = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var takesValue = arg is "--story" or "--select" or "--texts" or "--lang" or "--scenes";
            string? value = null;
            if (takesValue)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{arg} needs a value ({kUSAGE})";
                    break;
                }
                value = args[++i];
            }
            switch (arg)
            {
                case "--story": story = value; break;
                case "--select": select = value; break;
                case "--texts": texts = value; break;
                case "--lang": language = value; break;
                case "--scenes": scenes = value; break;
                case "--auto": auto = true; break;
                default: left.Add(arg); break;
            }
        }
        rest = left.ToArray();
        if (error is not null)
            return false;
        if (language is not null && language != "Korean" && language != "English")
        {
            error = $"--lang takes Korean or English, not \"{language}\"";
            return false;
        }
        if (story is null)
        {
            if (select is not null || texts is not null || auto || language is not null || scenes is not null)
                error = $"--select, --texts, --auto, --lang and --scenes go with --story ({kUSAGE})";
            return false;
        }
        options = new StoryWriterOptions
        {
            StoryFile = Path.GetFullPath(story),
            SelectFile = select is null ? null : Path.GetFullPath(select),
            TextsFile = texts is null ? null : Path.GetFullPath(texts),
            Auto = auto,
            Language = language,
            ScenesFile = scenes is null ? null : Path.GetFullPath(scenes),
        };
        return true;
    }
}
