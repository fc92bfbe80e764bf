using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fablewick.Tables;

namespace Fablewick.Rules;

/// <summary>
/// Operator settings, kept in server-settings.json in the data folder. The signing key and the operator
/// key are generated on first run; the file is created readable and writable by its owner only.
/// </summary>
public sealed class ServerSettings
{
    public const string kFILE_NAME = "server-settings.json";

    /// <summary>Key that signs session tokens (base64). Never logged.</summary>
    public string SigningKey { get; set; } = "";
    /// <summary>Credential for operator calls and uploads. Never logged.</summary>
    public string OperatorKey { get; set; } = "";
    /// <summary>The two story cheat calls are answered only when this is true.</summary>
    public bool AllowCheats { get; set; }
    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;
    /// <summary>Session tokens stay valid this many days (the session may be ended earlier).</summary>
    public int TokenLifetimeDays { get; set; } = 90;
    /// <summary>What the completed puzzle's reward mail holds.</summary>
    public List<ItemQtyData> PuzzleReward { get; set; } = new() { new ItemQtyData(Codes.kITEM_CASH, 50) };
    /// <summary>Item that value-only rewards (ads, shares, episode rewards, exchanges, sales) are paid in.</summary>
    public int RewardItem { get; set; } = Codes.kITEM_CASH;
    /// <summary>
    /// How the embedded store syncs its journal: FULL (default: every answered call survives a power loss)
    /// or NORMAL (a power loss may drop the last calls answered; faster on slow disks).
    /// </summary>
    public string SqliteSynchronous { get; set; } = "FULL";
    /// <summary>Account calls one process lets wait for the store at once; past it a call is answered busy (503) at once (0: no limit).</summary>
    public int MaxCallsInFlight { get; set; } = 256;
    /// <summary>Most mails one mailbox keeps (0: no cap). Taken mails go first, then mails without rewards.</summary>
    public int MailboxCap { get; set; } = 200;
    /// <summary>
    /// Public keys (PEM, ECDSA P-256) of sandbox stores whose test receipts this server accepts. Empty: sandbox
    /// receipts are refused; a production server lists none and trusts only the platform stores' verifiers.
    /// </summary>
    public List<string> SandboxStoreKeys { get; set; } = new();
    /// <summary>The secret the ad network signs its completion callbacks with (shared with the network; never logged).</summary>
    public string AdNetworkSecret { get; set; } = "";
    /// <summary>Guest accounts one address may create per hour (0: no limit).</summary>
    public int AnonymousPerHour { get; set; } = 60;
    /// <summary>Restore-code tries per hour, per address and per account (0: no limit).</summary>
    public int RestoreTriesPerHour { get; set; } = 10;
    /// <summary>Bytes of analytics batches one account may store per hour (0: no limit).</summary>
    public int AnalyticsBytesPerHour { get; set; } = 512 * 1024;

    static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    /// <summary>
    /// Reads a settings file without writing anything: a missing file gives the defaults with keys of this
    /// process alone (a command that signs nothing, such as a report, needs no file of its own).
    /// </summary>
    public static ServerSettings LoadOnly(string path)
    {
        if (!File.Exists(path)) return CreateEphemeral();
        try
        {
            var settings = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(path), s_Json) ?? new ServerSettings();
            settings.SandboxStoreKeys ??= new List<string>();
            settings.PuzzleReward ??= new List<ItemQtyData>();
            return settings;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
    }

    /// <summary>Reads the settings of a data folder, creating the file with fresh keys when it is missing.</summary>
    public static ServerSettings LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        return LoadOrCreateFile(Path.Combine(dataFolder, kFILE_NAME));
    }

    /// <summary>
    /// Reads a settings file, creating it with fresh keys when it is missing. Several processes starting
    /// together on one file end up with the same keys: the file is created once, and a process that finds
    /// itself second reads the first one's.
    /// </summary>
    public static ServerSettings LoadOrCreateFile(string path)
    {
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ServerSettings settings;
        bool changed = false, existed = File.Exists(path);
        if (existed)
        {
            for (int attempt = 1; ; attempt++)
            {
                var text = File.ReadAllText(path);
                try
                {
                    settings = JsonSerializer.Deserialize<ServerSettings>(text, s_Json) ?? new ServerSettings();
                    break;
                }
                catch (JsonException e)
                {
                    // A file another process is creating this moment is still being written: read it again shortly.
                    if (attempt < 40 && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < TimeSpan.FromSeconds(5)) { Thread.Sleep(50); continue; }
                    throw new InvalidDataException($"{path}: line {(e.LineNumber ?? 0) + 1}: {e.Message}");
                }
            }
        }
        else
        {
            settings = new ServerSettings();
            changed = true;
        }
        if (string.IsNullOrEmpty(settings.SigningKey)) { settings.SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)); changed = true; }
        if (string.IsNullOrEmpty(settings.OperatorKey)) { settings.OperatorKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant(); changed = true; }
        if (string.IsNullOrEmpty(settings.AdNetworkSecret)) { settings.AdNetworkSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)); changed = true; }
        settings.SandboxStoreKeys ??= new List<string>();
        settings.PuzzleReward ??= new List<ItemQtyData>();
        if (!changed) return settings;
        if (!existed)
        {
            // A fresh file: whoever creates it first wins (an exclusive create; a rename that must not replace is
            // not atomic against another process's), everyone else reads the winner's keys.
            try { settings.CreateExclusive(path); return settings; }
            catch (IOException) when (File.Exists(path)) { return LoadOrCreateFile(path); }
        }
        settings.Save(path);
        return settings;
    }

    void CreateExclusive(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var s = new FileStream(path, options);
        JsonSerializer.Serialize(s, this, s_Json);
        s.Flush(flushToDisk: true);
    }

    /// <summary>Replaces the file whole (a temporary file, then a rename).</summary>
    void Save(string path)
    {
        var tmp = path + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var s = new FileStream(tmp, options))
            JsonSerializer.Serialize(s, this, s_Json);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Settings for a server that keeps nothing on disk (tests).</summary>
    public static ServerSettings CreateEphemeral() => new()
    {
        AdNetworkSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        OperatorKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant(),
    };
}
