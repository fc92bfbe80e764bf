using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Storage;
using Fablewick.Tables;

namespace Fablewick.Rules;

/// <summary>
/// The tables the rules judge by. The published content version is the SERVER_VERSION that the "AOS"
/// platform record gives this build's version code (the first matching entry, as the client reads it).
/// Tables uploaded for that version (settings "tables.N", with "tables.N.stamp" changing on every upload)
/// win; without an upload the content folder the server started with is used. Every process of a deployment
/// looks again at most once a second, so a new upload or a newly published version takes effect everywhere
/// within about a second.
/// </summary>
public sealed class PublishedTables
{
    public const string kTABLES_PREFIX = "tables.";

    readonly IGameStore m_Store;
    readonly GameTables? m_Folder;
    readonly List<string> m_FolderErrors = new();
    readonly Action<string> m_Log;
    readonly object m_Lock = new();
    volatile State m_State;
    long m_CheckedAt = long.MinValue;
    int m_Looking;

    sealed record State(int Version, string? Stamp, GameTables Tables, string Source);

    public PublishedTables(IGameStore store, string? contentFolder, Action<string> log)
    {
        m_Store = store;
        m_Log = log;
        if (contentFolder != null && Directory.Exists(Path.Combine(contentFolder, "Scripts")))
            m_Folder = GameTables.LoadFolder(contentFolder, m_FolderErrors);
        m_State = Load(ReadPublished());
        m_CheckedAt = Environment.TickCount64;
    }

    /// <summary>Errors of the content folder's tables (an uploaded version was checked when it was uploaded).</summary>
    public IReadOnlyList<string> FolderErrors => m_FolderErrors;

    public bool HasFolder => m_Folder != null;

    /// <summary>Whether any tables are there to judge by (uploaded for the published version, or a content folder).</summary>
    public bool HasTables => m_State.Source != "none";

    /// <summary>Where the current tables come from, for the log: "uploaded version N", "content folder" or "none".</summary>
    public string Source => m_State.Source;

    public int PublishedVersion => m_State.Version;

    public GameTables Current
    {
        get
        {
            long now = Environment.TickCount64;
            // One look a second, off the call path: calls go on with the tables they have meanwhile. The look
            // waits for the store on a thread of its own, never on one of the pool's workers that serve calls.
            if (now - Interlocked.Read(ref m_CheckedAt) >= 1000 && Interlocked.CompareExchange(ref m_Looking, 1, 0) == 0)
            {
                Interlocked.Exchange(ref m_CheckedAt, now);
                _ = Task.Factory.StartNew(() =>
                {
                    try { Refresh(Environment.TickCount64); }
                    finally { Volatile.Write(ref m_Looking, 0); }
                }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            return m_State.Tables;
        }
    }

    /// <summary>Looks at the published version and its upload now (after an upload by this process).</summary>
    public void Refresh() => Refresh(Environment.TickCount64);

    void Refresh(long now)
    {
        if (!Monitor.TryEnter(m_Lock)) return;   // another thread is looking already
        try
        {
            Interlocked.Exchange(ref m_CheckedAt, now);
            var (version, stamp) = ReadPublished();
            var state = m_State;
            if (version == state.Version && stamp == state.Stamp) return;
            m_State = Load((version, stamp));
            m_Log($"rules now judge by the tables of {m_State.Source}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_Log($"the published tables could not be read ({e.GetType().Name}); the rules keep the tables they had");
        }
        finally { Monitor.Exit(m_Lock); }
    }

    (int version, string? stamp) ReadPublished()
    {
        return m_Store.Read(tx =>
        {
            var record = tx.GetSetting(OperatorService.PlatformKey("AOS"));
            int version = VersionFor(record == null ? OperatorService.DefaultPlatformRecord() : JsonNode.Parse(record) as JsonObject);
            return (version, tx.GetSetting(StampKey(version)));
        });
    }

    /// <summary>The SERVER_VERSION this build's version code is given by a platform record (1 when none is).</summary>
    public static int VersionFor(JsonObject? record)
    {
        if (record?["VERSION"] is JsonObject versions)
            foreach (var (_, entry) in versions)
                if (entry is JsonObject e && e["VERSION_CODE"] is JsonValue code && code.TryGetValue(out int c) && c == Codes.kVERSION
                    && e["SERVER_VERSION"] is JsonValue sv && sv.TryGetValue(out int v))
                    return v;
        return 1;
    }

    public static string TablesKey(int version) => kTABLES_PREFIX + version.ToString(CultureInfo.InvariantCulture);
    public static string StampKey(int version) => TablesKey(version) + ".stamp";

    State Load((int version, string? stamp) published)
    {
        if (published.stamp != null)
        {
            var doc = m_Store.Read(tx => tx.GetSetting(TablesKey(published.version)));
            if (doc != null)
            {
                var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(doc) ?? new();
                var errors = new List<string>();
                var tables = FromTexts(texts, errors);
                foreach (var e in errors) m_Log(e);
                return new State(published.version, published.stamp, tables, $"uploaded version {published.version}");
            }
        }
        if (m_Folder != null) return new State(published.version, published.stamp, m_Folder, "the content folder");
        return new State(published.version, published.stamp, new GameTables(), "none");
    }

    /// <summary>Tables from uploaded texts keyed by table name ("ITEM" or "Scripts/ITEM").</summary>
    public static GameTables FromTexts(IReadOnlyDictionary<string, string> texts, List<string> errors)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, text) in texts)
        {
            var key = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name[..^5] : name;
            if (key.StartsWith("Scripts/", StringComparison.OrdinalIgnoreCase)) key = key[8..];
            byName[key] = text;
        }
        return GameTables.Load(path => byName.TryGetValue(path["Scripts/".Length..], out var t) ? t : null, errors);
    }
}
