/*
 * Moves a client version code to another content version with two runs of the server program. Run
 * can first check the built folder on disk, then reads the current record through "version --show"
 * and uses the matching entry to fill in what the command line left out. The second run sends the
 * whole entry back with the new bundle version, and no change is requested before it. FindServer
 * chooses the program, and RunServer turns a failed start into an ordinary non-zero code, so Run
 * has one kind of failure to test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Bundles;

namespace Fablewick.Content.Bundles;

/// <summary>
/// Points the server's version record at a built content version: the entry of the client's version
/// code gets the new BUNDLE_VERSION, everything else of it stays. Works through the server's own
/// operator command (`fablewick-server version`), never by touching its data.
/// </summary>
public static class BundlePublisher
{
    public const string kENV_SERVER = "FABLEWICK_SERVER";
    /// <summary>
    /// Used when --code is absent; it selects the entry whose VERSION_CODE is equal to it.
    /// </summary>
    public const int kCLIENT_VERSION_CODE = 35;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var version = BundleCommands.ParseVersion(BundleCommands.Option(args, "--version"));
        var data = BundleCommands.Option(args, "--server-data") ?? throw new ArgumentException("--server-data DIR (the server's data folder) is required");
        // Property lookup in the parsed record is case-sensitive, so "aos" is raised to "AOS"
        // before it is used as a key.
        var platform = (BundleCommands.Option(args, "--platform") ?? BundleBuilder.kPLATFORM).ToUpperInvariant();
        int code = BundleCommands.Option(args, "--code") is { } c ? int.Parse(c, CultureInfo.InvariantCulture) : kCLIENT_VERSION_CODE;
        var v = version.ToString(CultureInfo.InvariantCulture);

        // Without --out nothing on disk is checked, and without --public-key the check stops at
        // the list's existence.
        if (BundleCommands.Option(args, "--out") is { } outDir)
        {
            // BundleBuilder writes under its own platform constant, so the folder does not follow
            // --platform: version 12 is looked for in OUT/AOS/12.
            var folder = Path.Combine(outDir, BundleBuilder.kPLATFORM, v);
            var list = Path.Combine(folder, BundleJsonData.kFILE_NAME);
            if (!File.Exists(list)) { errors.WriteLine($"publish: {folder} holds no built content version {version}"); return 1; }
            // A missing .sig file is passed as null, which Verify answers with false and a reason,
            // so it is reported like a bad signature.
            if (BundleCommands.Option(args, "--public-key") is { } keyFile
                && !ContentSignature.Verify(File.ReadAllText(keyFile), File.ReadAllBytes(list),
                    File.Exists(list + ContentSignature.kEXTENSION) ? File.ReadAllText(list + ContentSignature.kEXTENSION) : null, out var why))
            {
                errors.WriteLine($"publish: {list}: {why}; clients would refuse it");
                return 1;
            }
        }

        var server = FindServer(BundleCommands.Option(args, "--server"));
        var (rc, shown, err) = RunServer(server, ["version", "--data", data, "--show"]);
        if (rc != 0) { errors.WriteLine($"publish: {server} version --show failed: {err.Trim()}"); return 1; }

        // The client takes the first entry of its code in document order; that is the one to move.
        string? name = BundleCommands.Option(args, "--name");
        string? serverVersion = BundleCommands.Option(args, "--server-version");
        string state = BundleCommands.Option(args, "--state") ?? "Release";
        try
        {
            // A missing platform or VERSION member yields null and skips the loop, leaving the
            // check on name and serverVersion below to decide.
            if (JsonNode.Parse(shown)?[platform]?["VERSION"] is JsonObject entries)
                foreach (var (key, entry) in entries)
                {
                    // An entry without VERSION_CODE gives null, which differs from every code, so
                    // it is passed over.
                    if (entry?["VERSION_CODE"]?.GetValue<int>() != code) continue;
                    // Values from the command line win, since ??= fills only what is still null.
                    name ??= key;
                    serverVersion ??= entry["SERVER_VERSION"]?.GetValue<int>().ToString(CultureInfo.InvariantCulture);
                    // state already holds a default and is never null, so the option itself is
                    // asked again to see whether the caller chose one.
                    if (BundleCommands.Option(args, "--state") is null && entry["STATE"]?.GetValue<string>() is { } s) state = s;
                    break;
                }
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException)
        {
            errors.WriteLine($"publish: cannot read the server's version record: {ex.Message}");
            return 1;
        }
        // With both given on the command line, the update goes ahead even if no entry matched.
        if (name is null || serverVersion is null)
        {
            errors.WriteLine($"publish: the {platform} record has no entry for version code {code}; give --name NAME and --server-version N");
            return 1;
        }

        (rc, var record, err) = RunServer(server, ["version", "--data", data, "--platform", platform, "--name", name,
            "--code", code.ToString(CultureInfo.InvariantCulture), "--server-version", serverVersion, "--bundle-version", v, "--state", state]);
        if (rc != 0) { errors.WriteLine($"publish: {server} version failed: {err.Trim()}"); return 1; }
        output.WriteLine($"publish: {platform} \"{name}\" (code {code}) now uses content version {version}");
        output.WriteLine(record.Trim());
        return 0;
    }

    /// <summary>The server program: --server, $FABLEWICK_SERVER, beside this tool, in this checkout's build, or on PATH.</summary>
    public static string FindServer(string? given)
    {
        // A given path or environment value is returned untested; a wrong one surfaces when
        // RunServer tries to start it.
        if (!string.IsNullOrEmpty(given)) return given;
        if (Environment.GetEnvironmentVariable(kENV_SERVER) is { Length: > 0 } env) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "fablewick-server");
        if (File.Exists(beside)) return beside;
        // Climbs from the tool's folder to the drive root. A folder with the solution file but no
        // built server does not end the climb.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Fablewick.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                // The framework folder is part of the path and must follow the server project's
                // target framework.
                var built = Path.Combine(d.FullName, "src", "Fablewick.Server", "bin", config, "net10.0", "fablewick-server");
                if (File.Exists(built)) return built;
            }
        }
        // A bare name leaves the search through PATH to the process start.
        return "fablewick-server";
    }

    private static (int Code, string Out, string Err) RunServer(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each item, so a data folder or entry name with spaces stays one
        // argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the server runs. Waiting for exit first could hang for
            // good, with the server blocked on a full pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Raised when the program is missing or cannot be executed; -1 with the reason as
            // error text lets callers treat it like a failed run.
            return (-1, "", $"cannot start {exe}: {ex.Message}");
        }
    }
}
