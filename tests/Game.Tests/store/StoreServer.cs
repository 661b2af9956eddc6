using System.Net.Http.Json;
using System.Reflection;
using System.Security.Cryptography;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.Tests.Store;

/// <summary>
/// The real server for the store's tests, as an operator runs a standalone one: an admin key, the
/// simulated store's public key (its private half in a PEM file the games get with
/// <c>--store-key</c>), and videos that may be claimed as soon as they start, so the tests step
/// the video card's 15 seconds in frames instead of waiting for the server's clock.
/// </summary>
internal sealed class StoreServer : IAsyncDisposable
{
    public const string AdminKey = "admin-key-of-the-store-tests-0123456789abcdef";

    private StoreServer(EmbeddedServer server, string folder, string keyFile)
    {
        Server = server;
        Folder = folder;
        KeyFile = keyFile;
    }

    public EmbeddedServer Server { get; }
    public string Folder { get; }
    /// <summary>The simulated store's private key for the games.</summary>
    public string KeyFile { get; }
    public string Url => Server.BaseUrl;

    public static async Task<StoreServer> StartAsync(int videoSeconds = 0)
    {
        string folder = Directory.CreateTempSubdirectory("sprigo-store-tests-").FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyFile = Path.Combine(folder, "receipt-signing-key.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var server = await EmbeddedServer.StartAsync(Path.Combine(folder, "server"), adminKey: AdminKey,
            receiptPublicKey: key.ExportSubjectPublicKeyInfoPem(),
            extraSettings: new Dictionary<string, string?> { ["Videos:LengthSeconds"] = videoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return new StoreServer(server, folder, keyFile);
    }

    /// <summary>Makes the device's account now and gives it leaves, so the game's login reads them.</summary>
    public async Task<string> PlayerWithLeavesAsync(string deviceId, int leaves)
    {
        using var client = new BackendClient(Url, BackendClient.DefaultTitleId, a => a());
        var login = await client.DeviceLoginAsync(deviceId, true);
        if (leaves > 0)
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, Url + "/admin/GrantCurrency")
            {
                Content = JsonContent.Create(new { login.PlayerId, VirtualCurrency = "GL", Amount = leaves }),
            };
            request.Headers.Add("X-Admin-Key", AdminKey);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        return login.PlayerId;
    }

    /// <summary>Sets a store through the admin endpoint (entries and marketing data as the wire carries them).</summary>
    public async Task SetStoreAsync(string storeId, object[] entries, object marketing)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + "/admin/SetStore")
        {
            Content = JsonContent.Create(new { StoreId = storeId, Store = entries, MarketingData = marketing }, options: new System.Text.Json.JsonSerializerOptions()),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Buys an item for the device's account, as another device of the player would have.</summary>
    public async Task BuyAsync(string deviceId, string itemId, int price, string storeId = "store_main")
    {
        using var client = new BackendClient(Url, BackendClient.DefaultTitleId, a => a());
        await client.DeviceLoginAsync(deviceId, false);
        await client.BuyWithCurrencyAsync(itemId, "GL", price, storeId);
    }

    /// <summary>The account's balance and inventory as the server keeps them.</summary>
    public async Task<InventoryResult> InventoryAsync(string deviceId)
    {
        using var client = new BackendClient(Url, BackendClient.DefaultTitleId, a => a());
        await client.DeviceLoginAsync(deviceId, false);
        return await client.ReadInventoryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A backend that passes every call on but loses what the game says about its receipts: never sent, or sent with the answer lost.</summary>
public class ReceiptLosingBackend : DispatchProxy
{
    private GameBackend inner = null!;
    private bool send;

    public int Lost { get; private set; }

    public static GameBackend Wrap(GameBackend inner, bool sendThenLoseAnswer, out ReceiptLosingBackend proxy)
    {
        var wrapped = Create<GameBackend, ReceiptLosingBackend>();
        proxy = (ReceiptLosingBackend)(object)wrapped;
        proxy.inner = inner;
        proxy.send = sendThenLoseAnswer;
        return wrapped;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        if (targetMethod.Name == nameof(GameBackend.ValidateStoreReceipt) && args is not null)
        {
            Lost++;
            if (!send) return null;
            args[4] = new Action(() => { });
            args[5] = new Action<BackendError>(_ => { });
        }
        return targetMethod.Invoke(inner, args);
    }
}
