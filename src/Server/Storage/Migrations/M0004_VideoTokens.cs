namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>Proofs of rewarded videos: issued when a video starts, used once when it has run its length.</summary>
public sealed class M0004_VideoTokens : Migration
{
    public override int Version => 4;

    public override IReadOnlyList<string> Statements(bool sqlite) => new[]
    {
        """
        CREATE TABLE video_tokens (
            token TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            purpose TEXT NOT NULL,
            day TEXT NOT NULL,
            issued_at BIGINT NOT NULL,
            ready_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT NULL)
        """,
        "CREATE INDEX video_tokens_player ON video_tokens(player_id, purpose, day)",
    };
}
