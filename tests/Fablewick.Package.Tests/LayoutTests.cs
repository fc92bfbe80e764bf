/*
 * Opens the built archives and checks their contents without installing them. Zip and Tar read an
 * archive into a dictionary keyed by path, and the layout tests query that for required files,
 * Unix modes, key material and the CPU named in PE and Mach-O headers. Two tests go further,
 * unpacking Linux archives into a temporary folder and running the programs, so they need a Linux
 * x64 host. Archive names are built from Release.Version, and Release.File_ fails the test when
 * one was not built.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Fablewick.Package.Tests;

/// <summary>
/// What the archives hold, read as a player's unpacker would: the program for its platform, the native
/// libraries MonoGame's desktop platform loads there (SDL2 and OpenAL), the icon, the content and the key the
/// game plays by, the fonts, the macOS bundle's Info.plist; and the version everywhere.
/// </summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Mach-O CPU types: 0x01000000 marks a 64-bit architecture, added to 7 for x86 or 12 for ARM.
    /// </summary>
    const int kMACHO_X64 = 0x01000007, kMACHO_ARM64 = 0x0100000C;

    /// <summary>
    /// Name is the path as the archive spells it, while the dictionary key may be trimmed; Mode
    /// holds the Unix permission bits.
    /// </summary>
    sealed record Entry(string Name, int Mode, byte[] Data);

    static Dictionary<string, Entry> Zip(string file)
    {
        using var zip = ZipFile.OpenRead(Release.File_(file));
        var entries = new Dictionary<string, Entry>();
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            // The shift binds before the comparison, so the limit is 64 MiB; a larger entry is
            // still listed, with empty Data.
            if (e.Length < 64 << 20) s.CopyTo(ms);
            // A zip made with Unix attributes keeps the file mode in the upper 16 bits. The mask
            // drops the file type and any sign extension: 0x81ED becomes 0x1ED, which is octal
            // 755.
            entries[e.FullName] = new Entry(e.FullName, (e.ExternalAttributes >> 16) & 0xFFF, ms.ToArray());
        }
        return entries;
    }

    static Dictionary<string, Entry> Tar(string file)
    {
        using var gz = new GZipStream(File.OpenRead(Release.File_(file)), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var entries = new Dictionary<string, Entry>();
        // The gzip stream only runs forward, so each entry's data must be copied before the next
        // entry is asked for.
        while (tar.GetNextEntry() is { } e)
        {
            using var ms = new MemoryStream();
            // DataStream is null for entries without content, such as folders and links; they are
            // listed with empty Data.
            if (e.DataStream != null && e.Length < 64 << 20) e.DataStream.CopyTo(ms);
            // Strips a leading "./", so "./fablewick-1.0/fablewick" is found as
            // "fablewick-1.0/fablewick" whichever way tar was called.
            entries[e.Name.TrimStart('.', '/')] = new Entry(e.Name, (int)e.Mode, ms.ToArray());
        }
        return entries;
    }

    /// <summary>
    /// The prefix is joined to each name as it stands, so it must end with a slash.
    /// </summary>
    static void HasAll(Dictionary<string, Entry> entries, string prefix, params string[] names)
    {
        foreach (var n in names)
            Assert.True(entries.ContainsKey(prefix + n), $"no {prefix}{n}");
    }

    /// <summary>The content the game plays by default and the key it checks it with; never a private key.</summary>
    static void HasContentAndPublicKeyOnly(Dictionary<string, Entry> entries, string prefix)
    {
        // A package without this file fails here, as the indexer throws on a missing key.
        string setting = System.Text.Encoding.UTF8.GetString(entries[prefix + "Resources/AssetBundleSetting.json"].Data);
        Assert.True(entries.Keys.Any(k => k.StartsWith(prefix + "Resources/Shell/Title/")), "no built-in title art in Resources/Shell/Title");
        Assert.True(entries.ContainsKey(prefix + "Resources/Scripts/STRING_LOCAL.json"), "no built-in text table");
        Assert.Contains("BEGIN PUBLIC KEY", setting);
        Assert.True(entries.ContainsKey(prefix + "published/AOS/1/BundleData.json") || setting.Contains("m_ContentURL"), "neither the published demo content nor a content address");
        // The searched text is the tail of a PEM header, so it matches "BEGIN PRIVATE KEY-----" as
        // well as "BEGIN RSA PRIVATE KEY-----", but not the public key that the settings must
        // hold.
        var leaks = entries.Values.Where(e => e.Name.EndsWith(".pem") || ContainsAscii(e.Data, "PRIVATE KEY-----")).Select(e => e.Name).ToList();
        Assert.True(leaks.Count == 0, "a private key in the package: " + string.Join(", ", leaks));
    }

    static bool ContainsAscii(byte[] data, string text) => data.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(text)) >= 0;

    [PackageFact]
    public void WindowsZipHoldsTheExecutableWithItsIconAndTheNativeLibraries()
    {
        var zip = Zip($"Fablewick-{Release.Version}-win-x64.zip");
        HasAll(zip, "Fablewick/", "Fablewick.exe", "Fablewick.ico", "SDL2.dll", "openal.dll", "fablewick.dll", "coreclr.dll",
            "Fonts/NanumGothic.ttf", "Fonts/NanumGothicBold.ttf", "Fonts/DejaVuSans.ttf");
        HasContentAndPublicKeyOnly(zip, "Fablewick/");
        var exe = zip["Fablewick/Fablewick.exe"].Data;
        Assert.Equal((byte)'M', exe[0]);
        // The 4 bytes at 0x3C give the offset of the PE signature; the machine field follows that
        // 4-byte signature, hence pe + 4.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4))); // x64
        // The icon is in the program's resources (what Explorer and the taskbar show), not only beside it.
        var ico = zip["Fablewick/Fablewick.ico"].Data;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // The ICO directory has a 6-byte header and 16-byte entries, so with 7 images the last
        // entry starts at 6 + 16 * 6 = 102. Its length is at +8 and its offset at +12.
        int last = 6 + 16 * (count - 1);
        var image = ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 12)), BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 8)));
        // Windows resources store each icon image's bytes apart from the ICO directory, so the
        // search is for one image and not for the whole .ico file.
        Assert.True(exe.AsSpan().IndexOf(image) >= 0, "Fablewick.exe does not hold the icon");
        foreach (var dll in new[] { "SDL2.dll", "openal.dll" })
        {
            // The same PE lookup as for the program: a 32-bit library could not be loaded into the
            // x64 process.
            var d = zip["Fablewick/" + dll].Data;
            Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C)) + 4)));
        }
    }

    public static TheoryData<string, int> MacPlatforms => new() { { "osx-arm64", kMACHO_ARM64 }, { "osx-x64", kMACHO_X64 } };

    [PackageTheory]
    [MemberData(nameof(MacPlatforms))]
    public void MacZipHoldsAnAppBundle(string rid, int cpu)
    {
        var zip = Zip($"Fablewick-{Release.Version}-{rid}.zip");
        const string c = "Fablewick.app/Contents/";
        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(zip[c + "Info.plist"].Data));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict lists keys and values as alternating siblings, so a key's value is the
        // element right after it.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal(Release.Version, Value("CFBundleVersion"));
        // The short version drops any pre-release suffix: "1.2.0-beta.1" must appear as "1.2.0",
        // while CFBundleVersion keeps the full text.
        Assert.Equal(Release.Version.Split('-')[0], Value("CFBundleShortVersionString"));
        string exe = c + "MacOS/" + Value("CFBundleExecutable");
        Assert.True(zip.ContainsKey(exe), "no " + exe);
        // 0x49 is octal 111, the execute bits of owner, group and others, and all three must be
        // set: mode 755 passes, 644 does not.
        Assert.True((zip[exe].Mode & 0x49) == 0x49, $"{exe} lost its executable bit (mode {Convert.ToString(zip[exe].Mode, 8)})");
        Assert.True(zip.ContainsKey(c + "Resources/" + Value("CFBundleIconFile")), "no icon " + Value("CFBundleIconFile"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(zip[c + "Resources/" + Value("CFBundleIconFile")].Data, 0, 4));
        HasAll(zip, c + "MacOS/", "libSDL2-2.0.0.dylib", "libopenal.dylib", "libcoreclr.dylib", "fablewick.dll", "Fonts/NanumGothic.ttf");
        HasContentAndPublicKeyOnly(zip, c + "MacOS/");
        // The program itself must be a thin binary for this CPU; the libraries below may also be
        // universal ones.
        Assert.Equal(cpu, MachOCpu(zip[exe].Data));
        foreach (var lib in new[] { "libSDL2-2.0.0.dylib", "libopenal.dylib", "libcoreclr.dylib" })
            Assert.True(MachOHolds(zip[c + "MacOS/" + lib].Data, cpu), $"{lib} has no code for {rid}");
        // Apple silicon runs no unsigned code: the program carries at least an ad-hoc signature.
        if (cpu == kMACHO_ARM64)
            Assert.True(HasCodeSignature(zip[exe].Data), $"{exe} carries no code signature");
    }

    [PackageFact]
    public void LinuxArchiveHoldsTheGameItsDesktopEntryAndFonts()
    {
        // Everything sits under one versioned top folder, so unpacking does not scatter files.
        string top = $"fablewick-{Release.Version}-linux-x64/";
        var tar = Tar($"fablewick-{Release.Version}-linux-x64.tar.gz");
        HasAll(tar, top, "fablewick", "fablewick.dll", "libSDL2-2.0.so.0", "libopenal.so", "fablewick.desktop", "fablewick.png",
            "Fonts/NanumGothic.ttf", "Fonts/DejaVuSans-Bold.ttf");
        Assert.True((tar[top + "fablewick"].Mode & 0x49) == 0x49, "the program lost its executable bit");
        HasContentAndPublicKeyOnly(tar, top);
    }

    [PackageFact]
    public void ServerAndContentToolArchivesRunAndTellTheVersion()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fwpkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Each archive has its own top folder, so all three can be unpacked side by side in
            // one directory.
            foreach (var (name, program) in new[] { ("fablewick-server", "fablewick-server"), ("fablewick-content", "fablewick-content"), ("fablewick", "fablewick") })
            {
                string archive = Release.File_($"{name}-{Release.Version}-linux-x64.tar.gz");
                Release.MustRun("tar", "-xzf", archive, "-C", dir);
                // MustRun returns standard output and standard error together, so --version must
                // print this one line and nothing else on either stream.
                Assert.Equal($"{program} {Release.Version}", Release.MustRun(Path.Combine(dir, $"{name}-{Release.Version}-linux-x64", program), "--version").Trim());
            }
            string server = Path.Combine(dir, $"fablewick-server-{Release.Version}-linux-x64");
            // The list mixes files with a folder (content/Scripts), so either kind counts as
            // present.
            foreach (var f in new[] { "fablewick-server.service", "fablewick-server@.service", "server.env", "content/Scripts" })
                Assert.True(File.Exists(Path.Combine(server, f)) || Directory.Exists(Path.Combine(server, f)), "the server archive has no " + f);
        }
        finally { Directory.Delete(dir, true); }
    }

    [PackageFact]
    public void EveryPackageCarriesTheOneVersion()
    {
        var names = Directory.GetFiles(Release.Dir!).Select(Path.GetFileName).Where(n => n!.EndsWith(".deb") || n.EndsWith(".zip") || n.EndsWith(".tar.gz")).ToList();
        // The tests above name six archives: one Windows zip, two macOS zips and three Linux
        // tarballs. That leaves two .deb files; adding or dropping a package means changing this
        // number.
        Assert.Equal(8, names.Count);
        // Debian names write the version with a tilde, "1.2.0~beta.1" for "1.2.0-beta.1", which
        // dpkg sorts before the final 1.2.0.
        Assert.All(names, n => Assert.Contains(n!.EndsWith(".deb") ? Release.DebVersion : Release.Version, n));
        foreach (var deb in names.Where(n => n!.EndsWith(".deb")))
            Assert.Equal(Release.DebVersion, Release.MustRun("dpkg-deb", "--field", Path.Combine(Release.Dir!, deb!), "Version").Trim());
    }

    static int MachOCpu(byte[] b)
    {
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(b));
        return BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4));
    }

    /// <summary>A thin Mach-O of that CPU, or a universal one with a slice of it.</summary>
    static bool MachOHolds(byte[] b, int cpu)
    {
        // A universal file's header is big-endian, unlike the little-endian thin binaries checked
        // below.
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABE)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4));
            // The slice records are 20 bytes each and start at offset 8 with their CPU type, so
            // two slices are read at 8 and 28.
            return Enumerable.Range(0, n).Any(i => BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(8 + 20 * i)) == cpu);
        }
        return BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF && BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)) == cpu;
    }

    /// <summary>
    /// Walks the load commands of a thin 64-bit Mach-O; the caller has already had MachOCpu check
    /// the magic.
    /// </summary>
    static bool HasCodeSignature(byte[] b)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));
        // The 64-bit header is 32 bytes long, and the load commands follow it directly.
        int at = 32;
        for (int i = 0; i < count; i++)
        {
            int cmd = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)), size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (cmd == 0x1D) return true; // LC_CODE_SIGNATURE
            // A command's size includes its own type and size fields, so adding it reaches the
            // next command.
            at += size;
        }
        return false;
    }
}

/// <summary>
/// The Windows and macOS builds carry their fonts in Fonts/ (those systems have no Nanum or DejaVu); the Linux
/// archive does too, so it plays where the system's fonts are hidden: a mount namespace over
/// /usr/share/fonts/truetype stands in for such a system (unshare is part of every Debian system).
/// </summary>
public sealed class BundledFontTests
{
    /// <summary>
    /// Uses the install attribute because mounting over the font folder needs root.
    /// </summary>
    [InstallFact]
    public void TheArchivedGameDrawsTextWithItsOwnFontsWhenTheSystemHasNone()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fwfonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Release.MustRun("tar", "-xzf", Release.File_($"fablewick-{Release.Version}-linux-x64.tar.gz"), "-C", dir);
            string exe = Path.Combine(dir, $"fablewick-{Release.Version}-linux-x64", "fablewick");
            // The steps are chained with &&, so the game starts only once the mount has worked,
            // and the echoed count proves that the folder is empty. exec hands the shell's place
            // to xvfb-run, whose exit code is then the one checked. The null driver spares the run
            // a sound device.
            string script = "mount -t tmpfs none /usr/share/fonts/truetype && echo \"hidden: $(ls /usr/share/fonts/truetype | wc -l)\" && "
                + $"ALSOFT_DRIVERS=null exec xvfb-run -a -s '-screen 0 720x1280x24' '{exe}' --data '{dir}/data' --capture '{dir}/frames' --at 8";
            // Private propagation keeps the empty mount inside this namespace. It vanishes with
            // the last process there, so nothing has to be unmounted.
            var run = Release.RunIn(dir, TimeSpan.FromMinutes(2), "unshare", "--mount", "--propagation", "private", "sh", "-c", script);
            Assert.True(run.Code == 0, $"the game under hidden fonts exited {run.Code}:\n{run.Output}");
            Assert.Contains("hidden: 0", run.Output);
            Assert.DoesNotContain("font found", run.Output);
            Assert.DoesNotContain("font not usable", run.Output);
            Assert.True(File.Exists(Path.Combine(dir, "frames", "at-8.png")));
            // When this variable names a folder, the captured frame is copied there before the
            // finally block deletes the working directory.
            var keep = Environment.GetEnvironmentVariable("FABLEWICK_PACKAGE_FRAMES");
            if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(Path.Combine(dir, "frames", "at-8.png"), Path.Combine(keep, "bundled-fonts-title.png"), true); }
        }
        finally { Directory.Delete(dir, true); }
    }
}
