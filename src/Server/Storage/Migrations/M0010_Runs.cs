namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>
/// The runs of the arcade, one row each: the seed the server dealt when the run began, the revives
/// paid in it, and once saved, the record the server replayed and what the replay found.
/// </summary>
public sealed class M0010_Runs : Migration
{
    public override int Version => 10;

    public override IReadOnlyList<string> Statements(bool sqlite)
    {
        string blob = sqlite ? "BLOB" : "BYTEA";
        return new[]
        {
            $"""
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                number BIGINT NOT NULL,
                seed BIGINT NOT NULL,
                started_at BIGINT NOT NULL,
                revives BIGINT NOT NULL DEFAULT 0,
                held_score BIGINT NULL,
                saved_at BIGINT NULL,
                simulation_version BIGINT NULL,
                score BIGINT NULL,
                time_played BIGINT NULL,
                record {blob} NULL)
            """,
            "CREATE UNIQUE INDEX runs_player ON runs(player_id, number)",
        };
    }
}
