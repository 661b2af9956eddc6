/*
 * Runs the operator tool's backup and restore commands against an embedded server and checks over
 * HTTP that the restored database still knows its players and their balances. One temporary folder
 * holds the live database, the backup and the restored copy. AdminAsync plays the operator and
 * PostAsync plays both player and administrator. The order of steps matters: the refusal for a
 * database in use needs the first server running, while the forced replacements need their target
 * free of any server.
 */
using System.Net.Http.Json;
using System.Text.Json;
using SprigoRecycle.Server;
using SprigoRecycle.Tools.Operator;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>An online backup taken while players write, restored for a new server that finds every player and balance.</summary>
public class BackupRestoreTests : IDisposable
{
    private const string AdminKey = "backup-test-admin-key-0123456789abcdef";
    private readonly string root = Directory.CreateTempSubdirectory("sprigo-backup-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep their files open after they are closed, and Windows won't
        // delete an open file, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still held leaves the temporary folder behind instead of failing a test whose
        // checks have passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static async Task<(int Code, string Output, string Errors)> AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await OperatorCli.RunAsync(args, output, errors, _ => null);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Asserts success itself, with the status and body in the message, so callers can read the
    /// answer without checking it. It can't be used for a request that should be refused.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, object body, string? ticket = null, bool admin = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        if (admin) request.Headers.Add("X-Admin-Key", AdminKey);
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{path}: {(int)answer.StatusCode} {text}");
        // The clone doesn't depend on the parsed document, so the caller can keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task A_backup_taken_while_the_server_writes_restores_every_player_and_balance()
    {
        var live = Path.Combine(root, "live");
        var backup = Path.Combine(root, "sprigo.backup.db");
        var players = new Dictionary<string, (string Id, string Ticket)>();
        await using (var server = await EmbeddedServer.StartAsync(live, adminKey: AdminKey))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            for (int i = 0; i < 5; i++)
            {
                var login = await PostAsync(http, "/api/DeviceLogin", new { DeviceId = "backup-phone-" + i, CreateAccount = true, TitleId = "sprigo-recycle" });
                string id = login.GetProperty("PlayerId").GetString()!;
                players["backup-phone-" + i] = (id, login.GetProperty("SessionTicket").GetString()!);
                // Balances run from 100 for the first player to 500 for the fifth, so a restore
                // that mixed players up would show.
                await PostAsync(http, "/admin/GrantCurrency", new { PlayerId = id, VirtualCurrency = "GL", Amount = 100 * (i + 1) }, admin: true);
            }
            // Players keep writing while the backup runs.
            using var stop = new CancellationTokenSource();
            // The flag is read only between writes, so the loop ends normally after its current
            // request. A write that fails during the backup throws inside this task and surfaces
            // where the task is awaited.
            var writer = Task.Run(async () =>
            {
                int n = 0;
                while (!stop.IsCancellationRequested)
                    await PostAsync(http, "/api/WritePlayerData", new { Data = new Dictionary<string, string> { ["Note"] = "n" + n++ } }, players["backup-phone-0"].Ticket);
            });
            var (code, output, errors) = await AdminAsync("backup", "--database", Path.Combine(live, "sprigo-server.db"), "--out", backup);
            await stop.CancelAsync();
            await writer;
            Assert.True(code == ExitCodes.Done, errors);
            Assert.Contains("5 players", output);
            // A backup is never written over an existing file, nor a restore over a database in use.
            Assert.Equal(ExitCodes.BadInput, (await AdminAsync("backup", "--database", Path.Combine(live, "sprigo-server.db"), "--out", backup)).Code);
            // With --force given, the existing file is no reason to refuse, which leaves the
            // running server as the cause.
            var busy = await AdminAsync("restore", "--from", backup, "--database", Path.Combine(live, "sprigo-server.db"), "--force");
            Assert.Equal(ExitCodes.BadInput, busy.Code);
            Assert.Contains("in use", busy.Errors);
        }

        var restored = Path.Combine(root, "restored");
        Directory.CreateDirectory(restored);
        var target = Path.Combine(restored, "sprigo-server.db");
        File.WriteAllText(target, "an older database");
        Assert.Equal(ExitCodes.BadInput, (await AdminAsync("restore", "--from", backup, "--database", target)).Code); // no --force
        // SQLite takes a file with this suffix for the write-ahead log of the database beside it,
        // so a leftover one must not disturb the restored data.
        File.WriteAllText(target + "-wal", "a stale log of the replaced database");
        var (restoreCode, _, restoreErrors) = await AdminAsync("restore", "--from", backup, "--database", target, "--force");
        Assert.True(restoreCode == ExitCodes.Done, restoreErrors);

        await using (var server = await EmbeddedServer.StartAsync(restored, adminKey: AdminKey))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // Follows the order in which players were added, which the dictionary keeps because
            // nothing is removed, and rebuilds each expected balance: the third player has i = 2
            // and so 300.
            int i = 0;
            foreach (var (device, (id, _)) in players)
            {
                // Creation is off, so a player lost in the restore isn't quietly replaced by a new
                // account.
                var login = await PostAsync(http, "/api/DeviceLogin", new { DeviceId = device, CreateAccount = false, TitleId = "sprigo-recycle" });
                Assert.Equal(id, login.GetProperty("PlayerId").GetString());
                Assert.Equal(100 * (i + 1), login.GetProperty("InfoResult").GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
                i++;
            }
        }
        // --force doesn't excuse a backup that doesn't exist.
        Assert.Equal(ExitCodes.BadInput, (await AdminAsync("restore", "--from", Path.Combine(root, "none.db"), "--database", target, "--force")).Code);
        // With the server stopped, a real database is replaced too.
        var (again, _, againErrors) = await AdminAsync("restore", "--from", backup, "--database", target, "--force");
        Assert.True(again == ExitCodes.Done, againErrors);
        var guidance = await AdminAsync("backup", "--postgres");
        Assert.Contains("pg_dump", guidance.Output);
    }
}
