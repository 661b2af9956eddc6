/*
 * Builds purchase receipts and signs them with a key pair made once per test process. TestHost
 * passes PublicKey to the servers; Json makes the receipt, Sign signs it and Request wraps both in
 * a request body.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Server.Tests.Support;

/// <summary>Receipts as the simulated store signs them, with the key pair the test servers trust.</summary>
public static class StoreReceipts
{
    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKey { get; } = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Each call gets a new order id and token unless orderId is given. Cents become millionths:
    /// 199 * 10,000 = 1,990,000.
    /// </summary>
    public static string Json(string accountId, string productId = "currency_20000_gl", long cents = 199, string? orderId = null,
        string currency = "USD", int state = 0) =>
        JsonSerializer.Serialize(new
        {
            orderId = orderId ?? "SIM." + Guid.NewGuid().ToString("N"),
            packageName = "sprigo-recycle",
            productId,
            purchaseTime = 1_766_000_000_000L,
            purchaseState = state,
            purchaseToken = Guid.NewGuid().ToString("N"),
            obfuscatedAccountId = accountId,
            priceCurrencyCode = currency,
            priceAmountMicros = cents * 10_000,
        });

    /// <summary>
    /// The signature covers the exact text, so even changed spacing breaks it. Another key gives
    /// one that PublicKey doesn't verify.
    /// </summary>
    public static string Sign(string json, ECDsa? key = null) =>
        Convert.ToBase64String((key ?? Key).SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    public static object Request(string json, string? signature = null, string currency = "USD", long price = 199) =>
        new { ReceiptJson = json, Signature = signature ?? Sign(json), CurrencyCode = currency, PurchasePrice = price };
}
