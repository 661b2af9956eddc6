/*
 * Checks that grouped SQLite writes keep their outcomes apart. It creates a one-column table,
 * starts 200 writes together, turns each task into a value or an error, and compares both the
 * answers and the stored rows with one expected list.
 */
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Tests.Storage;

/// <summary>SQLite's grouped commits: each piece of work succeeds or fails on its own.</summary>
public class GroupCommitTests
{
    [Fact]
    public async Task A_failing_piece_is_rolled_back_alone_and_the_rest_of_its_group_commits()
    {
        string folder = Directory.CreateTempSubdirectory("sprigo-group-").FullName;
        try
        {
            await using var storage = new SqliteStorage("Data Source=" + Path.Combine(folder, "g.db"));
            await using var db = new Database(storage, TimeProvider.System);
            await db.WriteAsync(async (c, tx) => await c.ExecAsync(tx, "CREATE TABLE t (k BIGINT PRIMARY KEY)"));

            // 200 writers at once: every fifth writes a row and then throws; every seventh breaks the key rule.
            var pieces = Enumerable.Range(0, 200).Select(i => db.WriteAsync(async (c, tx) =>
            {
                // Piece 0 takes key 0, so 7, 14, 21 and so on collide with it on the primary key.
                // The expected list relies on piece 0 being the one that keeps that key.
                await c.ExecAsync(tx, "INSERT INTO t (k) VALUES (@k)", ("@k", i % 7 == 0 && i > 0 ? 0L : i));
                // Thrown after the insert, so row 4, for example, is missing later only if its own
                // write was undone.
                if (i % 5 == 4) throw new InvalidOperationException("piece " + i);
                return i;
            })).ToList();
            var outcomes = await Task.WhenAll(pieces.Select(async p =>
            {
                // Caught per piece, because Task.WhenAll would otherwise throw and hide the other
                // outcomes.
                try { return (Ok: true, Value: await p, Error: (Exception?)null); }
                catch (Exception e) { return (Ok: false, Value: -1, Error: e); }
            }));

            // 160 numbers pass the first test and 22 of those are multiples of 7 above 0, which
            // leaves 138.
            var expected = Enumerable.Range(0, 200).Where(i => i % 5 != 4 && !(i % 7 == 0 && i > 0)).ToList();
            Assert.Equal(expected, outcomes.Where(o => o.Ok).Select(o => o.Value).Order());
            Assert.All(outcomes.Where(o => !o.Ok), o => Assert.True(o.Error is InvalidOperationException || db.IsUniqueViolation(o.Error!)));
            var stored = await db.ReadAsync(c => c.ListAsync(null, "SELECT k FROM t ORDER BY k", r => (int)r.GetInt64(0)));
            Assert.Equal(expected, stored);
        }
        finally
        {
            // Pooled connections can keep the file open, which would block deleting the folder on
            // Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
