using System.Diagnostics;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Services;

/// <summary>Process-wide facts and events: data folder, focus, quitting, URL opening.</summary>
public static class Application
{
    static string? s_DataPath;

    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    public static bool IsQuitting { get; private set; }
    public static bool IsFocused { get; private set; } = true;
    public static int TargetFrameRate { get; set; } = 60;
    public static bool SleepTimeoutNever { get; set; }
    public static int ScreenWidth { get; internal set; } = Engine.kDefaultDesignWidth;
    public static int ScreenHeight { get; internal set; } = Engine.kDefaultDesignHeight;
    public static string Version { get; set; } = "1.0";

    /// <summary>Set when <see cref="Quit"/> was called; hosts stop after the frame.</summary>
    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    /// <summary>The user data folder (~/.local/share/Fablewick); <c>--data DIR</c> moves it.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_DataPath == null)
            {
                string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
                if (string.IsNullOrEmpty(baseDir))
                    baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                s_DataPath = Path.Combine(baseDir, "Fablewick");
            }
            return s_DataPath;
        }
    }

    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Moves the data folder (the host calls this for <c>--data</c>; tests use temporary folders).</summary>
    public static void SetPersistentDataPath(string dir)
    {
        s_DataPath = Path.GetFullPath(dir);
        Directory.CreateDirectory(s_DataPath);
        Log.CloseFile();
        Preferences.Reload();
    }

    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs the quit event once; hosts call it before they stop.</summary>
    internal static void RaiseQuitting()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Application.Quitting handler"); }
        Preferences.Save();
    }

    internal static void SetFocus(bool focused)
    {
        if (focused == IsFocused)
            return;
        IsFocused = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Log.Exception(e, "Application.FocusChanged handler"); }
    }

    /// <summary>Opens http(s) and mailto links in the desktop's handler. The URL goes as one argument, never through a shell.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning($"OpenURL refused a link that is not http, https or mailto: {url}");
            return;
        }
        Log.Info($"OpenURL {uri.AbsoluteUri}");
        if (Environment.GetEnvironmentVariable("FABLEWICK_NO_BROWSER") == "1")
            return;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"OpenURL could not start the link handler: {e.Message}");
        }
    }

    public static void Vibrate() => Log.Info("Vibrate (no vibration motor on this device)");

    /// <summary>Whether the window covers the screen (F11 or <see cref="SetFullScreen"/>); false headless.</summary>
    public static bool IsFullScreen { get; internal set; }

    static bool? s_FullScreenRequest;

    /// <summary>Asks the window host to go full screen or back to a window at its next frame (capture mode keeps its window).</summary>
    public static void SetFullScreen(bool fullScreen) => s_FullScreenRequest = fullScreen;

    internal static bool? TakeFullScreenRequest()
    {
        var request = s_FullScreenRequest;
        s_FullScreenRequest = null;
        return request;
    }

    /// <summary>Simulates the window gaining or losing focus (tests, headless host).</summary>
    public static void SimulateFocus(bool focused) => SetFocus(focused);

    internal static void ResetForTests()
    {
        FocusChanged = null;
        Quitting = null;
        IsQuitting = false;
        QuitRequested = false;
        ExitCode = 0;
        IsFocused = true;
        TargetFrameRate = 60;
    }
}
