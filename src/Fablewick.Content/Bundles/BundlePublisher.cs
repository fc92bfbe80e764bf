namespace Fablewick.Content.Bundles;

/// <summary>Points the server's version record at a built content version.</summary>
public static class BundlePublisher
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var version = BundleCommands.ParseVersion(BundleCommands.Option(args, "--version"));
        var outDir = BundleCommands.Option(args, "--out");
        if (outDir is not null)
        {
            var folder = Path.Combine(outDir, BundleBuilder.kPLATFORM, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!File.Exists(Path.Combine(folder, BundleJsonData.kFILE_NAME)))
            {
                errors.WriteLine($"publish: {folder} holds no built content version {version}");
                return 1;
            }
        }
        errors.WriteLine("publish: not wired to the server's operator command yet");
        return 1;
    }
}
