using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Ui;

namespace Fablewick.Game.App;

/// <summary>What a plain run logs while it starts: the version, the folders, the sources and each step with its time.</summary>
public static class StartupLog
{
    private static readonly Stopwatch s_Clock = Stopwatch.StartNew();

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Started()
    {
        s_Clock.Restart();
        s_Reached.Clear();
        var backend = BackendSettings.Load();
        string server = backend.MODE == BackendSettings.kMODE.Http ? backend.SERVER_URL : "the game's own server in " + backend.ResolveDataFolder();
        var content = AssetBundleSetting.Instance;
        SDebug.Log($"fablewick {UtilManager.GetAppVersion()} (version code {Constants.kVERSION}) started");
        SDebug.Log("data folder: " + Application.PersistentDataPath);
        SDebug.Log("server: " + server);
        SDebug.Log($"content: {content.GetBundleType()} from {content.GetContentURL()}" + (content.m_ContentPublicKey.Length == 0 ? " (no content signing key: content will be refused)" : ""));
        SDebug.Log("shell art: " + (ShellResources.Root ?? "painted (no generated shell art found)"));
    }

    public static void Step(string what) => SDebug.Log($"start-up: {what} ({s_Clock.ElapsedMilliseconds} ms)");

    private static readonly HashSet<string> s_Reached = new(StringComparer.Ordinal);

    /// <summary>A point of the start worth timing, once a run, in milliseconds since the process started.</summary>
    public static void Milestone(string what)
    {
        if (!s_Reached.Add(what))
            return;
        SDebug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "start-up: {0} at {1:0} ms since the process started", what, SinceProcessStart));
    }

    /// <summary>A new run of the game in the same process (tests) times its milestones again.</summary>
    public static void Reset() => s_Reached.Clear();
}
