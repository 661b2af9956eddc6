using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Game.Store;

/// <summary>A store receipt as the platform store hands it over: the store, the transaction and the payload text.</summary>
public sealed class GooglePurchase
{
    public string Store = "";
    public string TransactionID = "";
    public string Payload = "";
    [JsonIgnore] public PayloadData PayloadData = new();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Reads the receipt text, then its payload, then the payload's purchase data; null when any part isn't JSON of its shape.</summary>
    public static GooglePurchase? FromJson(string? text)
    {
        var purchase = Read<GooglePurchase>(text);
        if (purchase is null) return null;
        var payload = Read<PayloadData>(purchase.Payload);
        if (payload is null) return null;
        payload.JsonData = Read<JsonData>(payload.json) ?? new JsonData();
        purchase.PayloadData = payload;
        return purchase;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    internal static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException) { return null; }
    }
}

/// <summary>The payload: the signed purchase data text and its signature.</summary>
public sealed class PayloadData
{
    public string json = "";
    public string signature = "";
    [JsonIgnore] public JsonData JsonData = new();
}

/// <summary>The signed purchase data; the game reads none of it (the server does).</summary>
public sealed class JsonData
{
    public string orderId = "";
    public string packageName = "";
    public string productId = "";
    public long purchaseTime;
    public int purchaseState;
    public string purchaseToken = "";
}

/// <summary>An Apple store receipt; not used by the purchase flow.</summary>
public sealed class ApplePurchase
{
    public string Store = "";
    public string TransactionID = "";
    public string Payload = "";

    public static ApplePurchase? FromJson(string? text) => GooglePurchase.Read<ApplePurchase>(text);
}
