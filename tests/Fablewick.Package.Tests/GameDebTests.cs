using System.Text.RegularExpressions;

namespace Fablewick.Package.Tests;

/// <summary>
/// The game's Debian package on this machine: installed with dpkg, played to its first frame by an ordinary user
/// under the virtual screen while every file call is traced, played on to the title, its window read from
/// the X server, then purged.
/// </summary>
[Collection("dpkg")]
public sealed class GameDebTests
{
    const string kPACKAGE = "fablewick";

    // The folders a package may add files to; compared before the install and after the purge.
    static readonly string[] s_SystemRoots = { "/opt", "/usr/bin", "/usr/share/applications", "/usr/share/icons/hicolor", "/usr/share/doc/fablewick" };

    [InstallFact]
    public void InstallsPlaysOnlyInItsXdgFoldersAndPurgesClean()
    {
        Assert.True(Release.Run("dpkg", "-s", kPACKAGE).Code != 0, "fablewick is installed on this machine already; the test leaves a real installation alone");
        var before = Release.Snapshot(s_SystemRoots);
        string user = "fwplay" + Environment.ProcessId;
        try
        {
            Release.MustRun("dpkg", "-i", Release.File_($"fablewick_{Release.DebVersion}_amd64.deb"));
            CheckInstalledLayout();

            Release.MustRun("useradd", "--create-home", "--home-dir", "/home/" + user, "--shell", "/bin/sh", user);
            string home = "/home/" + user;
            // Table of cases: the default data folder, and one the player's XDG_DATA_HOME moves.
            var cases = new (string Name, string? XdgDataHome, string DataFolder)[]
            {
                ("default", null, home + "/.local/share/Fablewick"),
                ("XDG_DATA_HOME", home + "/elsewhere", home + "/elsewhere/Fablewick"),
            };
            foreach (var c in cases)
                PlayFirstFrame(user, home, c.Name, c.XdgDataHome, c.DataFolder);
            PlayTheTitle(user, home);
            WindowTakesTheIconAndClass(user, home);
        }
        finally
        {
            Release.Run("userdel", "--remove", user);
            Release.Run("dpkg", "--purge", kPACKAGE);
        }
        Assert.True(Release.Run("dpkg", "-s", kPACKAGE).Code != 0, "the package is still installed after the purge");
        var after = Release.Snapshot(s_SystemRoots);
        Assert.True(before.SetEquals(after), "left behind or removed by the package: " + string.Join(", ", after.Except(before).Concat(before.Except(after)).Take(20)));
    }

