/*
 * Checks the admin calls from both sides: bad data must be refused with a message that names the
 * problem and must leave the readable state as it was, while good data must pass. The refusal test
 * takes its cases from a table of action, raw JSON body and expected message fragment, and
 * compares a text snapshot taken before the call with one taken after it. Its bodies are posted as
 * written, whereas the other tests hand objects to the host's admin helper. Each case starts its
 * own host, so changes made by one do not reach the next.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Admin;

/// <summary>The server itself refuses what the game could not use, whoever sends it: a raw admin call with bad data changes nothing.</summary>
public class AdminChecksTests
{
    /// <summary>
    /// Valid counterpart of the broken Quests rows below: the day reads dd/MM/yyyy, and a GL prize
    /// does not have to name a catalogue item as the Medal prize does.
    /// </summary>
    private const string OneQuestSet = """[{"day":"24/12/2026","prizeType":"GL","prizeId":"300","quests":[{"questId":1,"type":"Catch","title":"Catch 5","goalValue":5}]}]""";

    /// <summary>
    /// A row is the action, the body and a fragment the error message must contain. The table is
    /// built without a host, so {player} marks where the test puts the real id. A Quests value is
    /// JSON held inside a JSON string, and a reported place counts within that inner text: in
    /// "[{not json" the n is the third character, hence column 3.
    /// </summary>
    public static TheoryData<string, string, string> BadCalls => new()
    {
        { "SetTitleData", """{"Key":"Quests","Value":"[{not json"}""", "line 1, column 3: not valid JSON" },
        { "SetTitleData", """{"Key":"Quests","Value":"[{\"day\":\"2026-12-24\",\"prizeType\":\"GL\",\"prizeId\":\"1\",\"quests\":[]}]"}""", "quest set 1: \"day\" must read \"dd/MM/yyyy\"" },
        { "SetTitleData", """{"Key":"Quests","Value":"[{\"day\":\"24/12/2026\",\"prizeType\":\"Medal\",\"prizeId\":\"NoSuchMedal\",\"quests\":[]}]"}""", "the prize \"NoSuchMedal\" is not an item of the catalogue" },
        { "SetTitleData", """{"Key":"ExtraData","Value":"[{\"key\":\"BannedWords\",\"value\":\"(bad\"}]"}""", "\"BannedWords\" is not a valid regular expression" },
        { "SetTitleData", """{"Key":"StatsVersions","Value":"[{\"name\":\"Score\",\"version\":\"-1\"}]"}""", "\"version\" must be an unsigned whole number" },
        { "SetTitleData", """{"Key":"ActiveStore","Value":""}""", "\"ActiveStore\" must be a store name" },
        { "SetTitleData", """{"Key":"ActiveStore","Value":"nosuch"}""", "there is no store \"store_nosuch\"" },
        { "SetTitleData", """{"Key":" Quests","Value":"[]"}""", "Key must be a title-data key" },
        { "SetStore", """{"StoreId":"winter","Store":[{"ItemId":"AvatarBag"}]}""", "must be \"store_\" followed by" },
        { "SetStore", """{"StoreId":"store_winter","Store":[{"ItemId":"NoSuchItem","VirtualCurrencyPrices":{"GL":5}}]}""", "store entry 1 (\"NoSuchItem\"): names an item that is not in the catalogue" },
        { "SetStore", """{"StoreId":"store_winter","Store":[{"ItemId":"currency_20000_gl"}]}""", "has no \"GL\" price" },
        { "SetStore", """{"StoreId":"store_winter","Store":[{"ItemId":"AvatarBag"}],"MarketingData":{"specialOfferId":"SkinNight"}}""", "\"specialOfferId\" \"SkinNight\" is not an entry of the store" },
        { "DeleteStore", """{"StoreId":"store_main"}""", "is the active store" },
        { "SetCatalog", """{"Catalog":[{"ItemId":"A","ItemClass":"Avatar","DisplayName":"A"},{"ItemId":"A","ItemClass":"Avatar","DisplayName":"A"}]}""", "another entry has the same \"ItemId\"" },
        { "SetCatalog", """{"Catalog":[{"ItemId":"P","ItemClass":"Bundle","DisplayName":"P","VirtualCurrencyPrices":{"GL":5}}]}""", "a pack needs an \"RM\" price" },
        { "GrantCurrency", """{"PlayerId":"{player}","VirtualCurrency":"ZZ","Amount":5}""", "must be \"GL\"" },
        { "GrantCurrency", """{"PlayerId":"{player}","VirtualCurrency":"gl","Amount":5}""", "must be \"GL\"" },
        { "GrantCurrency", """{"PlayerId":"{player}","VirtualCurrency":"GL","Amount":0}""", "Amount must not be 0" },
        { "GrantCurrency", """{"PlayerId":"{player}","VirtualCurrency":"GL","Amount":1000000000001}""", "Amount must be between" },
        { "ResetStatistic", """{"StatisticName":"Scroe"}""", "\"Scroe\" is not a statistic of \"StatsVersions\" (known: Score, TWR)" },
        { "PublishNews", """{"Title":"T","Body":"plain text"}""", "not valid JSON" },
        { "PublishNews", """{"Title":"T","Body":"{\"content\":\"c\",\"image\":\"../x.png\"}"}""", "\"image\" is a file name" },
        { "PutContent", """{"Key":"../x","Base64":"AA=="}""", "is not a content key" },
    };

    [Theory, MemberData(nameof(BadCalls))]
    public async Task A_raw_admin_call_with_bad_data_is_refused_and_changes_nothing(string action, string body, string problem)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        // Taken after the login, so that the account already exists and the call under test is the
        // only admin call between the two snapshots.
        var before = await SnapshotAsync(host, p);

        // Replacing {player} leaves bodies without the marker untouched. The key header is sent so
        // that the data, not a missing key, is the reason for the refusal.
        var answer = await host.PostAsync("/admin/" + action, body.Replace("{player}", p.Id),
            headers: new Dictionary<string, string> { ["X-Admin-Key"] = TestHost.AdminKey });

        // One status and code serve for the whole table, even where a row names something that
        // does not exist, such as an unknown store or statistic; only the message tells the cases
        // apart.
        answer.AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        Assert.Contains(problem, answer.Json.GetProperty("ErrorMessage").GetString());
        Assert.DoesNotContain("LineNumber", answer.Text); // one way of naming a place: line and column
        // The snapshots are plain strings, so a difference in any value, or merely in the order of
        // entries, fails here.
        Assert.Equal(before, await SnapshotAsync(host, p));
    }

    /// <summary>Everything the refused calls could have touched, as the game and an operator see it.</summary>
    private static async Task<string> SnapshotAsync(TestHost host, Player p)
    {
        // A new random device makes a new account on each call. That does not disturb the
        // comparison, because only the title data is kept from this login; the inventory below is
        // read for the player passed in.
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = Guid.NewGuid().ToString(), CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk();
        string titleData = login.Json.GetProperty("InfoResult").GetProperty("TitleData").GetRawText();
        string catalog = (await p.FunctionAsync("getServerData")).AssertOk().Result.GetProperty("allItems").GetRawText();
        // Raw text is kept instead of picked fields, so a change in a field no test names is still
        // noticed.
        string stores = (await p.CallAsync("ReadStore", new { StoreId = "store_main" })).AssertOk().Text;
        string inventory = (await p.CallAsync("ReadInventory", new { })).AssertOk().Text;
        string news = (await p.CallAsync("ReadNews", new { })).AssertOk().Text;
        return string.Join("\n", titleData, catalog, stores, inventory, news);
    }

    /// <summary>
    /// The order matters: store_winter must exist before ActiveStore can name it, and ActiveStore
    /// must leave "main" before store_main may be deleted. The second delete finds nothing and
    /// answers 404, unlike the 400 given for bad data.
    /// </summary>
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Good_data_passes_the_same_checks(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        (await host.AdminAsync("SetTitleData", new { Key = "Quests", Value = OneQuestSet })).AssertOk();
        (await host.AdminAsync("SetStore", new { StoreId = "store_winter", Store = new[] { new { ItemId = "SkinNight" } } })).AssertOk();
        (await host.AdminAsync("SetTitleData", new { Key = "ActiveStore", Value = "winter" })).AssertOk();
        (await host.AdminAsync("DeleteStore", new { StoreId = "store_main" })).AssertOk();
        (await host.AdminAsync("DeleteStore", new { StoreId = "store_main" })).AssertError(HttpStatusCode.NotFound, "NotFound");

        // Above 2^31, and below 0 to take leaves back.
        Assert.Equal(3_000_000_000, (await host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "GL", Amount = 3_000_000_000 }))
            .AssertOk().Json.GetProperty("Balance").GetInt64());
        // 3,000,000,000 - 100 = 2,999,999,900. The next take of 3,000,000,000 would end at -100,
        // so it is refused as a whole and not cut down to what is there.
        Assert.Equal(2_999_999_900, (await host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "GL", Amount = -100 }))
            .AssertOk().Json.GetProperty("Balance").GetInt64());
        (await host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "GL", Amount = -3_000_000_000 }))
            .AssertError(HttpStatusCode.BadRequest, "InsufficientFunds");
        (await host.AdminAsync("GrantCurrency", new { PlayerId = "nobody", VirtualCurrency = "GL", Amount = 5 }))
            .AssertError(HttpStatusCode.NotFound, "AccountNotFound");
        // Read through the player's own view, this shows that neither the refused take nor the
        // grant to an unknown id moved the balance.
        Assert.Equal(2_999_999_900, await p.BalanceAsync());
        // The wallet lists GL alone, so the admin grants opened no second currency.
        Assert.Equal(["GL"], (await p.CallAsync("ReadInventory", new { })).Json.GetProperty("VirtualCurrency").EnumerateObject().Select(c => c.Name));
    }

    [Fact]
    public async Task Parallel_admin_takes_never_take_more_than_the_balance()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(1000);
        // WhenAll runs through the whole sequence first, so all 50 calls are started before any
        // answer is awaited and they compete for the same balance.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "GL", Amount = -100 })));
        // 1000 / 100 = 10 takes can be paid. More successes would mean that two calls had spent
        // the same leaves.
        Assert.Equal(10, answers.Count(a => a.Status == HttpStatusCode.OK));
        // The other 40 must fail for lack of funds; a lock or server error caused by the
        // competition would not pass.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "InsufficientFunds"));
        Assert.Equal(0, await p.BalanceAsync());
    }
}
