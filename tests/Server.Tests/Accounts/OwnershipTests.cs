/*
 * Checks that a player can show only cosmetics they own or may use by default: avatars set by URL
 * and skins written as player data. Each test first sends values that must be refused and reads
 * the stored state back, then buys the item and repeats the call. Between the refusal and the
 * success, ownership is what changes.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

public class OwnershipTests
{
    private const string Prefix = "https://avatars.sprigorecycle.invalid/";

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Only_an_owned_or_default_avatar_is_set_and_a_refusal_stores_nothing(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Reads the stored avatar through the profile call and gives null, not an exception, when
        // the profile has no AvatarUrl.
        async Task<string?> AvatarAsync() =>
            (await p.CallAsync("ReadPlayerProfile", new { })).AssertOk().Json.GetProperty("Profile").TryGetProperty("AvatarUrl", out var u) ? u.GetString() : null;

        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = Prefix + "AvatarSmogglor" })).AssertOk();
        // The cases are an avatar not bought, an item that is a skin, no item id, a foreign host,
        // an empty text, and an avatar id followed by further path segments.
        foreach (string url in new[] { Prefix + "AvatarBag", Prefix + "SkinNight", Prefix, "https://evil.example/AvatarSprigo", "", Prefix + "AvatarSprigo/../x" })
        {
            var refused = await p.CallAsync("SetAvatarUrl", new { ImageUrl = url });
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            // AvatarSmogglor is not among the refused values, so a refusal that still stored its
            // URL would show here.
            Assert.Equal(Prefix + "AvatarSmogglor", await AvatarAsync());
        }
        // The grant equals the price of AvatarBag, whose URL was refused in the loop and must now
        // be accepted.
        await p.GrantAsync(400);
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" })).AssertOk();
        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = Prefix + "AvatarBag" })).AssertOk();
        Assert.Equal(Prefix + "AvatarBag", await AvatarAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Only_an_owned_skin_or_the_default_is_worn(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // The device id is fixed because DataAsync is given it, not the player, to look up stored
        // values.
        var p = await host.LoginDeviceAsync("skin-device");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Skin"] = "SkinNight" } })).AssertError(HttpStatusCode.BadRequest, "ItemNotOwned");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Skin"] = "AvatarBag" } })).AssertError(HttpStatusCode.BadRequest, "ItemNotOwned");
        // A refused key refuses the whole write: the other key is not stored either.
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = "a@example.com", ["Skin"] = "SkinNight" } })).AssertError(HttpStatusCode.BadRequest, "ItemNotOwned");
        Assert.Null(await DisplayNameTests.DataAsync(host, "skin-device", "Email"));
        // Three writes have tried to set Skin by now, and none may have left a value.
        Assert.Null(await DisplayNameTests.DataAsync(host, "skin-device", "Skin"));

        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Skin"] = "default" } })).AssertOk();
        await p.GrantAsync(1000);
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "SkinNight", VirtualCurrency = "GL", Price = 1000, StoreId = "store_main" })).AssertOk();
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Skin"] = "SkinNight" } })).AssertOk();
        Assert.Equal("SkinNight", await DisplayNameTests.DataAsync(host, "skin-device", "Skin"));
    }
}