    static void CheckInstalledLayout()
    {
        Assert.Equal("fablewick " + Release.Version, Release.MustRun("/usr/bin/fablewick", "--version").Trim());
        Assert.True(File.Exists("/opt/fablewick/fablewick"), "no program under /opt/fablewick");
        Assert.True(File.Exists("/opt/fablewick/published/AOS/1/BundleData.json") || Release.Run("grep", "-q", "m_ContentURL", "/opt/fablewick/Resources/AssetBundleSetting.json").Code == 0,
            "the game holds neither the published demo content nor a content address");
        string setting = File.ReadAllText("/opt/fablewick/Resources/AssetBundleSetting.json");
        Assert.Contains("BEGIN PUBLIC KEY", setting);
        Assert.DoesNotContain("PRIVATE", setting);
        string entry = File.ReadAllText("/usr/share/applications/fablewick.desktop");
        Assert.Matches(new Regex(@"^Exec=fablewick$", RegexOptions.Multiline), entry);
        Assert.Matches(new Regex(@"^Icon=fablewick$", RegexOptions.Multiline), entry);
        // The window class the desktop entry names is the one the window takes (the program's name).
        Assert.Matches(new Regex(@"^StartupWMClass=fablewick$", RegexOptions.Multiline), entry);
        if (Release.Has("desktop-file-validate"))
            Release.MustRun("desktop-file-validate", "/usr/share/applications/fablewick.desktop");
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = $"/usr/share/icons/hicolor/{size}x{size}/apps/fablewick.png";
            Assert.True(File.Exists(icon), "missing " + icon);
            Assert.Equal((size, size), PngSize(File.ReadAllBytes(icon)));
        }
        // Nothing of the program is writable by anyone but root.
        Assert.Equal("", Release.MustRun("find", "/opt/fablewick", "-perm", "/022").Trim());
    }

    /// <summary>
    /// Runs `fablewick --exit-after-first-frame` as the user under strace and checks every path it opened for
    /// writing, created, renamed or removed, and every path it touched inside the home folder.
    /// </summary>
    static void PlayFirstFrame(string user, string home, string name, string? xdgDataHome, string dataFolder)
    {
        string trace = $"{home}/trace-{name}.txt";
        // Each case starts from a home folder as useradd made it.
        foreach (var d in new[] { ".local", ".cache", ".config", "elsewhere" })
            if (Directory.Exists(Path.Combine(home, d))) Directory.Delete(Path.Combine(home, d), true);
        foreach (var t in Directory.GetFiles(home, "trace-*")) File.Delete(t);
        var env = new List<string> { "env", "-i", "HOME=" + home, "USER=" + user, "LOGNAME=" + user, "PATH=/usr/bin:/bin", "ALSOFT_DRIVERS=null", "LANG=C.UTF-8" };
        if (xdgDataHome != null) env.Add("XDG_DATA_HOME=" + xdgDataHome);
        var command = new List<string> { "-u", user, "--" };
        command.AddRange(env);
        command.AddRange(new[] { "xvfb-run", "-a", "-s", "-screen 0 720x1280x24" });
        bool traced = Release.Has("strace");
        if (traced)
            command.AddRange(new[] { "strace", "-f", "-qq", "-o", trace, "-e", "trace=openat,open,creat,mkdir,mkdirat,rename,renameat,renameat2,unlink,unlinkat,rmdir,link,linkat,symlink,symlinkat,truncate,chmod,fchmodat" });
        command.AddRange(new[] { "fablewick", "--exit-after-first-frame" });
        var run = Release.RunIn(home, TimeSpan.FromMinutes(2), "runuser", command.ToArray());
        Assert.True(run.Code == 0, $"{name}: fablewick --exit-after-first-frame exited {run.Code}:\n{run.Output}");
        Assert.Contains("first frame", run.Output);

        string log = Path.Combine(dataFolder, "log.txt");
        Assert.True(File.Exists(log), $"{name}: no log in the data folder {dataFolder}");
        Assert.Equal(user, Release.MustRun("stat", "-c", "%U", dataFolder).Trim());

        // Inside the home folder only the XDG folders were used: nothing else was made there.
        var made = Release.Snapshot(home).Where(p => !p.StartsWith(home + "/trace-", StringComparison.Ordinal)).ToList();
        string xdgData = xdgDataHome ?? home + "/.local/share";
        var allowed = new[] { dataFolder, home + "/.cache", home + "/.config" };
        var parents = new[] { home + "/.local", home + "/.local/share", xdgData };
        var stray = made.Where(p => !allowed.Any(a => p == a || p.StartsWith(a + "/", StringComparison.Ordinal)) && !parents.Contains(p)
            && !p.EndsWith("/.bashrc") && !p.EndsWith("/.profile") && !p.EndsWith("/.bash_logout")).ToList();
        Assert.True(stray.Count == 0, $"{name}: files outside the XDG folders in the home folder: {string.Join(", ", stray)}");
        if (!traced) return;

        var problems = new List<string>();
        foreach (var line in File.ReadLines(trace))
        {
            var m = Regex.Match(line, @"^\d+\s+(\w+)\((.*)\)\s+=\s+(-?\d+)");
            if (!m.Success) continue;
            string call = m.Groups[1].Value, args = m.Groups[2].Value;
            bool ok = m.Groups[3].Value != "-1";
            var paths = Regex.Matches(args, "\"((?:[^\"\\\\]|\\\\.)*)\"").Select(x => x.Groups[1].Value).Where(p => p.StartsWith('/')).ToList();
            bool writes = call is not ("openat" or "open") || Regex.IsMatch(args, @"O_WRONLY|O_RDWR|O_CREAT|O_TRUNC");
            foreach (var path in paths)
            {
                bool inHome = path == home || path.StartsWith(home + "/", StringComparison.Ordinal);
                if (inHome && !writes && s_LibraryDotFiles.Contains(path[(home.Length + 1)..]))
                    continue;
                if (inHome && !IsXdg(path, home, xdgData, dataFolder))
                    problems.Add($"{call} {path} (in the home folder, outside its XDG folders)");
                else if (writes && ok && !inHome && !IsScratch(path))
                    problems.Add($"{call} {path} (written outside the home folder)");
                else if (writes && ok && inHome && !IsWritable(path, home, dataFolder))
                    problems.Add($"{call} {path} (written outside the game's data folder and the caches)");
            }
        }
        Assert.True(problems.Count == 0, $"{name}: " + string.Join("\n", problems.Distinct().Take(30)));
    }

    // Settings of the system's libraries, looked up (read only) in the home folder by X11, Mesa and OpenAL
    // themselves whatever program runs on them.
    static readonly HashSet<string> s_LibraryDotFiles = new() { ".XCompose", ".drirc", ".Xauthority", ".Xdefaults", ".Xresources", ".icons", ".fonts", ".fonts.conf", ".alsoftrc" };

    /// <summary>
    /// Plays on to the title (the fixed clock of a capture): the game starts up on the content and the key it
    /// was packaged with (FABLEWICK_PACKAGE_FRAMES=DIR keeps the title's frame to look at).
    /// </summary>
    static void PlayTheTitle(string user, string home)
    {
        string frames = home + "/frames";
        var run = Release.RunIn(home, TimeSpan.FromMinutes(2), "runuser", "-u", user, "--", "env", "-i", "HOME=" + home, "PATH=/usr/bin:/bin", "ALSOFT_DRIVERS=null",
            "xvfb-run", "-a", "-s", "-screen 0 720x1280x24", "fablewick", "--capture", frames, "--at", "8");
        Assert.True(run.Code == 0, $"fablewick --capture exited {run.Code}:\n{run.Output}");
        Assert.True(File.Exists(frames + "/at-8.png"), "no title frame:\n" + run.Output);
        Assert.Matches(new Regex(@"content: Server from (file:///opt/fablewick/published/|https?://)"), run.Output);
        Assert.DoesNotContain("no content signing key", run.Output);
        Assert.Contains("fablewick " + Release.Version + " ", run.Output);
        var keep = Environment.GetEnvironmentVariable("FABLEWICK_PACKAGE_FRAMES");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(frames + "/at-8.png", Path.Combine(keep, "packaged-title.png"), true); }
    }

    /// <summary>
    /// The window of the installed game, read from the X server: its name, the class the desktop entry names,
    /// and the application icon (the centre pixel compared with the icon drawing's).
    /// </summary>
    static void WindowTakesTheIconAndClass(string user, string home)
    {
        if (!Release.Has("xprop") || !Release.Has("xwininfo"))
            return;
        const string kSCRIPT = """
            fablewick --data "$HOME/.local/share/Fablewick" & game=$!
            for i in $(seq 150); do
              id=$(xwininfo -root -tree | awk '/"Fablewick"/ { print $1; exit }')
              [ -n "$id" ] && break
              sleep 0.2
            done
            sleep 1
            xprop -id "$id" WM_CLASS _NET_WM_NAME
            xprop -notype -id "$id" 32c _NET_WM_ICON
            kill $game; wait $game
            exit 0
            """;
        var run = Release.RunIn(home, TimeSpan.FromMinutes(2), "runuser", "-u", user, "--", "env", "-i", "HOME=" + home, "PATH=/usr/bin:/bin", "ALSOFT_DRIVERS=null",
            "xvfb-run", "-a", "-s", "-screen 0 720x1280x24", "sh", "-c", kSCRIPT);
        Assert.Contains("WM_CLASS(STRING) = \"fablewick\", \"fablewick\"", run.Output);
        Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"Fablewick\"", run.Output);
        var icon = Regex.Match(run.Output, @"_NET_WM_ICON = ([0-9, ]+)");
        Assert.True(icon.Success, "the window has no icon:\n" + run.Output);
        var values = icon.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
        int size = Fablewick.Content.Packaging.AppIcon.kWINDOW_ICON_SIZE;
        Assert.Equal(new uint[] { (uint)size, (uint)size }, values[..2]);
        using var drawn = Fablewick.Content.Packaging.AppIcon.Render(size);
        foreach (var (x, y) in new[] { (size / 2, size / 2), (size / 2, size * 5 / 6), (2, 2) })
        {
            var c = drawn.GetPixel(x, y);
            uint argb = values[2 + y * size + x];
            int[] want = { c.Alpha, c.Red, c.Green, c.Blue }, got = { (int)(argb >> 24), (int)(argb >> 16 & 255), (int)(argb >> 8 & 255), (int)(argb & 255) };
            Assert.True(want.Zip(got).All(p => Math.Abs(p.First - p.Second) <= 3), $"window icon pixel {x},{y}: {string.Join(',', got)}, the drawing {string.Join(',', want)}");
        }
    }

    static bool Under(string path, string folder) => path == folder || path.StartsWith(folder + "/", StringComparison.Ordinal);

    /// <summary>The XDG base folders and the path down to the data folder (looked up while it is made).</summary>
    static bool IsXdg(string path, string home, string xdgData, string dataFolder)
        => Under(path, dataFolder) || Under(path, home + "/.cache") || Under(path, home + "/.config")
           || path == home || path == home + "/.local" || path == home + "/.local/share" || path == xdgData
           || Under(path, home + "/.local/share/fonts") || Under(path, home + "/.local/share/icons") || path == home + "/.Xauthority";

    /// <summary>Where the game writes: its data folder; where drivers and the runtime keep caches: the cache folder.</summary>
    static bool IsWritable(string path, string home, string dataFolder)
        => Under(path, dataFolder) || Under(path, home + "/.cache") || path == home + "/.local" || path == home + "/.local/share"
           || path == Path.GetDirectoryName(dataFolder);

    /// <summary>Process scratch that is not the game's: devices, the runtime's and the virtual screen's temporary files.</summary>
    static bool IsScratch(string path)
        => Under(path, "/dev") || Under(path, "/tmp") || Under(path, "/proc/self") || Regex.IsMatch(path, @"^/proc/\d+/") || Under(path, "/run/user");

    static (int, int) PngSize(byte[] png)
        => (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}
