namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>Each player's progress in each game event, kept by the server: joined, stages won, runs, purchases, the claim.</summary>
public sealed class M0005_GameEventProgress : Migration
{
    public override int Version => 5;

    public override IReadOnlyList<string> Statements(bool sqlite) => new[]
    {
        """
        CREATE TABLE event_progress (
            player_id TEXT NOT NULL REFERENCES players(id),
            code TEXT NOT NULL,
            version TEXT NOT NULL,
            joined_at BIGINT NOT NULL,
            stage BIGINT NOT NULL DEFAULT 0,
            attempts BIGINT NOT NULL DEFAULT 0,
            runs BIGINT NOT NULL DEFAULT 0,
            purchases BIGINT NOT NULL DEFAULT 0,
            claimed_at BIGINT NULL,
            prize TEXT NULL,
            PRIMARY KEY (player_id, code, version))
        """,
    };
}
