/*
 * Returns the DDL that creates the base tables and indexes, for SQLite or for PostgreSQL. Nearly
 * all of it is shared text; only the ledger's generated id and the content table's binary column
 * vary with the engine. The constraints carry rules that other code leans on: the statistics key
 * is the conflict target of the upserts in StatisticsStore, and Database can tell unique and check
 * violations apart from other errors.
 */
namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>The first schema: players, devices, sessions, statistics, data, title data, news, catalogue,
/// stores, inventory, wallets with their ledger, idempotency answers, receipts, content and meta.</summary>
public sealed class M0001_Initial : Migration
{
    public override int Version => 1;

    /// <summary>
    /// Order matters: players comes first because later tables reference it, and PostgreSQL refuses
    /// a foreign key to a table that does not exist yet. Likewise each index follows the table it
    /// is built on.
    /// </summary>
    public override IReadOnlyList<string> Statements(bool sqlite)
    {
        // Both forms let the engine number the rows. SQLite's AUTOINCREMENT does not reuse the ids
        // of deleted rows, and PostgreSQL's GENERATED ALWAYS rejects an ordinary insert that
        // supplies its own id.
        string id = sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
        // Each engine's name for a column of raw bytes.
        string blob = sqlite ? "BLOB" : "BYTEA";
        // The *_key columns of players are unique but nullable, and nulls do not collide, so many
        // players can have no username or email. Flags, versions and times are BIGINT, which is
        // why readers use GetInt64 and narrow afterwards. The statistics key starts with player_id
        // and name, which suits reading one player's values in name order. CHECK constraints
        // refuse a negative statistic and a balance outside 0 to 1000000000000. In idempotency,
        // status and answer may be null, so a key can be stored before its answer. Receipts are
        // keyed by receipt_id alone, so a second insert of one fails even for another player.
        return new[]
        {
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                display_name TEXT NULL,
                display_name_key TEXT NULL UNIQUE,
                avatar_url TEXT NULL,
                username TEXT NULL,
                username_key TEXT NULL UNIQUE,
                email TEXT NULL,
                email_key TEXT NULL UNIQUE,
                password_hash TEXT NULL,
                banned BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL,
                data_version BIGINT NOT NULL DEFAULT 0,
                run_window_start BIGINT NULL)
            """,
            "CREATE TABLE devices (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id))",
            "CREATE INDEX devices_player ON devices(player_id)",
            "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires_at BIGINT NOT NULL)",
            "CREATE INDEX sessions_player ON sessions(player_id)",
            """
            CREATE TABLE statistics (
                player_id TEXT NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                version BIGINT NOT NULL,
                value BIGINT NOT NULL CHECK (value >= 0),
                reached_seq BIGINT NOT NULL,
                PRIMARY KEY (player_id, name, version))
            """,
            "CREATE TABLE player_data (player_id TEXT NOT NULL REFERENCES players(id), key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (player_id, key))",
            "CREATE TABLE title_data (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE news (id TEXT PRIMARY KEY, title TEXT NOT NULL, body TEXT NOT NULL, ts BIGINT NOT NULL)",
            "CREATE INDEX news_ts ON news(ts)",
            "CREATE TABLE catalog (item_id TEXT PRIMARY KEY, position BIGINT NOT NULL, entry_json TEXT NOT NULL)",
            "CREATE TABLE stores (store_id TEXT PRIMARY KEY, store_json TEXT NOT NULL, marketing_json TEXT NOT NULL)",
            """
            CREATE TABLE inventory (
                instance_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                item_id TEXT NOT NULL,
                item_class TEXT NOT NULL,
                display_name TEXT NOT NULL,
                purchased_at BIGINT NOT NULL,
                custom_data TEXT NULL)
            """,
            "CREATE INDEX inventory_player ON inventory(player_id)",
            """
            CREATE TABLE wallets (
                player_id TEXT NOT NULL REFERENCES players(id),
                currency TEXT NOT NULL,
                balance BIGINT NOT NULL CHECK (balance >= 0 AND balance <= 1000000000000),
                PRIMARY KEY (player_id, currency))
            """,
            $"""
            CREATE TABLE ledger (
                id {id},
                player_id TEXT NOT NULL REFERENCES players(id),
                currency TEXT NOT NULL,
                delta BIGINT NOT NULL,
                balance_after BIGINT NOT NULL,
                reason TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX ledger_player ON ledger(player_id, created_at)",
            """
            CREATE TABLE idempotency (
                player_id TEXT NOT NULL,
                key TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                status BIGINT NULL,
                answer TEXT NULL,
                PRIMARY KEY (player_id, key))
            """,
            "CREATE TABLE receipts (receipt_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, product_id TEXT NOT NULL, created_at BIGINT NOT NULL)",
            $"CREATE TABLE content (key TEXT PRIMARY KEY, data {blob} NOT NULL, content_type TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        };
    }
}
