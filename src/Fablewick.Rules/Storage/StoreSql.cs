namespace Fablewick.Rules.Storage;

/// <summary>
/// The statements both stores run word for word on their tables of the same names and columns. Parameters
/// are $1, $2, … in order (PostgreSQL's own form; the SQLite store names its parameters so). What differs
/// stays with each store: the schema's types, row locks, the hot read and write of a game call, converting
/// UTF-8 bytes to text, and the order identities were linked in.
/// </summary>
public static class StoreSql
{
    public const string kACCOUNT_COLUMNS = "uid, created, is_anonymous, session, restored_to, restore_hash";

    public const string kACCOUNT = "SELECT " + kACCOUNT_COLUMNS + " FROM accounts WHERE uid = $1";
    public const string kACCOUNT_BY_RESTORE_HASH = "SELECT " + kACCOUNT_COLUMNS + " FROM accounts WHERE restore_hash = $1";
    /// <summary>$1 uid, $2 created, $3 is_anonymous, $4 session, $5 restored_to, $6 restore_hash.</summary>
    public const string kINSERT_ACCOUNT = "INSERT INTO accounts (" + kACCOUNT_COLUMNS + ") VALUES ($1, $2, $3, $4, $5, $6)";
    /// <summary>$1 uid, $2 is_anonymous, $3 session, $4 restored_to, $5 restore_hash.</summary>
    public const string kUPDATE_ACCOUNT = "UPDATE accounts SET is_anonymous = $2, session = $3, restored_to = $4, restore_hash = $5 WHERE uid = $1";
    public const string kDELETE_ACCOUNT = "DELETE FROM accounts WHERE uid = $1";
    public const string kACCOUNTS_AFTER = "SELECT uid FROM accounts WHERE uid > $1 ORDER BY uid LIMIT $2";
    public const string kCOUNT_ACCOUNTS = "SELECT COUNT(*) FROM accounts";

    public const string kIDENTITY = "SELECT provider, subject, uid FROM identities WHERE provider = $1 AND subject = $2";
    public const string kINSERT_IDENTITY = "INSERT INTO identities (provider, subject, uid) VALUES ($1, $2, $3)";
    /// <summary>$1 the account they leave, $2 the one they join.</summary>
    public const string kMOVE_IDENTITIES = "UPDATE identities SET uid = $2 WHERE uid = $1";
    public const string kDELETE_IDENTITIES = "DELETE FROM identities WHERE uid = $1";

    public const string kUSER_DATA = "SELECT data FROM users WHERE uid = $1";
    public const string kUSER_DATA_VERSIONED = "SELECT data, version FROM users WHERE uid = $1";
    public const string kUSER_DATA_VERSION = "SELECT version FROM users WHERE uid = $1";
    /// <summary>$1 uid, $2 data, $3 updated: the first record of an account, unless one landed first.</summary>
    public const string kINSERT_FIRST_USER_DATA = "INSERT INTO users (uid, data, updated) VALUES ($1, $2, $3) ON CONFLICT (uid) DO NOTHING";
    /// <summary>$1 uid, $2 data, $3 updated, $4 the version the record must still have.</summary>
    public const string kUPDATE_USER_DATA_IF = "UPDATE users SET data = $2, updated = $3, version = version + 1 WHERE uid = $1 AND version = $4";
    public const string kDELETE_USER_DATA = "DELETE FROM users WHERE uid = $1";

    public const string kGLOBAL_MAILS_AFTER = "SELECT id, created, data FROM global_mails WHERE id > $1 ORDER BY id";
    public const string kNEWEST_GLOBAL_MAIL = "SELECT COALESCE(MAX(id), 0) FROM global_mails";
    public const string kINSERT_GLOBAL_MAIL = "INSERT INTO global_mails (created, data) VALUES ($1, $2) RETURNING id";

    public const string kNOTICES = "SELECT id, language, data FROM notices ORDER BY id";
    public const string kINSERT_NOTICE = "INSERT INTO notices (language, data) VALUES ($1, $2) RETURNING id";
    public const string kDELETE_NOTICE = "DELETE FROM notices WHERE id = $1";

    public const string kSETTING = "SELECT value FROM settings WHERE key = $1";
    public const string kPUT_SETTING = "INSERT INTO settings (key, value) VALUES ($1, $2) ON CONFLICT (key) DO UPDATE SET value = excluded.value";

    /// <summary>$1 key, $2 value: kept only when the key is new (one row affected); the first of racing writers wins.</summary>
    public const string kINSERT_SETTING_ONCE = "INSERT INTO settings (key, value) VALUES ($1, $2) ON CONFLICT (key) DO NOTHING";
    /// <summary>
    /// $1 key, $2 amount, $3 limit: adds to a counter kept as decimal text unless the sum would pass the limit; answers
    /// the new sum (no row when refused). One statement, so counting processes never lose an addition.
    /// </summary>
    public const string kADD_TO_COUNTER = "INSERT INTO settings (key, value) VALUES ($1, CAST($2 AS TEXT)) ON CONFLICT (key) DO UPDATE "
        + "SET value = CAST(CAST(settings.value AS BIGINT) + $2 AS TEXT) WHERE CAST(settings.value AS BIGINT) + $2 <= $3 RETURNING CAST(value AS BIGINT)";
    /// <summary>$1 a LIKE pattern, $2: removes the counters and marks of that pattern whose number is below $2.</summary>
    public const string kDELETE_SETTINGS_BELOW = "DELETE FROM settings WHERE key LIKE $1 AND CASE WHEN key LIKE $1 THEN CAST(value AS BIGINT) < $2 ELSE FALSE END";
    /// <summary>$1 a LIKE pattern: every setting whose key matches, by key.</summary>
    public const string kSETTINGS_LIKE = "SELECT key, value FROM settings WHERE key LIKE $1 ORDER BY key";
}
