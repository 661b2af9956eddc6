/*
 * Checks that a session ticket works only for the player it names, and that devices, sessions and
 * player data outlive a schema upgrade. The ticket tests use WithPlayer to put another id in front
 * of a real secret. The upgrade test stops a host, rewrites its SQLite tables into the older
 * layout and removes the records of migrations 80 and 81. A second host on the same database must
 * then upgrade it again, which is checked through the API and directly in the tables.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

public class SessionTicketTests
{
    /// <summary>A ticket made of <paramref name="playerId"/> and the secret part of <paramref name="ticket"/>.</summary>
    private static string WithPlayer(string ticket, string playerId)
    {
        var bytes = Base64Url.DecodeFromChars(ticket);
        // Byte 0 holds the length of the id, the id follows, and the rest is the secret. With an
        // id of 16 bytes, the secret starts at index 17.
        var secret = bytes.AsSpan(1 + bytes[0]);
        var id = Encoding.UTF8.GetBytes(playerId);
        // The length has to fit in one byte, so this works for ids of up to 255 UTF-8 bytes.
        return Base64Url.EncodeToString([(byte)id.Length, .. id, .. secret]);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_ticket_opens_its_own_session_only(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var a = await host.LoginDeviceAsync("ticket-phone-a");
        var b = await host.LoginDeviceAsync("ticket-phone-b");

        // The lower-case entry is a forgery only if the id contains capital letters; otherwise it
        // would equal the real ticket.
        var forged = new[]
        {
            WithPlayer(a.Ticket, b.Id),                                   // a's secret under b's name
            WithPlayer(a.Ticket, a.Id.ToLowerInvariant()),                 // the name written otherwise
            Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)),  // a ticket of the earlier form
            Base64Url.EncodeToString([.. Base64Url.DecodeFromChars(a.Ticket)[..^1]]), // one byte short
            "%%%",
        };
        // Each forgery gets the same answer, and the two real tickets must still work afterwards,
        // so a failed try does not end a session.
        foreach (var ticket in forged)
            (await host.CallAsync("ReadInventory", new { }, ticket: ticket)).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await a.CallAsync("ReadInventory", new { })).AssertOk();
        (await b.CallAsync("ReadInventory", new { })).AssertOk();
        // Rebuilding the ticket with its own id gives the same text. This proves that WithPlayer
        // knows the layout, so the forgeries above were not refused merely for being malformed.
        Assert.Equal(a.Ticket, WithPlayer(a.Ticket, a.Id)); // the ticket carries its player's id
    }

    /// <summary>
    /// A database made before sessions, devices and player data were kept by key: the device still
    /// logs its player in after the upgrade, with the player's data, and the player's older
    /// sessions are still listed.
    /// </summary>
    [Fact]
    public async Task Devices_sessions_and_data_survive_the_upgrade_that_keeps_them_by_key()
    {
        // Only SQLite is used, because the steps below rewrite its tables directly and read
        // sqlite_master.
        await using var before = await TestHost.StartAsync("Sqlite");
        var player = await before.LoginDeviceAsync("upgraded-phone");
        string playerId = player.Id;
        (await player.CallAsync("WritePlayerData", new { Data = new { Zeta = "last", Alpha = "first" } })).AssertOk();
        // The host must be stopped before its tables are replaced, while its database has to stay
        // for the second host.
        await before.StopOnlyAsync();
        // The block closes this connection before the second host starts on the same database.
        await using (var c = new SqliteConnection(before.ConnectionString))
        {
            await c.OpenAsync();
            // Back to the tables as they were: a row table with its ticket and player indexes, and devices by row.
            foreach (var sql in new[]
            {
                "CREATE TABLE old_sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id), expires_at BIGINT NOT NULL)",
                "INSERT INTO old_sessions SELECT ticket_hash, player_id, expires_at FROM sessions",
                "DROP TABLE sessions",
                "ALTER TABLE old_sessions RENAME TO sessions",
                "CREATE INDEX sessions_player ON sessions(player_id)",
                "CREATE TABLE old_devices (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(id))",
                "INSERT INTO old_devices SELECT device_id, player_id FROM devices",
                "DROP TABLE devices",
                "ALTER TABLE old_devices RENAME TO devices",
                "CREATE INDEX devices_player ON devices(player_id)",
                "CREATE TABLE old_data (player_id TEXT NOT NULL REFERENCES players(id), key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (player_id, key))",
                "INSERT INTO old_data SELECT player_id, key, value FROM player_data",
                "DROP TABLE player_data",
                "ALTER TABLE old_data RENAME TO player_data",
                "DELETE FROM schema_migrations WHERE version IN (80, 81)",
            })
            {
                // The statements depend on their order: each table is copied, dropped, and only
                // then is the copy renamed to the freed name. The final DELETE makes the two
                // migrations count as not yet applied.
                await using var cmd = new SqliteCommand(sql, c);
                await cmd.ExecuteNonQueryAsync();
            }
        }

        await using var after = await before.BesideAsync();
        // With CreateAccount false, the login cannot hide a lost device row by making a new
        // player.
        var again = (await after.CallAsync("DeviceLogin", new { DeviceId = "upgraded-phone", CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk().Json;
        Assert.Equal(playerId, again.GetProperty("PlayerId").GetString());
        Assert.False(again.GetProperty("NewlyCreated").GetBoolean());
        var data = again.GetProperty("InfoResult").GetProperty("UserData");
        // Zeta was sent first, so finding Alpha in front shows that the entries come back ordered
        // by key.
        Assert.Equal(["Alpha", "Zeta"], data.EnumerateObject().Select(p => p.Name));
        Assert.Equal("last", data.GetProperty("Zeta").GetProperty("Value").GetString());
        (await after.CallAsync("ReadInventory", new { }, ticket: again.GetProperty("SessionTicket").GetString())).AssertOk();

        await using var check = new SqliteConnection(after.ConnectionString);
        await check.OpenAsync();
        await using var count = new SqliteCommand("SELECT COUNT(*) FROM sessions WHERE player_id = $p", check);
        count.Parameters.AddWithValue("$p", playerId);
        // One session comes from the login before the upgrade and one from the login after it; a
        // count of 1 would mean the older one was lost.
        Assert.Equal(2L, (long)(await count.ExecuteScalarAsync())!);
        foreach (var table in new[] { "devices", "sessions", "player_data" })
        {
            await using var kind = new SqliteCommand($"SELECT sql FROM sqlite_master WHERE name = '{table}'", check);
            // sqlite_master keeps the CREATE statement of a table. The rebuilt tables had no such
            // clause, so finding it shows that the migrations really ran again.
            Assert.Contains("WITHOUT ROWID", (string)(await kind.ExecuteScalarAsync())!);
        }
    }
}
