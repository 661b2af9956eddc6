namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>
/// The server's own count of display-name changes (an account that already has a name has used
/// its one change) and the one-time password-recovery links, kept by the hash of their token.
/// </summary>
public sealed class M0002_AccountRecovery : Migration
{
    public override int Version => 2;

    public override IReadOnlyList<string> Statements(bool sqlite) => new[]
    {
        "ALTER TABLE players ADD COLUMN name_changes BIGINT NOT NULL DEFAULT 0",
        "UPDATE players SET name_changes = 1 WHERE display_name IS NOT NULL",
        """
        CREATE TABLE recovery_tokens (
            token_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            used_at BIGINT NULL)
        """,
        "CREATE INDEX recovery_tokens_player ON recovery_tokens(player_id, created_at)",
    };
}
