using System.Globalization;
using System.Security.Cryptography;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>Puts the desktop's simulated store and ads into a world's services, unless the host gave real ones.</summary>
public static class SimulatedPlatform
{
    public static void Register(EngineServices services, World world, ECDsa? receiptSigningKey, string storeMode = "ask", string adsMode = "play")
    {
        // A simulated service of an earlier world is replaced: it draws in that world.
        if (services.Get<IPlatformStore>() is null or SimulatedStore)
        {
            var pending = new PendingPurchases(Path.Combine(services.DataFolder.Ensure(), SimulatedStoreKeys.Folder, PendingPurchases.FileName), services.Log);
            services.Register<IPlatformStore>(new SimulatedStore(world, receiptSigningKey, pending, CatalogueProduct)
            {
                Mode = storeMode switch
                {
                    "buy" => SimulatedStoreMode.Buy,
                    "fail" => SimulatedStoreMode.Fail,
                    "cancel" => SimulatedStoreMode.Cancel,
                    _ => SimulatedStoreMode.Ask,
                },
            });
        }
        if (services.Get<IRewardedVideoAds>() is null or SimulatedRewardedVideoAds)
            services.Register<IRewardedVideoAds>(new SimulatedRewardedVideoAds(world)
            {
                Mode = adsMode switch
                {
                    "fail" => SimulatedAdsMode.Fail,
                    "unavailable" => SimulatedAdsMode.Unavailable,
                    _ => SimulatedAdsMode.Play,
                },
            });
    }

    /// <summary>
    /// The back key while a simulated window covers the game answers that window (the store's Cancel, the
    /// video's close), as a phone's own store sheet or ad takes the key: the game under it never gets it.
    /// </summary>
    public static bool TakeBackKey(EngineServices services)
    {
        if (services.Get<IPlatformStore>() is SimulatedStore { OpenWindow: { } window })
        {
            window.Cancel();
            return true;
        }
        if (services.Get<IRewardedVideoAds>() is SimulatedRewardedVideoAds { Showing: { } card })
        {
            card.Close();
            return true;
        }
        return false;
    }

    /// <summary>The simulated store sells the catalogue's packs at their catalogue price.</summary>
    private static SimulatedProduct? CatalogueProduct(string productId)
    {
        var entry = Managers.dataManager?.serverData?.allItems.Find(e => e.ItemId == productId);
        if (entry is null || !entry.VirtualCurrencyPrices.TryGetValue(StorePrices.RealMoney, out int cents)) return null;
        int leaves = StorePrices.PackLeaves(entry);
        return new SimulatedProduct(productId, leaves.ToString("N0", CultureInfo.InvariantCulture) + " golden leaves", cents);
    }
}
