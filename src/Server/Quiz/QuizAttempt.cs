/*
 * Loads, saves and deletes a player's single quiz attempt, inside the caller's transaction. The
 * table holds one row per player, so saving a new attempt replaces the previous one. The record
 * can't be changed in place: a new state means a new copy, which must be saved to last.
 */
using System.Data.Common;
using System.Text.Json;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quiz;

/// <summary>A player's latest quiz attempt (table quiz_attempts): its day, the questions it served (by index) and how it ended.</summary>
public sealed record QuizAttempt(int QuizVersion, DateOnly Day, long OpenedAt, int[] Questions, string State)
{
    /// <summary>
    /// These strings are stored as they are in the state column, so changing one would orphan
    /// existing rows.
    /// </summary>
    public const string Open = "open";
    public const string Won = "won";
    public const string Lost = "lost";

    public static async Task<QuizAttempt?> LoadAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        var rows = await c.ListAsync(tx, "SELECT quiz_version, day, opened_at, questions, state FROM quiz_attempts WHERE player_id = @p",
            r => (r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4)), ("@p", playerId));
        if (rows.Count == 0) return null;
        var (version, day, opened, questions, state) = rows[0];
        // An unreadable day is treated like no attempt at all.
        if (!TitleDay.TryParse(day, out var d)) return null;
        // Questions are stored as JSON text such as [4,0,7]; a JSON null gives an empty array, but
        // malformed text throws.
        return new QuizAttempt((int)version, d, opened, JsonSerializer.Deserialize<int[]>(questions) ?? [], state);
    }

    /// <summary>
    /// The conflict on player_id turns the insert into an update of every other column.
    /// </summary>
    public async Task SaveAsync(DbConnection c, DbTransaction tx, string playerId) =>
        await c.ExecAsync(tx,
            """
            INSERT INTO quiz_attempts (player_id, quiz_version, day, opened_at, questions, state) VALUES (@p, @v, @d, @o, @q, @s)
            ON CONFLICT (player_id) DO UPDATE SET quiz_version = excluded.quiz_version, day = excluded.day,
                opened_at = excluded.opened_at, questions = excluded.questions, state = excluded.state
            """,
            ("@p", playerId), ("@v", (long)QuizVersion), ("@d", TitleDay.Text(Day)), ("@o", OpenedAt),
            ("@q", JsonSerializer.Serialize(Questions)), ("@s", State));

    /// <summary>
    /// Deleting when the player has no row changes nothing and is no error.
    /// </summary>
    public static Task DeleteAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.ExecAsync(tx, "DELETE FROM quiz_attempts WHERE player_id = @p", ("@p", playerId));
}
