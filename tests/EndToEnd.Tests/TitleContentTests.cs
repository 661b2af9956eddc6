/*
 * Checks over HTTP what a freshly seeded server serves: stores, the catalogue, content files, news
 * and the server time. The server comes from the shared collection fixture, while each test makes
 * its own player and sends that player's ticket with its calls. A test first checks the shape of
 * an answer and then, where it can, holds it against a second source, such as store entries
 * against the catalogue or a resolved URL against the bytes it delivers. Expected values are
 * mostly read from the server, so the tests do not depend on exact seed data.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>What a fresh, seeded server gives every player: store, content, news, server data.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class TitleContentTests(StandaloneServer server) : IDisposable
{
    /// <summary>
    /// Compared with the first bytes of each downloaded picture, so a picture is judged by its
    /// content and not by its name.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no client is shared between
    /// tests although the server is.
    /// </summary>
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task The_active_store_answers_its_entries_and_marketing_json_text()
    {
        var player = await client.NewPlayerAsync();
        // The name of the active store comes from the title data sent with the login. The request
        // puts "store_" before it, so a value of "x" would ask for "store_x".
        var activeStore = player.Login.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("ActiveStore").GetString();

        var answer = (await client.PostAsync("ReadStore", new { StoreId = "store_" + activeStore }, player.Ticket)).Ok();

        ContractAssert.Fields(answer, "Store", "MarketingData");
        var entries = answer.GetProperty("Store").EnumerateArray().ToList();
        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            ContractAssert.Fields(entry, "ItemId", "VirtualCurrencyPrices");
            // The prices form an object with one property per currency, so the loop checks
            // whatever currencies an entry has without knowing their codes.
            foreach (var price in entry.GetProperty("VirtualCurrencyPrices").EnumerateObject())
                ContractAssert.WholeNumber(price.Value);
        }
        // The marketing data must be a string that contains JSON, not a nested object. That is why
        // the kind is checked first and the text is then parsed a second time.
        Assert.Equal(JsonValueKind.String, answer.GetProperty("MarketingData").ValueKind);
        using var marketing = JsonDocument.Parse(answer.GetProperty("MarketingData").GetString()!);
        Assert.Equal(JsonValueKind.Object, marketing.RootElement.ValueKind);
    }

    [Fact]
    public async Task Every_store_entry_is_an_item_of_the_catalogue()
    {
        var player = await client.NewPlayerAsync();
        var activeStore = player.Login.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("ActiveStore").GetString();
        var store = (await client.PostAsync("ReadStore", new { StoreId = "store_" + activeStore }, player.Ticket)).Ok();
        var serverData = await client.ResultAsync(player, "getServerData", null);

        // Both sides come from the server, so the seed can change without an edit here as long as
        // the store and the catalogue change together.
        var catalogue = serverData.GetProperty("allItems").EnumerateArray()
            .Select(i => i.GetProperty("ItemId").GetString()).ToHashSet();
        foreach (var entry in store.GetProperty("Store").EnumerateArray())
            Assert.Contains(entry.GetProperty("ItemId").GetString(), catalogue);
    }

    [Fact]
    public async Task An_unknown_store_is_not_found()
    {
        var player = await client.NewPlayerAsync();
        var answer = await client.PostAsync("ReadStore", new { StoreId = "store_nowhere" }, player.Ticket);
        ContractAssert.Error(answer, HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task The_content_bundle_url_answers_a_zip_with_a_manifest()
    {
        var player = await client.NewPlayerAsync();
        var resolved = (await client.PostAsync("ResolveContentUrl", new { Key = "AssetBundles/bundleAndroid" }, player.Ticket)).Ok();
        ContractAssert.Fields(resolved, "Url");
        var url = new Uri(resolved.GetProperty("Url").GetString()!, UriKind.Absolute);
        // Checked before the download, so that a URL pointing to another host fails the test
        // instead of sending a request there.
        Assert.True(url.IsLoopback, $"{url} is not this server");

        // a plain GET, no session
        var (answer, bytes) = await client.GetBytesAsync(url.AbsoluteUri);
        Assert.Equal(HttpStatusCode.OK, answer.Status);

        // Opening the archive in read mode throws when the bytes are not a zip, so this line is a
        // check of its own. The entry name below must match in full, which means the manifest has
        // to lie at the root of the archive.
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var manifest = zip.GetEntry("manifest.json");
        Assert.NotNull(manifest);
        await using var stream = manifest.Open();
        // Parsing throws on broken JSON, so a damaged manifest fails here.
        using var parsed = await JsonDocument.ParseAsync(stream);
        Assert.NotEqual(JsonValueKind.Undefined, parsed.RootElement.ValueKind);
    }

    /// <summary>
    /// The first key is well formed but names nothing stored; the other two try to climb out of the
    /// content area with "..".
    /// </summary>
    [Theory]
    [InlineData("AssetBundles/nothingHere")]
    [InlineData("../seed/catalog.json")]
    [InlineData("Images/News/../../../../etc/passwd")]
    public async Task Content_outside_the_stored_keys_is_not_served(string key)
    {
        var player = await client.NewPlayerAsync();
        var resolved = await client.PostAsync("ResolveContentUrl", new { Key = key }, player.Ticket);
        // A bad key may be refused when it is resolved, or it may get a URL that then answers 404.
        // Both are accepted, because the rule is that nothing is delivered, not which step says
        // no.
        if (resolved.Status == HttpStatusCode.OK)
        {
            var url = resolved.Json.GetProperty("Url").GetString()!;
            var (answer, _) = await client.GetBytesAsync(url);
            Assert.Equal(HttpStatusCode.NotFound, answer.Status);
        }
        else
        {
            // The status just received is passed as the expected one, so this call leaves the
            // choice of status open and the next line limits it to 400 or 404.
            ContractAssert.Error(resolved, resolved.Status);
            Assert.True(resolved.Status is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, resolved.ToString());
        }
        // Asks for the content path without resolving it first, so the refusal cannot rest on the
        // resolve operation alone.
        var (direct, _) = await client.GetBytesAsync("content/" + key);
        Assert.Equal(HttpStatusCode.NotFound, direct.Status);
    }

    [Fact]
    public async Task News_come_newest_first_and_their_pictures_are_pngs()
    {
        var player = await client.NewPlayerAsync();
        var answer = (await client.PostAsync("ReadNews", new { }, player.Ticket)).Ok();

        ContractAssert.Fields(answer, "News");
        var news = answer.GetProperty("News").EnumerateArray().ToList();
        Assert.NotEmpty(news);
        // The request gives no Count, so this is the upper bound for an answer without one.
        Assert.True(news.Count <= 10);
        var times = new List<DateTimeOffset>();
        foreach (var item in news)
        {
            ContractAssert.Fields(item, "NewsId", "Title", "Body", "Timestamp");
            ContractAssert.IsoUtc(item.GetProperty("Timestamp"));
            // The invariant culture keeps the parsing independent of the regional settings of the
            // machine that runs the tests.
            times.Add(DateTimeOffset.Parse(item.GetProperty("Timestamp").GetString()!, CultureInfo.InvariantCulture));
        }
        // The sort is stable, so items with equal times keep their places and pass. Times of 3, 2,
        // 2 are accepted, while 2, 3 fails because an older item comes before a newer one.
        Assert.Equal(times.OrderByDescending(t => t), times);

        foreach (var item in news)
        {
            // The body of a news item is JSON text inside a string. Its image field holds only a
            // file name, which becomes a content key once "Images/News/" is put before it.
            using var body = JsonDocument.Parse(item.GetProperty("Body").GetString()!);
            var image = body.RootElement.GetProperty("image").GetString();
            var resolved = (await client.PostAsync("ResolveContentUrl", new { Key = "Images/News/" + image }, player.Ticket)).Ok();
            var (picture, bytes) = await client.GetBytesAsync(resolved.GetProperty("Url").GetString()!);
            Assert.Equal(HttpStatusCode.OK, picture.Status);
            Assert.True(bytes.AsSpan().StartsWith(PngSignature), $"{image} is not a PNG");
        }
    }

    [Fact]
    public async Task News_count_limits_the_answer_to_the_newest()
    {
        var player = await client.NewPlayerAsync();
        var all = (await client.PostAsync("ReadNews", new { }, player.Ticket)).Ok().GetProperty("News").EnumerateArray().ToList();
        var one = (await client.PostAsync("ReadNews", new { Count = 1 }, player.Ticket)).Ok().GetProperty("News").EnumerateArray().ToList();

        Assert.Single(one);
        // Comparing with the first item of the full answer shows that the limit keeps the newest
        // item and not just any one.
        Assert.Equal(all[0].GetProperty("NewsId").GetString(), one[0].GetProperty("NewsId").GetString());
    }

    [Fact]
    public async Task Get_server_data_answers_the_time_in_seconds_and_the_catalogue()
    {
        var player = await client.NewPlayerAsync();
        // Dividing by 1000.0 and not by 1000 keeps the fraction: 1700000000500 milliseconds become
        // 1700000000.5 seconds. The clock is read before and after the call, and the server's time
        // must lie between the two with five seconds of slack on each side. An answer in
        // milliseconds would be about a thousand times too large and fail.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var result = await client.ResultAsync(player, "getServerData", null);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

        Assert.Equal(JsonValueKind.Object, result.ValueKind);
        var serverTime = result.GetProperty("serverDateTime").GetDouble();
        Assert.InRange(serverTime, before - 5, after + 5);

        var items = result.GetProperty("allItems").EnumerateArray().ToList();
        Assert.NotEmpty(items);
        foreach (var item in items)
            ContractAssert.Fields(item, "ItemId", "ItemClass", "DisplayName", "VirtualCurrencyPrices");
        // At least one bundle must exist, or the loop below would pass without checking anything.
        // GetProperty throws when a name is missing, so a pack without a GL amount or an RM price
        // fails just as one with zero does.
        var packs = items.Where(i => i.GetProperty("ItemClass").GetString() == "Bundle").ToList();
        Assert.NotEmpty(packs);
        foreach (var pack in packs)
        {
            ContractAssert.Fields(pack, "Bundle");
            ContractAssert.Fields(pack.GetProperty("Bundle"), "BundledVirtualCurrencies");
            Assert.True(pack.GetProperty("Bundle").GetProperty("BundledVirtualCurrencies").GetProperty("GL").GetInt64() > 0);
            Assert.True(pack.GetProperty("VirtualCurrencyPrices").GetProperty("RM").GetInt64() > 0);
        }
    }

    [Fact]
    public async Task Get_current_time_answers_a_number_of_seconds_since_1970()
    {
        var player = await client.NewPlayerAsync();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var result = await client.ResultAsync(player, "getCurrentTime", null);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

        // Here the number is the whole result, whereas getServerData wraps it in an object under
        // serverDateTime.
        Assert.Equal(JsonValueKind.Number, result.ValueKind);
        Assert.InRange(result.GetDouble(), before - 5, after + 5);
    }
}
