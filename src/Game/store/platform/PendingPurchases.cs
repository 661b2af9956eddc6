using System.Text.Json;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>
/// The simulated store's purchases that are paid for but not yet confirmed, kept in a file so
/// that a game stopped before its server answered gets them again at the next start.
/// </summary>
public sealed class PendingPurchases(string path, ILog log)
{
    public const string FileName = "pending-purchases.json";

    public List<PlatformPurchase> Load()
    {
        if (!File.Exists(path)) return new List<PlatformPurchase>();
        try
        {
            return JsonSerializer.Deserialize<List<PlatformPurchase>>(File.ReadAllText(path)) ?? new List<PlatformPurchase>();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn("The store's pending purchases could not be read: " + e.Message);
            return new List<PlatformPurchase>();
        }
    }

    public void Add(PlatformPurchase purchase)
    {
        var all = Load();
        all.RemoveAll(p => p.TransactionId == purchase.TransactionId);
        all.Add(purchase);
        Save(all);
    }

    public void Remove(string transactionId)
    {
        var all = Load();
        if (all.RemoveAll(p => p.TransactionId == transactionId) > 0) Save(all);
    }

    private void Save(List<PlatformPurchase> all) => StoreFiles.WriteAtomically(path, JsonSerializer.Serialize(all));
}
