/*
 * Checks what one player can learn about another through getExternalProfile. Each test starts its
 * own host for the given provider, logs in two device players and calls as one of them with the
 * other's id. The first test fills an account with private and public values and then reads it
 * from outside. The second covers ids that lead to no profile, an account with nothing in it, and
 * a score call aimed at someone else.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

public class ExternalProfileTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Another_players_profile_carries_public_facts_only(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, new() { ["Scores:Allowance"] = "1000" });
        var owner = await host.LoginDeviceAsync();
        (await owner.CallAsync("AttachCredentials", new { Username = "SecretFern", Email = "fern.private@example.com", Password = "green123" })).AssertOk();
        (await owner.CallAsync("SetDisplayName", new { DisplayName = "Fern" })).AssertOk();
        (await owner.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = "fern.contact@example.com", ["Diary"] = "private-note" } })).AssertOk();
        // The purchases below cost 400 + 1000 = 1400 GL, so 2000 covers both; if one failed, the
        // inventory check would miss an item.
        await owner.GrantAsync(2000);
        (await owner.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" })).AssertOk();
        (await owner.CallAsync("BuyWithCurrency", new { ItemId = "SkinNight", VirtualCurrency = "GL", Price = 1000, StoreId = "store_main" })).AssertOk();
        (await owner.FunctionAsync("setPlayerScore", new { stat = "Score", score = 42 })).AssertOk();
        (await owner.FunctionAsync("saveGameOverData", new { stat = "TWR", score = 42, goldLeaves = 0 })).AssertOk();

        var viewer = await host.LoginDeviceAsync();
        var answer = (await viewer.FunctionAsync("getExternalProfile", new { accountid = owner.Id })).AssertOk();

        // The list holds field names as well as values, and the whole raw answer is searched
        // without regard to case. A leaked "email" key therefore fails here even if its value is
        // null.
        foreach (string secret in new[] { "fern.private@example.com", "fern.contact@example.com", "SecretFern", "private-note", "Email", "Username", "Diary", "PurchaseDate", "ItemInstanceId" })
            Assert.DoesNotContain(secret, answer.Text, StringComparison.OrdinalIgnoreCase);
        var result = answer.Result;
        Assert.Equal("Fern", result.GetProperty("displayName").GetString());
        // ToDictionary throws on a repeated key, so a statistic listed twice fails before the
        // comparison.
        var stats = result.GetProperty("statistics").EnumerateArray()
            .ToDictionary(s => s.GetProperty("StatisticName").GetString()!, s => s.GetProperty("Value").GetInt64());
        // The whole dictionary is compared, so an extra statistic fails as well as a missing one.
        Assert.Equal(new Dictionary<string, long> { ["Score"] = 42, ["TWR"] = 42 }, stats);
        // Sorting the pairs makes the check independent of the order in which the server lists the
        // items.
        var items = result.GetProperty("inventory").EnumerateArray()
            .Select(i => (i.GetProperty("ItemId").GetString()!, i.GetProperty("ItemClass").GetString()!)).Order().ToList();
        Assert.Equal(new[] { ("AvatarBag", "Avatar"), ("SkinNight", "Skin") }, items);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task An_unknown_or_missing_account_is_refused_and_other_functions_keep_the_caller_only_rule(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var viewer = await host.LoginDeviceAsync();
        // Nothing is ever written for this player, so it serves both as the empty profile and as
        // the target of the forbidden score.
        var other = await host.LoginDeviceAsync();
        (await viewer.FunctionAsync("getExternalProfile", new { accountid = "NOBODY" })).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
        (await viewer.FunctionAsync("getExternalProfile", new { })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await viewer.FunctionAsync("getExternalProfile", new { accountid = new string('x', 10_000) })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // A new player has no statistics and no items yet: empty lists, not absent ones.
        var fresh = (await viewer.FunctionAsync("getExternalProfile", new { accountid = other.Id })).AssertOk().Result;
        // GetProperty throws when the name is absent, so this proves that the list is present as
        // well as empty.
        Assert.Equal(0, fresh.GetProperty("statistics").GetArrayLength());
        Assert.Equal(0, fresh.GetProperty("inventory").GetArrayLength());
        (await viewer.FunctionAsync("setPlayerScore", new { stat = "Score", score = 1, accountid = other.Id })).AssertError(HttpStatusCode.Forbidden, "Forbidden");
    }
}
