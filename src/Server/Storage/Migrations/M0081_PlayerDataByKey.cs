namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>
/// On SQLite, player data becomes a table kept in the order of its key (player, data key;
/// WITHOUT ROWID): a login reads a player's keys and values from one place instead of looking up
/// each key's row apart, and a write changes one entry instead of a row and an index entry.
/// PostgreSQL keeps its table.
/// </summary>
public sealed class M0081_PlayerDataByKey : Migration
{
    public override int Version => 81;

    public override IReadOnlyList<string> Statements(bool sqlite) => !sqlite ? [] :
    [
        """
        CREATE TABLE player_data_by_key (
            player_id TEXT NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (player_id, key)) WITHOUT ROWID
        """,
        "INSERT INTO player_data_by_key (player_id, key, value) SELECT player_id, key, value FROM player_data ORDER BY player_id, key",
        "DROP TABLE player_data",
        "ALTER TABLE player_data_by_key RENAME TO player_data",
    ];
}
