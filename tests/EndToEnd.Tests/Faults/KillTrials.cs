/*
 * Runs a server process under concurrent writes, kills it after a random delay, and compares the
 * database with what the client recorded. CreateAsync prepares the storage, RunAsync repeats the
 * trial on that same storage and calls CheckAsync after each kill, and DisposeAsync removes the
 * storage. The dictionaries of sent and answered writes carry over from trial to trial, because
 * the checks compare totals since the first one. A write is recorded as sent before its request
 * and as answered only after the reply, so one cut off by the kill may be stored or not, but can
 * still be explained.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests.Faults;

/// <summary>
/// The server killed with SIGKILL at a random moment while players save game overs, buy revives
/// and receive grants, again and again on one database: after each kill every write answered 200
/// is in the database, none twice, and every ledger adds up to its balance.
/// </summary>
public sealed class KillTrials : IAsyncDisposable
{
    private const int Players = 4;
    /// <summary>
    /// Twice as many writers as players, so requests for the same player often overlap.
    /// </summary>
    private const int Writers = 8;
    private const int Score = 50;
    private const long GrantAmount = 100_000;
    /// <summary>
    /// One grant pays for three revives (3 x 30,000 = 90,000 of 100,000).
    /// </summary>
    private const long RevivePrice = 30_000;

    private readonly string provider;
    private readonly ServerFolder folder = new();
    private readonly string adminKey = StandaloneServer.RandomKey();
    /// <summary>
    /// Empty for SQLite, where the folder's database file is used instead.
    /// </summary>
    private readonly string connectionString;
    /// <summary>
    /// Null for SQLite, which tells DisposeAsync that there is no schema to drop.
    /// </summary>
    private readonly string? schema;
    private readonly List<Player> players = new();

    // What was sent and what was answered 200, over all trials.
    private readonly ConcurrentDictionary<string, (string Player, long Leaves)> saves = new();
    /// <summary>
    /// The player id by idempotency key, for each revive sent.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> revives = new();
    /// <summary>
    /// Grants are sent without an idempotency key, so they can't be matched one by one; only counts
    /// per player are kept.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> grantsSent = new(), grantsAcked = new();
    /// <summary>
    /// Used as sets: the byte values carry nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> savesAcked = new(), revivesAcked = new();

    public int Kills { get; private set; }
    /// <summary>
    /// Revives count only when the answer also said true, not for each 200.
    /// </summary>
    public int Acknowledged => savesAcked.Count + revivesAcked.Count + grantsAcked.Values.Sum();
    public List<string> Secrets { get; } = new();
    public string Output { get; private set; } = "";

    private KillTrials(string provider, string connectionString, string? schema)
    {
        this.provider = provider;
        this.connectionString = connectionString;
        this.schema = schema;
        Secrets.Add(adminKey);
    }

    public static async Task<KillTrials> CreateAsync(string provider)
    {
        if (provider == "Sqlite")
        {
            var trials = new KillTrials(provider, "", null);
            return trials;
        }
        var baseCs = PostgresServer.BaseConnectionString!;
        var schema = "kill_" + Guid.NewGuid().ToString("N");
        // The schema must exist before the server starts, since its connection string points
        // there. The name is lower-case letters, digits and an underscore, so it needs no quoting.
        await using (var c = new NpgsqlConnection(baseCs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to this run's schema, for the
        // server and for the checks alike.
        return new KillTrials(provider, new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema, Pooling = false }.ToString(), schema);
    }

    private Task<ServerProcess> StartAsync()
    {
        string[] settings = ["--Scores:Allowance=1000000", "--RateLimiting:PerAddressPerMinute=0", "--RateLimiting:PerAccountPerMinute=0"];
        // The same key is given at each start, so the secret registered in the constructor covers
        // all trials.
        var environment = new Dictionary<string, string> { ["Admin__Key"] = adminKey };
        if (provider == "Sqlite") return ServerProcess.StartAsync(folder.DatabaseFile, folder.Path, environment, settings);
        // The server gets a pool of at most 10 connections, while the connections opened for the
        // checks stay unpooled.
        environment["Storage__ConnectionString"] = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = true, MaxPoolSize = 10 }.ToString();
        return ServerProcess.StartAsync(["--Storage:Provider=Postgres", .. settings], folder.Path, environment);
    }

    /// <summary>Runs trials until <paramref name="kills"/> kills or <paramref name="limit"/> have passed; returns the problems found.</summary>
    public async Task<List<string>> RunAsync(int kills, TimeSpan limit, int seed)
    {
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var problems = new List<string>();
        // The limit is tested only between trials, so a trial begun just before it still runs to
        // its end.
        while (Kills < kills && clock.Elapsed < limit)
        {
            var server = await StartAsync();
            using var client = new ContractClient(server.BaseUrl, adminKey);
            // Players are made in the first trial only. Later trials reuse their tickets, so
            // accounts and sessions have to outlive the kills too.
            if (players.Count == 0)
                for (int i = 0; i < Players; i++)
                {
                    var p = await client.NewPlayerAsync();
                    players.Add(p);
                    Secrets.Add(p.Ticket);
                    Secrets.Add(p.DeviceId);
                }
            using var stop = new CancellationTokenSource();
            // ToArray starts the writers here; a lazy sequence would start them only at WhenAll,
            // after the kill. Each has its own Random because an instance can't be shared between
            // threads.
            var writers = Enumerable.Range(0, Writers).Select(w => WriteAsync(client, new Random(seed * 31 + Kills * 7 + w), stop.Token)).ToArray();
            // Waits 150 to 899 ms, so the kill lands at varying points of the writes.
            await Task.Delay(random.Next(150, 900));
            await server.DisposeAsync(); // SIGKILL of the whole process tree
            Kills++;
            Output += server.Output;
            // Cancelled only after the kill, so that writers are still sending when the server
            // dies. The token is looked at between writes and does not abort a request.
            await stop.CancelAsync();
            // The records must be final before CheckAsync reads them: a late answer could
            // otherwise be missing from the counts.
            await Task.WhenAll(writers);
            problems.AddRange(await CheckAsync());
            // The totals are cumulative, so a later check could report the same loss again.
            if (problems.Count > 0) break;
        }
        return problems;
    }

    /// <summary>
    /// Sends random writes until the token is cancelled or the connection fails. Exceptions other
    /// than the three caught below fault the task and surface at WhenAll.
    /// </summary>
    private async Task WriteAsync(ContractClient client, Random random, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var player = players[random.Next(players.Count)];
            try
            {
                switch (random.Next(3))
                {
                    case 0:
                    {
                        string key = "save-" + Guid.NewGuid().ToString("N");
                        long leaves = random.Next(0, 81);
                        // Recorded before sending: if the server commits and dies before
                        // answering, CheckAsync still knows whose save it was and what it earned.
                        saves[key] = (player.PlayerId, leaves);
                        var a = await client.CallAsync(player, "saveGameOverData", new { stat = "TWR", score = Score, goldLeaves = leaves }, key);
                        if (a.Status == HttpStatusCode.OK) savesAcked[key] = 0;
                        break;
                    }
                    case 1:
                    {
                        grantsSent.AddOrUpdate(player.PlayerId, 1, (_, n) => n + 1);
                        var a = await client.AdminAsync("GrantCurrency", new { player.PlayerId, VirtualCurrency = "GL", Amount = GrantAmount });
                        if (a.Status == HttpStatusCode.OK) grantsAcked.AddOrUpdate(player.PlayerId, 1, (_, n) => n + 1);
                        break;
                    }
                    default:
                    {
                        string key = "revive-" + Guid.NewGuid().ToString("N");
                        revives[key] = player.PlayerId;
                        var a = await client.CallAsync(player, "buyRetry", new { price = RevivePrice }, key);
                        // A 200 alone does not prove a purchase; the body must contain true.
                        // CheckAsync applies the same test to the stored answer.
                        if (a.Status == HttpStatusCode.OK && a.Text.Contains("true", StringComparison.Ordinal)) revivesAcked[key] = 0;
                        break;
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return; // the server is gone
            }
        }
    }

    private async Task<DbConnection> OpenAsync()
    {
        // Without pooling, disposing the connection really closes the SQLite file, so no handle is
        // left open for the next server start or the folder's removal.
        DbConnection c = provider == "Sqlite"
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.DatabaseFile, Pooling = false }.ToString())
            : new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        return c;
    }

    /// <summary>
    /// Reads all rows before returning, so the reader is closed and the same connection can run the
    /// next query.
    /// </summary>
    private static async Task<List<T>> ListAsync<T>(DbConnection c, string sql, Func<DbDataReader, T> read)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(read(r));
        return list;
    }

    /// <summary>What the database holds against what was answered.</summary>
    private async Task<List<string>> CheckAsync()
    {
        var problems = new List<string>();
        await using var c = await OpenAsync();
        // Rows without an answer are left out, as those writes did not finish. A key that comes
        // back twice makes ToDictionary throw, which also fails the test.
        var stored = (await ListAsync(c, "SELECT key, answer FROM idempotency WHERE answer IS NOT NULL", r => (r.GetString(0), r.GetString(1))))
            .ToDictionary(k => k.Item1, k => k.Item2);
        foreach (var key in savesAcked.Keys.Concat(revivesAcked.Keys))
            if (!stored.ContainsKey(key)) problems.Add($"after kill {Kills}: the write {key} was answered 200 but is not stored");
        var twr = (await ListAsync(c, "SELECT player_id, SUM(value) FROM statistics WHERE name = 'TWR' GROUP BY player_id", r => (r.GetString(0), r.GetInt64(1))))
            .ToDictionary(x => x.Item1, x => x.Item2);
        var ledger = await ListAsync(c, "SELECT player_id, reason, COUNT(*), SUM(delta) FROM ledger GROUP BY player_id, reason",
            r => (Player: r.GetString(0), Reason: r.GetString(1), Count: r.GetInt64(2), Sum: r.GetInt64(3)));
        var balances = (await ListAsync(c, "SELECT player_id, balance FROM wallets WHERE currency = 'GL'", r => (r.GetString(0), r.GetInt64(1))))
            .ToDictionary(x => x.Item1, x => x.Item2);
        foreach (var p in players.Select(p => p.PlayerId))
        {
            // The stored saves are the measure, not the answered ones, since a save may commit
            // although its answer was lost. With 3 stored saves TWR must be 150; 200 would mean
            // one was applied twice.
            var committedSaves = stored.Keys.Where(k => saves.TryGetValue(k, out var s) && s.Player == p).ToList();
            long expectedTwr = committedSaves.Count * (long)Score;
            if (twr.GetValueOrDefault(p) != expectedTwr)
                problems.Add($"after kill {Kills}: {p} has TWR {twr.GetValueOrDefault(p)} for {committedSaves.Count} stored saves ({expectedTwr})");
            var rows = ledger.Where(l => l.Player == p).ToList();
            long gameOver = rows.Where(l => l.Reason == "game-over").Sum(l => l.Sum);
            long expectedLeaves = committedSaves.Sum(k => saves[k].Leaves);
            if (gameOver != expectedLeaves) problems.Add($"after kill {Kills}: {p} was credited {gameOver} leaves by game overs, its stored saves earned {expectedLeaves}");
            // A grant cut off by the kill may or may not be stored, so a range is allowed. With 5
            // sent and 4 answered, 4 or 5 rows pass, 3 means one was lost and 6 that one was
            // doubled.
            long admin = rows.Where(l => l.Reason == "admin").Sum(l => l.Count);
            if (admin < grantsAcked.GetValueOrDefault(p) || admin > grantsSent.GetValueOrDefault(p))
                problems.Add($"after kill {Kills}: {p} has {admin} grants; {grantsAcked.GetValueOrDefault(p)} answered, {grantsSent.GetValueOrDefault(p)} sent");
            long revived = rows.Where(l => l.Reason == "revive").Sum(l => l.Count);
            // Refused revives are stored too, but only those answered true may have a ledger row.
            long storedTrue = stored.Count(k => revives.TryGetValue(k.Key, out var who) && who == p && k.Value.Contains("true", StringComparison.Ordinal));
            if (revived != storedTrue) problems.Add($"after kill {Kills}: {p} paid {revived} revives, {storedTrue} stored as bought");
            long sum = rows.Sum(l => l.Sum);
            // A player without a wallet row counts as 0, which agrees with an empty ledger.
            if (balances.GetValueOrDefault(p) != sum) problems.Add($"after kill {Kills}: {p} holds {balances.GetValueOrDefault(p)}, its ledger adds up to {sum}");
        }
        // The reverse check: each stored key must be one that WriteAsync recorded before sending.
        foreach (var key in stored.Keys)
            if (!saves.ContainsKey(key) && !revives.ContainsKey(key)) problems.Add($"after kill {Kills}: a stored answer for a key never sent: {key}");
        return problems;
    }

    /// <summary>Every text of every table, to search for secrets kept in the clear.</summary>
    public async Task<string> DatabaseTextAsync()
    {
        if (provider == "Sqlite")
        {
            var text = new System.Text.StringBuilder();
            // Reads the raw bytes of each file in the server's folder, not just the tables. Latin1
            // maps each byte to one character, so plain ASCII secrets stay searchable inside
            // binary data.
            foreach (var file in Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories))
                text.Append(System.Text.Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file))).Append('\n');
            return text.ToString();
        }
        await using var c = await OpenAsync();
        var tables = await ListAsync(c, "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()", r => r.GetString(0));
        var all = new System.Text.StringBuilder();
        // Turning whole rows into JSON text searches each column without knowing the table's
        // layout.
        foreach (var t in tables)
            foreach (var row in await ListAsync(c, $"SELECT row_to_json(x)::text FROM \"{t}\" x", r => r.GetString(0)))
                all.Append(row).Append('\n');
        return all.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // CASCADE drops the tables along with the schema. The base connection string is used, as
        // when the schema was created.
        if (schema is not null)
        {
            await using var c = new NpgsqlConnection(PostgresServer.BaseConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        folder.Dispose();
    }
}
