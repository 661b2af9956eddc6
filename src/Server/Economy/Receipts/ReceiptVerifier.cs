using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Economy.Receipts;

/// <summary>What a store's signed receipt says about one purchase.</summary>
/// <param name="TransactionId">The store's order id: a receipt credits once.</param>
/// <param name="AccountId">The account the purchase was made for (the store's obfuscated account id).</param>
/// <param name="PriceMicros">The price paid in millionths of the currency unit.</param>
public sealed record SignedReceipt(string TransactionId, string ProductId, string AccountId, string CurrencyCode, long PriceMicros);

/// <summary>
/// Checks receipts signed with ECDSA P-256 over SHA-256 (the signature Base64, DER-encoded) by the
/// one store whose public key is configured (<c>Purchases:ReceiptPublicKey</c>). Without a key
/// every receipt is refused. Only the store holds the private key.
/// </summary>
public sealed class ReceiptVerifier
{
    private readonly ECDsa? _key;

    public ReceiptVerifier(ServerSettings settings)
    {
        if (settings.ReceiptPublicKey is { } text) _key = ImportPublicKey(text);
    }

    public bool Enabled => _key is not null;

    /// <summary>Reads a P-256 public key from PEM text or Base64 SubjectPublicKeyInfo; throws on anything else.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            text = text.Trim();
            if (text.StartsWith("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new InvalidOperationException("Purchases:ReceiptPublicKey must be an ECDSA P-256 key");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidOperationException("Purchases:ReceiptPublicKey is not a readable ECDSA P-256 public key", e);
        }
    }

    public static ApiException Invalid(string problem) => new(new ApiError(400, "ReceiptInvalid", ErrorCodes.ReceiptInvalid,
        "The receipt could not be validated.", new Dictionary<string, string[]> { ["ReceiptJson"] = [problem] }));

    /// <summary>The receipt's purchase when the signature holds and the purchase is complete; throws 400 ReceiptInvalid otherwise.</summary>
    public SignedReceipt Verify(string receiptJson, string signature)
    {
        if (_key is null) throw Invalid("no store is configured on this server");
        byte[] signatureBytes;
        try { signatureBytes = Convert.FromBase64String(signature); }
        catch (FormatException) { throw Invalid("has a signature that is not Base64"); }
        bool signed;
        try { signed = _key.VerifyData(Encoding.UTF8.GetBytes(receiptJson), signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence); }
        catch (CryptographicException) { signed = false; }
        if (!signed) throw Invalid("is not signed by the store");

        JsonObject? receipt;
        try { receipt = JsonNode.Parse(receiptJson) as JsonObject; }
        catch (System.Text.Json.JsonException) { receipt = null; }
        if (receipt is null) throw Invalid("is not a JSON object");
        string? order = receipt.Text("orderId"), product = receipt.Text("productId"), account = receipt.Text("obfuscatedAccountId"),
            currency = receipt.Text("priceCurrencyCode");
        long? micros = receipt.Field("priceAmountMicros") is JsonValue m && m.TryGetValue(out long n) ? n : null;
        long? state = receipt.Field("purchaseState") is JsonValue s && s.TryGetValue(out long st) ? st : null;
        if (string.IsNullOrEmpty(order) || string.IsNullOrEmpty(product) || string.IsNullOrEmpty(account) || string.IsNullOrEmpty(currency)
            || micros is null)
            throw Invalid("lacks orderId, productId, obfuscatedAccountId, priceCurrencyCode or priceAmountMicros");
        if (state != 0) throw Invalid("is not of a completed purchase");
        return new SignedReceipt(order, product, account, currency, micros.Value);
    }
}
