/*
 * Sends signed store receipts to ValidateStoreReceipt and checks that a sound one credits its pack
 * once, to the account it names, and that a faulty one credits nothing. StoreReceipts.Json writes
 * the receipt text and StoreReceipts.Request wraps it with a signature, price and currency, so a
 * test can spoil one of these and leave the others alone. Balances are read after the answers,
 * because the wallet is what a double or wrong credit would change. Tests of racing requests run
 * once per provider; those of single refusals stay on Sqlite.
 */
using System.Net;
using System.Security.Cryptography;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Economy;

public class StoreReceiptTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_pack_is_credited_once_when_its_receipt_is_sent_twenty_times_at_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Built once and shared, so all twenty calls carry the same receipt; building it inside
        // the loop would make separate purchases.
        var request = StoreReceipts.Request(StoreReceipts.Json(p.Id));
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => p.CallAsync("ValidateStoreReceipt", request)));

        // Assert.Single also returns the one match, so the credited pack is read from the call
        // that won the race.
        var credited = Assert.Single(answers, a => a.Status == HttpStatusCode.OK).Json.GetProperty("Fulfillments")[0];
        Assert.Equal("currency_20000_gl", credited.GetProperty("ItemId").GetString());
        Assert.Equal(20000, credited.GetProperty("Amount").GetInt64());
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "ReceiptAlreadyUsed"));
        Assert.Equal(20000, await p.BalanceAsync());
        // Sent again later (delivered anew after a crash): still once.
        (await p.CallAsync("ValidateStoreReceipt", request)).AssertError(HttpStatusCode.BadRequest, "ReceiptAlreadyUsed");
        Assert.Equal(20000, await p.BalanceAsync());
    }

    /// <summary>
    /// Names of the faults, each matched by a case of the switch in the test below. A name added
    /// here without a case throws ArgumentException there.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "changed amount", "forged signature", "another account", "unknown product", "not for money", "cheaper receipt",
        "other currency", "price sent differs", "currency sent differs", "not Base64", "not completed", "not JSON",
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_receipt_that_does_not_hold_credits_nothing(string fault)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        var other = await host.LoginDeviceAsync();
        // The sound receipt that several cases start from; the default product is the 20000 pack.
        string good = StoreReceipts.Json(p.Id);
        // Each case breaks one thing and keeps the rest in agreement. For "cheaper receipt" the
        // receipt and the request both say 99, so they differ only from the server's price, while
        // "price sent differs" pairs a sound receipt with a request for 99. "forged signature"
        // signs the right text with a fresh key on the P-256 curve, and "not JSON" carries a
        // proper signature over text that cannot be parsed.
        object request = fault switch
        {
            // Signed for the small pack, then edited to claim the largest.
            "changed amount" => StoreReceipts.Request(good.Replace("currency_20000_gl", "currency_450000_gl"), StoreReceipts.Sign(good)),
            "forged signature" => StoreReceipts.Request(good, StoreReceipts.Sign(good, ECDsa.Create(ECCurve.NamedCurves.nistP256))),
            "another account" => StoreReceipts.Request(StoreReceipts.Json(other.Id)),
            "unknown product" => StoreReceipts.Request(StoreReceipts.Json(p.Id, "currency_1000000_gl")),
            "not for money" => StoreReceipts.Request(StoreReceipts.Json(p.Id, "AvatarBag", 0), price: 0),
            "cheaper receipt" => StoreReceipts.Request(StoreReceipts.Json(p.Id, cents: 99), price: 99),
            "other currency" => StoreReceipts.Request(StoreReceipts.Json(p.Id, currency: "EUR"), currency: "EUR"),
            "price sent differs" => StoreReceipts.Request(good, price: 99),
            "currency sent differs" => StoreReceipts.Request(good, currency: "EUR"),
            "not Base64" => StoreReceipts.Request(good, "not base64!"),
            "not completed" => StoreReceipts.Request(StoreReceipts.Json(p.Id, state: 1)),
            "not JSON" => StoreReceipts.Request("receipt", StoreReceipts.Sign("receipt")),
            _ => throw new ArgumentException(fault),
        };
        (await p.CallAsync("ValidateStoreReceipt", request)).AssertError(HttpStatusCode.BadRequest, "ReceiptInvalid");
        Assert.Equal(0, await p.BalanceAsync());
        // In the "another account" case the receipt names this player, who must not be credited
        // through someone else's call either.
        Assert.Equal(0, await other.BalanceAsync());
    }

    [Fact]
    public async Task Another_account_cannot_spend_a_receipt_made_out_to_someone_else()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var owner = await host.LoginDeviceAsync();
        var thief = await host.LoginDeviceAsync();
        // One request is sent by both players, so the calls differ only in who is logged in.
        var request = StoreReceipts.Request(StoreReceipts.Json(owner.Id));
        (await thief.CallAsync("ValidateStoreReceipt", request)).AssertError(HttpStatusCode.BadRequest, "ReceiptInvalid");
        // The owner's own claim is untouched by the attempt.
        (await owner.CallAsync("ValidateStoreReceipt", request)).AssertOk();
        Assert.Equal(0, await thief.BalanceAsync());
        // A refused attempt must not mark the receipt as used, or the owner would now get
        // ReceiptAlreadyUsed and stay at 0.
        Assert.Equal(20000, await owner.BalanceAsync());
    }

    [Fact]
    public async Task Without_a_configured_public_key_every_receipt_is_refused()
    {
        // The receipt is built like those credited in the other tests; only this host setting
        // differs.
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["Purchases:ReceiptPublicKey"] = "" });
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("ValidateStoreReceipt", StoreReceipts.Request(StoreReceipts.Json(p.Id)))).AssertError(HttpStatusCode.BadRequest, "ReceiptInvalid");
        Assert.Equal(0, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_parallel_receipts_of_one_player_each_credit_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // 25 distinct receipts, each sent twice, all at once.
        var receipts = Enumerable.Range(0, 25).Select(_ => StoreReceipts.Request(StoreReceipts.Json(p.Id))).ToList();
        // Concat walks the list twice and sends the same 25 requests again. This relies on the
        // ToList above: a lazy sequence would build new receipts on the second walk, giving 50
        // distinct ones.
        var answers = await Task.WhenAll(receipts.Concat(receipts).Select(r => p.CallAsync("ValidateStoreReceipt", r)));
        Assert.Equal(25, answers.Count(a => a.Status == HttpStatusCode.OK));
        // 25 credits of 20000 make 500000. Less would mean that parallel credits overwrote each
        // other, more that a repeat was paid.
        Assert.Equal(25 * 20000, await p.BalanceAsync());
    }
}
