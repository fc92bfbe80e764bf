using Fablewick.Rules;
using Fablewick.Rules.Storage;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;

namespace Fablewick.Server.Storage;

/// <summary>Opens the store a deployment names: the embedded SQLite file (default) or a shared PostgreSQL database.</summary>
public static class GameStores
{
    public const string kSQLITE = "sqlite", kPOSTGRES = "postgres";
    public const string kENV_STORE = "FABLEWICK_SERVER_STORE", kENV_CONNECTION = "FABLEWICK_SERVER_CONNECTION";

    /// <summary>What <see cref="GameServerOptions.OpenStore"/> takes: opens the named store once the server has read its settings.</summary>
    public static Func<ServerSettings, IGameStore> Opener(string? kind, string? connectionString, string dataFolder)
        => settings => Open(kind, connectionString, dataFolder, settings.SqliteSynchronous ?? "FULL");

    public static IGameStore Open(string? kind, string? connectionString, string dataFolder, string sqliteSynchronous = "FULL")
    {
        switch ((kind ?? kSQLITE).ToLowerInvariant())
        {
            case kSQLITE:
                if (!string.IsNullOrEmpty(connectionString)) throw new InvalidOperationException("the sqlite store takes no connection string (it lives in the data folder)");
                return new SqliteGameStore(Path.Combine(Directory.CreateDirectory(dataFolder).FullName, GameServer.kDATABASE_FILE), sqliteSynchronous);
            case kPOSTGRES:
                if (string.IsNullOrWhiteSpace(connectionString))
                    throw new InvalidOperationException($"the postgres store needs --connection-string (or {kENV_CONNECTION})");
                try { return new PostgresGameStore(connectionString); }
                catch (Exception e) when (e is Npgsql.NpgsqlException or ArgumentException or TimeoutException)
                {
                    // The connection string may hold a password: only the failure's kind and message are shown.
                    throw new InvalidOperationException($"the postgres store could not be opened: {e.Message}");
                }
            default:
                throw new InvalidOperationException($"unknown store \"{kind}\" (sqlite or postgres)");
        }
    }
}
