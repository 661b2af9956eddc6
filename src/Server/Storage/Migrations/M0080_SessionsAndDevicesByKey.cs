namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>
/// On SQLite, sessions and devices become tables kept in the order of their keys (WITHOUT ROWID):
/// a session is kept under its player and ticket hash, so a login adds one row in one place (not a
/// row, a ticket index entry and a player index entry in three), and a device's player is found in
/// one lookup instead of an index lookup and a row lookup. The player's sessions are still found
/// by player (ends of sessions, the operators' view). PostgreSQL keeps its tables: its lookup by
/// player and ticket hash uses the ticket hash's own index.
/// </summary>
public sealed class M0080_SessionsAndDevicesByKey : Migration
{
    public override int Version => 80;

    public override IReadOnlyList<string> Statements(bool sqlite) => !sqlite ? [] :
    [
        """
        CREATE TABLE sessions_by_player (
            player_id TEXT NOT NULL REFERENCES players(id),
            ticket_hash TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, ticket_hash)) WITHOUT ROWID
        """,
        "INSERT INTO sessions_by_player (player_id, ticket_hash, expires_at) SELECT player_id, ticket_hash, expires_at FROM sessions ORDER BY player_id, ticket_hash",
        "DROP TABLE sessions",
        "ALTER TABLE sessions_by_player RENAME TO sessions",
        "CREATE TABLE devices_by_id (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id)) WITHOUT ROWID",
        "INSERT INTO devices_by_id (device_id, player_id) SELECT device_id, player_id FROM devices ORDER BY device_id",
        "DROP TABLE devices",
        "ALTER TABLE devices_by_id RENAME TO devices",
        "CREATE INDEX devices_player ON devices(player_id)",
    ];
}
