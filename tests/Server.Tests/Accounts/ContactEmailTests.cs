/*
 * Writes the Email key through WritePlayerData on a running test host and reads it back with a
 * fresh device login, using DisplayNameTests.DataAsync. The refusal cases run on Sqlite alone,
 * while storing and deleting run on each provider that TestHost lists. The fixed device id ties
 * the writes and the later reads to the same account.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

/// <summary>The contact address in the player's data: only what the game's e-mail forms accept is stored.</summary>
public class ContactEmailTests
{
    public static TheoryData<string> Refused => new()
    {
        "fern@example",                        // no dot after the at sign
        "fern@example.comet",                  // a last part of five letters
        "fern example@example.com",
        "fern@exa\u200Bmple.com",              // a zero-width space
        "\u202Efern@example.com",              // a direction override
        new string('a', 10_000) + "@example.com",
        "",
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_broken_address_is_refused_and_the_stored_one_stays(string address)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync("contact-device");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = "fern@example.com" } })).AssertOk();
        // Diary travels in the same write as the broken address. Its absence afterwards shows that
        // one bad value rejects the whole write, not just its own key.
        var refused = await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = address, ["Diary"] = "kept?" } });
        // Two statuses pass because an oversized address, such as the one with ten thousand
        // letters, may be turned away for its size before its form is checked.
        Assert.True(refused.Status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, refused.Text);
        Assert.Equal("fern@example.com", await DisplayNameTests.DataAsync(host, "contact-device", "Email"));
        Assert.Null(await DisplayNameTests.DataAsync(host, "contact-device", "Diary"));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_valid_address_is_stored_and_a_delete_removes_it(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync("contact-device");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = "fern@10.0.0.255" } })).AssertOk();
        Assert.Equal("fern@10.0.0.255", await DisplayNameTests.DataAsync(host, "contact-device", "Email"));
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = null } })).AssertOk();
        // Writing null is the way to delete a key. DataAsync returns null when the login's data no
        // longer lists it.
        Assert.Null(await DisplayNameTests.DataAsync(host, "contact-device", "Email"));
    }
}
