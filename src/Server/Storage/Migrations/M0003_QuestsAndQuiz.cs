namespace SprigoRecycle.Server.Storage.Migrations;

/// <summary>
/// The server's own record of each player's daily quest sets (one row per set played, so a set
/// can still be claimed shortly after its day even when the next day's runs have begun) and of
/// the player's trivia attempt with the questions it served.
/// </summary>
public sealed class M0003_QuestsAndQuiz : Migration
{
    public override int Version => 3;

    public override IReadOnlyList<string> Statements(bool sqlite) => new[]
    {
        """
        CREATE TABLE quest_progress (
            player_id TEXT NOT NULL REFERENCES players(id),
            set_day TEXT NOT NULL,
            progress_json TEXT NOT NULL,
            claimed BIGINT NOT NULL DEFAULT 0,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, set_day))
        """,
        """
        CREATE TABLE quiz_attempts (
            player_id TEXT PRIMARY KEY REFERENCES players(id),
            quiz_version BIGINT NOT NULL,
            day TEXT NOT NULL,
            opened_at BIGINT NOT NULL,
            questions TEXT NOT NULL,
            state TEXT NOT NULL)
        """,
    };
}
