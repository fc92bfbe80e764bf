/*
 * Logs how a run starts. Started restarts the shared clock and reports the version, data folder,
 * server, content source and shell art; Step then logs a named step with the milliseconds since
 * that restart. Call Started first, or Step counts from the initialization of this class.
 */
using System.Diagnostics;
using Fablewick.Engine;

namespace Fablewick;

/// <summary>What a plain run logs while it starts: the version, the folders, the sources and each step with its time.</summary>
public static class StartupLog
{
    private static readonly Stopwatch s_Clock = Stopwatch.StartNew();

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Started()
    {
        s_Clock.Restart();
        var backend = BackendSettings.Load();
        // Only Http mode has an address to show; any other mode names the resolved data folder
        // instead.
        string server = backend.MODE == BackendSettings.kMODE.Http ? backend.SERVER_URL : "the game's own server in " + backend.ResolveDataFolder();
        var content = AssetBundleSetting.Instance;
        SDebug.Log($"fablewick {UtilManager.GetAppVersion()} (version code {Constants.kVERSION}) started");
        SDebug.Log("data folder: " + Application.PersistentDataPath);
        SDebug.Log("server: " + server);
        SDebug.Log($"content: {content.GetBundleType()} from {content.GetContentURL()}" + (content.m_ContentPublicKey.Length == 0 ? " (no content signing key: content will be refused)" : ""));
        SDebug.Log("shell art: " + (ShellResources.Root ?? "painted (no generated shell art found)"));
    }

    public static void Step(string what) => SDebug.Log($"start-up: {what} ({s_Clock.ElapsedMilliseconds} ms)");
}
