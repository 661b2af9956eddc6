/*
 * Writes a fixed set of seed files under a given root: title data, a catalogue, one store, news
 * and two content files. The files refer to each other by item id, so an id changed in one must be
 * changed in the others.
 */
namespace SprigoRecycle.Server.Tests.Support;

/// <summary>A small seed folder in the server's seed layout.</summary>
public static class SeedFolder
{
    /// <summary>
    /// One shared array, so a test that altered a byte would change what later calls write.
    /// </summary>
    public static readonly byte[] Bundle = [1, 2, 3, 4, 5, 250];

    /// <summary>
    /// Existing files are overwritten, while others in the folder stay.
    /// </summary>
    public static void Write(string root)
    {
        // Folders come first, because the file writes below don't create them.
        Directory.CreateDirectory(Path.Combine(root, "titledata"));
        Directory.CreateDirectory(Path.Combine(root, "stores"));
        Directory.CreateDirectory(Path.Combine(root, "content", "AssetBundles"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Images", "News"));
        File.WriteAllText(Path.Combine(root, "titledata", "StatsVersions.json"),
            """[{"name":"Score","version":"0"},{"name":"TWR","version":"0"}]""");
        File.WriteAllText(Path.Combine(root, "titledata", "ExtraData.json"),
            """[{"key":"GameVersion","value":"1176"},{"key":"BundleVersion","value":"3"}]""");
        File.WriteAllText(Path.Combine(root, "titledata", "ActiveStore.txt"), "main\n");
        // The string isn't interpolated, so the {{day-1}} and {{day+30}} marks reach the file as
        // they stand. They give the events a span relative to a day instead of fixed dates.
        File.WriteAllText(Path.Combine(root, "titledata", "GameEvents.json"),
            """
            [{"type":"Leaderboard","code":"EventRiver","version":"2","name":"River","startTime":"{{day-1}} 00:00:00","endTime":"{{day+30}} 23:59:59",
              "medals":[{"id":"AvatarBag","goal":"3","text":"Top 3"}]},
             {"type":"Sequential","code":"EventForest","version":"1","startTime":"{{day-1}} 00:00:00","endTime":"{{day+30}} 23:59:59",
              "medals":[{"id":"AvatarBag","goal":"10","text":"Score 10"}]}]
            """);
        File.WriteAllText(Path.Combine(root, "titledata", "CanPlayEvents.txt"), "true\n");
        // AvatarBag costs 500 here but 400 in the store below, so a test can tell which price was
        // used. OfferPack costs 100 and holds 50 GL and SkinNight, a net cost of 50. The 199 RM of
        // currency_20000_gl matches the default receipt in StoreReceipts.
        File.WriteAllText(Path.Combine(root, "catalog.json"), """
            [
              {"ItemId":"AvatarBag","ItemClass":"Avatar","DisplayName":"Bag","VirtualCurrencyPrices":{"GL":500},"CustomData":"{}"},
              {"ItemId":"SkinNight","ItemClass":"Skin","DisplayName":"Night","VirtualCurrencyPrices":{"GL":1000}},
              {"ItemId":"OfferPack","ItemClass":"Bundle","DisplayName":"Offer","VirtualCurrencyPrices":{"GL":100},
               "Bundle":{"BundledVirtualCurrencies":{"GL":50},"BundledItems":["SkinNight"]}},
              {"ItemId":"currency_20000_gl","ItemClass":"Bundle","DisplayName":"20000 leaves","VirtualCurrencyPrices":{"RM":199},
               "Bundle":{"BundledVirtualCurrencies":{"GL":20000}}}
            ]
            """);
        // SkinNight and OfferPack are listed without a price of their own; the catalogue has 1000
        // and 100 for them.
        File.WriteAllText(Path.Combine(root, "stores", "store_main.json"), """
            {"Store":[{"ItemId":"AvatarBag","VirtualCurrencyPrices":{"GL":400}},{"ItemId":"SkinNight"},{"ItemId":"OfferPack"}],
             "MarketingData":{"specialOfferId":"OfferPack","offerActive":true}}
            """);
        // The older item stands first, so file order differs from newest-first order.
        File.WriteAllText(Path.Combine(root, "news.json"), """
            [
              {"NewsId":"n1","Title":"Older","Body":"first","Timestamp":"2026-12-01T10:00:00Z"},
              {"NewsId":"n2","Title":"Newer","Body":"second","Timestamp":"2026-12-20T10:00:00Z"}
            ]
            """);
        // The same bytes as the public field, so a download can be compared with it.
        File.WriteAllBytes(Path.Combine(root, "content", "AssetBundles", "bundleAndroid"), Bundle);
        File.WriteAllBytes(Path.Combine(root, "content", "Images", "News", "news_river.png"), [137, 80, 78, 71]);
    }
}
