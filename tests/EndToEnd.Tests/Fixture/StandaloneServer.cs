using System.Security.Cryptography;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// One standalone server on a fresh SQLite file (seeded by the server itself) for the whole
/// collection, with an admin key and a store's receipt key pair made up for this run. Rewarded
/// videos may be claimed as soon as they start (a video length of 0), so tests need not wait.
/// </summary>
public sealed class StandaloneServer : IAsyncLifetime
{
    private readonly ServerFolder folder = new();
    private ServerProcess? process;

    public string AdminKey { get; } = RandomKey();
    /// <summary>The simulated store's private key; the server trusts its public half.</summary>
    public ECDsa ReceiptKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ServerProcess Process => process ?? throw new InvalidOperationException("The server has not started.");
    public Uri BaseUrl => Process.BaseUrl;

    public ContractClient NewClient() => new(BaseUrl, AdminKey);

    /// <summary>
    /// A run window wide enough for the short runs these tests play at once: the server's clock is
    /// real here, and the window's arithmetic is tested against a moved clock in the server tests.
    /// </summary>
    public const string NoWaitScores = "--Scores:Allowance=100";

    public async Task InitializeAsync() => process = await StartAsync(folder, AdminKey, ReceiptKey, NoWaitScores);

    /// <summary>Starts a server on the folder's SQLite file with the given keys and extra settings.</summary>
    public static Task<ServerProcess> StartAsync(ServerFolder folder, string adminKey, ECDsa? receiptKey = null,
        params string[] settings)
    {
        var environment = new Dictionary<string, string> { ["Admin__Key"] = adminKey, ["Videos__LengthSeconds"] = "0" };
        if (receiptKey != null)
            environment["Purchases__ReceiptPublicKey"] = Convert.ToBase64String(receiptKey.ExportSubjectPublicKeyInfo());
        return ServerProcess.StartAsync(folder.DatabaseFile, folder.Path, environment, settings);
    }

    public async Task DisposeAsync()
    {
        if (process != null)
            await process.DisposeAsync();
        folder.Dispose();
    }

    public static string RandomKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
}

[CollectionDefinition(Name)]
public sealed class StandaloneServerCollection : ICollectionFixture<StandaloneServer>
{
    public const string Name = "standalone server";
}
