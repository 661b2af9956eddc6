/*
 * Tests which display names SetDisplayName accepts and how often a player may change theirs. The
 * allowance is the NameChanges entry in the player's data, which a successful change takes from
 * "1" to "0", and the banned words come from a pattern in the ExtraData title data. The tests act
 * through a logged-in player and then check the profile or the stored data, which DataAsync reads
 * through a new login. ContactEmailTests uses that helper too.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

public class DisplayNameTests
{
    /// <summary>
    /// The accented, Hebrew and Chinese rows consist of Unicode letters, so a check built on
    /// char.IsLetter would let them through. The row of 21 plain letters fails on length alone.
    /// </summary>
    public static TheoryData<string> BadNames => new()
    {
        "",
        new string('a', 10_000),
        "abcdefghijklmnopqrstu", // 21
        "Leaf Y",
        " Leafy",
        "Leafy\u200B",          // zero-width space
        "\u202EyfaeL",          // right-to-left override
        "שלום",
        "Léa",
        "名字",
        "Leafy!",
    };

    [Theory, MemberData(nameof(BadNames))]
    public async Task A_name_the_editor_cannot_make_is_refused_and_the_change_stays_unused(string name)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("SetDisplayName", new { DisplayName = name })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // A profile without a name leaves the property out altogether. The same player then sets a
        // valid name, which would be refused if the bad one had spent the change.
        Assert.False((await p.CallAsync("ReadPlayerProfile", new { })).AssertOk().Json.GetProperty("Profile").TryGetProperty("DisplayName", out _));
        (await p.CallAsync("SetDisplayName", new { DisplayName = "Leafy20" })).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_banned_word_is_refused_and_a_second_change_is_refused_even_when_the_game_is_bypassed(string provider)
    {
        // The title data's value is itself JSON text, with the banned words as a regular
        // expression inside it. The pattern has to match anywhere in the name and in any letter
        // case: "BigRUBBISH7" contains the first word, and "Tr4shKing" fits tr[a4]sh.
        await using var host = await TestHost.StartAsync(provider);
        (await host.AdminAsync("SetTitleData", new
        {
            Key = "ExtraData",
            Value = """[{"key":"GameVersion","value":"1176"},{"key":"BannedWords","value":"rubbish|tr[a4]sh"}]""",
        })).AssertOk();
        var p = await host.LoginDeviceAsync("dn-device");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["NameChanges"] = "1" } })).AssertOk();

        (await p.CallAsync("SetDisplayName", new { DisplayName = "BigRUBBISH7" })).AssertError(HttpStatusCode.BadRequest, "NameNotAllowed");
        (await p.CallAsync("SetDisplayName", new { DisplayName = "Tr4shKing" })).AssertError(HttpStatusCode.BadRequest, "NameNotAllowed");
        // Two banned names were refused by now, and neither cost the player the change.
        Assert.Equal("1", await DataAsync(host, "dn-device", "NameChanges"));

        (await p.CallAsync("SetDisplayName", new { DisplayName = "Fern" })).AssertOk();
        Assert.Equal("0", await DataAsync(host, "dn-device", "NameChanges"));

        // A client that writes "1" again, or tries to delete the record, gets no second change.
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["NameChanges"] = "1" } })).AssertOk();
        // Writing "1" is answered with success yet leaves the stored "0" as it is, so the answer
        // alone does not tell whether the value was taken. Deleting the key or writing "5" is
        // refused outright.
        Assert.Equal("0", await DataAsync(host, "dn-device", "NameChanges"));
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["NameChanges"] = null } })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["NameChanges"] = "5" } })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.CallAsync("SetDisplayName", new { DisplayName = "Moss" })).AssertError(HttpStatusCode.Forbidden, "NameChangeUsed");
        Assert.Equal("Fern", (await p.CallAsync("ReadPlayerProfile", new { })).AssertOk().Json.GetProperty("Profile").GetProperty("DisplayName").GetString());
    }

    /// <summary>
    /// Null leaves the BannedWords entry out, while the other case keeps it with an empty pattern.
    /// An empty regular expression matches every text, so applying it as it stands would ban every
    /// name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task An_empty_or_missing_banned_words_pattern_bans_nothing(string? pattern)
    {
        // The admin endpoint refuses an empty value, so the empty pattern is stored by hand.
        await using var started = await TestHost.StartAsync("Sqlite");
        // The doubled dollar sign keeps single braces as literal JSON, so only {{pattern}} is
        // filled in.
        string extra = pattern is null ? """[{"key":"GameVersion","value":"1176"}]""" : $$"""[{"key":"GameVersion","value":"1176"},{"key":"BannedWords","value":"{{pattern}}"}]""";
        await using var host = await started.WithTitleDataByHandAsync("ExtraData", extra);
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("SetDisplayName", new { DisplayName = "Anything1" })).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_changes_at_once_from_one_player_give_one_name(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // All fifty names are valid and different, so only the single allowed change can decide
        // between them.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => p.CallAsync("SetDisplayName", new { DisplayName = "Racer" + i })));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.Forbidden, "NameChangeUsed"));
        string winner = answers.Single(a => a.Status == HttpStatusCode.OK).Json.GetProperty("DisplayName").GetString()!;
        // The stored name must be the one whose request was answered with success; a refused
        // request that still wrote its name would show up here.
        Assert.Equal(winner, (await p.CallAsync("ReadPlayerProfile", new { })).AssertOk().Json.GetProperty("Profile").GetProperty("DisplayName").GetString());
    }

    /// <summary>
    /// Reads one entry of the player's data as a login returns it, or null when the key is absent.
    /// CreateAccount is false, so a mistyped device id fails at AssertOk instead of quietly
    /// creating an account with no data.
    /// </summary>
    internal static async Task<string?> DataAsync(TestHost host, string deviceId, string key)
    {
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = deviceId, CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk().Json;
        return login.GetProperty("InfoResult").GetProperty("UserData").TryGetProperty(key, out var r) ? r.GetProperty("Value").GetString() : null;
    }
}
