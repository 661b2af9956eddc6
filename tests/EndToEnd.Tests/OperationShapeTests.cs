/*
 * Exercises operations of a running standalone server through ContractClient and checks the
 * fields, and in several cases the values, of each answer. The tests sign up fresh players and
 * send a player's ticket with the calls that need one, so tests sharing the collection's server do
 * not rely on each other's accounts. Ok() unwraps a successful answer, while ContractAssert checks
 * field names, empty answers and refusals. xUnit builds a new instance for each test, so each test
 * has its own client, closed by Dispose. Where an answer alone proves little, a later read or
 * login confirms that the change was stored.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Each operation answers its documented shape; success-only ones answer {}.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class OperationShapeTests(StandaloneServer server) : IDisposable
{
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task Read_player_profile_answers_the_profile_of_the_caller_or_of_another_player()
    {
        var player = await client.NewPlayerAsync();
        // A second player is needed because the caller's own profile would otherwise satisfy both
        // reads.
        var other = await client.NewPlayerAsync();

        // With an empty body the server can only take the player from the ticket. The next call
        // keeps the same ticket but names the other player, and the shorthand other.PlayerId
        // serializes as a member called PlayerId.
        var own = (await client.PostAsync("ReadPlayerProfile", new { }, player.Ticket)).Ok();
        var theirs = (await client.PostAsync("ReadPlayerProfile", new { other.PlayerId }, player.Ticket)).Ok();

        ContractAssert.Fields(own, "Profile");
        ContractAssert.Fields(own.GetProperty("Profile"), "PlayerId");
        Assert.Equal(player.PlayerId, own.GetProperty("Profile").GetProperty("PlayerId").GetString());
        Assert.Equal(other.PlayerId, theirs.GetProperty("Profile").GetProperty("PlayerId").GetString());
    }

    [Fact]
    public async Task Leaderboard_reads_answer_entries_and_the_version()
    {
        var player = await client.NewPlayerAsync();
        // The score has to be stored before the reads: the non-empty check and the search for this
        // player further down both depend on it.
        await client.ResultAsync(player, "setPlayerScore", new { stat = "Score", score = 3, version = 1, time = 1.0 });

        var top = (await client.PostAsync("ReadLeaderboard",
            new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 100 }, player.Ticket)).Ok();
        var around = (await client.PostAsync("ReadLeaderboardAroundPlayer",
            new { StatisticName = "Score", MaxResultsCount = 5 }, player.Ticket)).Ok();

        foreach (var board in new[] { top, around })
        {
            ContractAssert.Fields(board, "Leaderboard", "Version");
            ContractAssert.WholeNumber(board.GetProperty("Version"));
            var rows = board.GetProperty("Leaderboard").EnumerateArray().ToList();
            Assert.NotEmpty(rows);
            // Each row is compared with the one before it, not with its index, because the page
            // around a player may begin at any position. Positions 7, 8, 9 pass, while 7, 9 fails.
            // Equal scores are allowed but a rising score is not, and the first row has no
            // predecessor to compare.
            for (var i = 0; i < rows.Count; i++)
            {
                ContractAssert.Fields(rows[i], "Position", "StatValue", "PlayerId");
                if (i > 0)
                {
                    Assert.Equal(rows[i - 1].GetProperty("Position").GetInt32() + 1, rows[i].GetProperty("Position").GetInt32());
                    Assert.True(rows[i - 1].GetProperty("StatValue").GetInt64() >= rows[i].GetProperty("StatValue").GetInt64());
                }
            }
        }
        // Only the top page was asked for from StartPosition 0, so only its first row must have
        // position 0.
        Assert.Equal(0, top.GetProperty("Leaderboard")[0].GetProperty("Position").GetInt32());
        // Asking for the rows around a player must include that player, wherever they rank among
        // scores left by other tests.
        Assert.Contains(around.GetProperty("Leaderboard").EnumerateArray(), r => r.GetProperty("PlayerId").GetString() == player.PlayerId);
    }

    [Fact]
    public async Task Read_inventory_answers_items_and_balances()
    {
        var player = await client.NewPlayerAsync();
        var answer = (await client.PostAsync("ReadInventory", new { }, player.Ticket)).Ok();
        ContractAssert.Fields(answer, "Inventory", "VirtualCurrency");
        // Only the JSON kinds are checked, so a new player with no items still passes with an
        // empty array, but a null or a missing field fails.
        Assert.Equal(JsonValueKind.Array, answer.GetProperty("Inventory").ValueKind);
        Assert.Equal(JsonValueKind.Object, answer.GetProperty("VirtualCurrency").ValueKind);
    }

    [Fact]
    public async Task Cloud_function_answers_carry_function_result()
    {
        var player = await client.NewPlayerAsync();
        // CallAsync is used here instead of ResultAsync because the test needs the whole answer,
        // with the FunctionResult field itself in view.
        var answer = (await client.CallAsync(player, "getCurrentTime", null)).Ok();
        ContractAssert.Fields(answer, "FunctionResult");
    }

    [Fact]
    public async Task Success_only_operations_answer_the_empty_object()
    {
        var player = await client.NewPlayerAsync();
        // Twelve hex digits from a new GUID keep the user name and e-mail distinct from those of
        // earlier runs, where a repeat could be refused as taken.
        var suffix = Guid.NewGuid().ToString("N")[..12];
        var email = $"shape.{suffix}@example.org";

        // The credentials come first because the recovery e-mail and the final e-mail login both
        // use this address, and once the device is unlinked they are the way back into the
        // account.
        ContractAssert.Empty(await client.PostAsync("AttachCredentials",
            new { Username = "shape" + suffix, Email = email, Password = "paper-and-cans" }, player.Ticket));
        ContractAssert.Empty(await client.PostAsync("SetAvatarUrl",
            new { ImageUrl = "https://avatars.sprigorecycle.invalid/AvatarSmogglor" }, player.Ticket));
        // No ticket is sent: the account is named by its e-mail and the title alone.
        ContractAssert.Empty(await client.PostAsync("SendRecoveryEmail",
            new { Email = email, ContractClient.TitleId }));
        ContractAssert.Empty(await client.PostAsync("UnlinkDevice", new { player.DeviceId }, player.Ticket));

        // The device no longer leads to the account; the e-mail still does.
        var byDevice = await client.DeviceLoginAsync(player.DeviceId, createAccount: false);
        // The login above passes createAccount: false, so an unlinked device gives 404 instead of
        // a newly created account.
        ContractAssert.Error(byDevice, HttpStatusCode.NotFound);
        var byEmail = (await client.PostAsync("EmailLogin",
            new { Email = email, Password = "paper-and-cans", ContractClient.TitleId })).Ok();
        // The same PlayerId shows that the e-mail opens the original account. The avatar URL read
        // below shows that SetAvatarUrl stored its value, which its empty answer could not show.
        Assert.Equal(player.PlayerId, byEmail.GetProperty("PlayerId").GetString());
        var profile = byEmail.GetProperty("InfoResult").GetProperty("Profile");
        Assert.Equal("https://avatars.sprigorecycle.invalid/AvatarSmogglor", profile.GetProperty("AvatarUrl").GetString());
    }

    [Fact]
    public async Task Set_display_name_answers_the_name()
    {
        var player = await client.NewPlayerAsync();
        // Display names are unique among players, so the random ending keeps this name from
        // clashing with one set by another test or run.
        var name = "Leafy" + Guid.NewGuid().ToString("N")[..8];
        var answer = (await client.PostAsync("SetDisplayName", new { DisplayName = name }, player.Ticket)).Ok();
        ContractAssert.Fields(answer, "DisplayName");
        Assert.Equal(name, answer.GetProperty("DisplayName").GetString());

        // A separate read proves the name was stored and not merely echoed back.
        var profile = (await client.PostAsync("ReadPlayerProfile", new { }, player.Ticket)).Ok();
        Assert.Equal(name, profile.GetProperty("Profile").GetProperty("DisplayName").GetString());
    }

    [Fact]
    public async Task Write_player_data_answers_a_growing_data_version_and_a_null_deletes()
    {
        var player = await client.NewPlayerAsync();
        // The value type is string? so that the second write can send an explicit null. There null
        // deletes Music, while Tutorial, which that write does not mention, must stay.
        var first = (await client.PostAsync("WritePlayerData",
            new { Data = new Dictionary<string, string?> { ["Tutorial"] = "done", ["Music"] = "off" } }, player.Ticket)).Ok();
        var second = (await client.PostAsync("WritePlayerData",
            new { Data = new Dictionary<string, string?> { ["Music"] = null } }, player.Ticket)).Ok();

        ContractAssert.Fields(first, "DataVersion");
        ContractAssert.WholeNumber(first.GetProperty("DataVersion"));
        // The version only has to grow; the test does not require a step of exactly one.
        Assert.True(second.GetProperty("DataVersion").GetInt64() > first.GetProperty("DataVersion").GetInt64());

        var userData = (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok()
            .GetProperty("InfoResult").GetProperty("UserData");
        ContractAssert.Fields(userData.GetProperty("Tutorial"), "Value");
        Assert.Equal("done", userData.GetProperty("Tutorial").GetProperty("Value").GetString());
        // A deleted key must be absent altogether. A Music entry holding null would still be found
        // by TryGetProperty and fail here.
        Assert.False(userData.TryGetProperty("Music", out _));
    }

    [Fact]
    public async Task A_signed_store_receipt_credits_its_pack_once()
    {
        var player = await client.NewPlayerAsync();
        var serverData = await client.ResultAsync(player, "getServerData", null);
        // The pack, its price and its currency amount are read from the server's own catalogue, so
        // the test follows catalogue changes. First throws if no item has the class Bundle.
        var pack = serverData.GetProperty("allItems").EnumerateArray()
            .First(i => i.GetProperty("ItemClass").GetString() == "Bundle");
        var packId = pack.GetProperty("ItemId").GetString()!;
        var leaves = pack.GetProperty("Bundle").GetProperty("BundledVirtualCurrencies").GetProperty("GL").GetInt64();
        var cents = pack.GetProperty("VirtualCurrencyPrices").GetProperty("RM").GetInt32();
        // The receipt is serialized once and that exact string is both signed and sent, because
        // the signature covers its bytes and a different spacing or order would break it. A cent
        // is 10,000 micros, so a price of 499 becomes 4,990,000, and the L suffix makes the
        // product 64-bit.
        var receipt = JsonSerializer.Serialize(new
        {
            orderId = "order-" + Guid.NewGuid().ToString("N"),
            productId = packId,
            purchaseState = 0,
            obfuscatedAccountId = player.PlayerId,
            priceCurrencyCode = "USD",
            priceAmountMicros = cents * 10_000L,
        });
        // The signature is made over the SHA-256 hash of the UTF-8 bytes and encoded as a DER
        // sequence in Base64. The hash and the encoding both have to match what the server
        // verifies.
        var signature = Convert.ToBase64String(server.ReceiptKey.SignData(Encoding.UTF8.GetBytes(receipt),
            HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        var request = new { ReceiptJson = receipt, Signature = signature, CurrencyCode = "USD", PurchasePrice = cents };

        var answer = (await client.PostAsync("ValidateStoreReceipt", request, player.Ticket)).Ok();

        ContractAssert.Fields(answer, "Fulfillments");
        var fulfilment = Assert.Single(answer.GetProperty("Fulfillments").EnumerateArray());
        ContractAssert.Fields(fulfilment, "ItemId", "Amount");
        Assert.Equal(packId, fulfilment.GetProperty("ItemId").GetString());
        Assert.Equal(leaves, fulfilment.GetProperty("Amount").GetInt64());
        // The balance equals the pack's amount exactly, which also relies on the new player
        // starting with none.
        Assert.Equal(leaves, await client.LeavesAsync(player));

        // Sending the identical request again must be refused, since its order was already
        // credited.
        ContractAssert.Error(await client.PostAsync("ValidateStoreReceipt", request, player.Ticket), HttpStatusCode.BadRequest);
        // The with expression copies the anonymous object and replaces only the signature, so the
        // receipt text stays the same.
        var forged = request with { Signature = Convert.ToBase64String(new byte[72]) };
        ContractAssert.Error(await client.PostAsync("ValidateStoreReceipt", forged, player.Ticket), HttpStatusCode.BadRequest);
        // Checked after both refusals, so a credit made by either one would show up here.
        Assert.Equal(leaves, await client.LeavesAsync(player));
    }
}
