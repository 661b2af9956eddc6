using System.Globalization;
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Store;

/// <summary>How the store writes prices: leaves as a plain number, real money as "$ " and the dollars.</summary>
public static class StorePrices
{
    public const string GoldenLeaves = "GL";
    public const string RealMoney = "RM";
    public const string Free = "FREE";

    /// <summary>A golden-leaf price: "1500", or "FREE" for 0.</summary>
    public static string Leaves(float price) => price > 0 ? price.ToString(CultureInfo.InvariantCulture) : Free;

    /// <summary>A real-money price in cents: 199 reads "$ 1.99", 150 "$ 1.5", 500 "$ 5"; 0 or less "FREE".</summary>
    public static string Money(int cents) =>
        cents <= 0 ? Free : "$ " + (cents * 0.01).ToString("G15", CultureInfo.InvariantCulture);

    public static int GlPrice(StoreEntry? entry) => entry?.VirtualCurrencyPrices.GetValueOrDefault(GoldenLeaves) ?? 0;

    public static int MoneyCents(CatalogEntry pack) => pack.VirtualCurrencyPrices.GetValueOrDefault(RealMoney);

    /// <summary>The leaves a pack holds (its bundle's "GL").</summary>
    public static int PackLeaves(CatalogEntry pack) => pack.Bundle?.BundledVirtualCurrencies.GetValueOrDefault(GoldenLeaves) ?? 0;
}
