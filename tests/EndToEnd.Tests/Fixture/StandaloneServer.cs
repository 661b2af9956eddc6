using System.Security.Cryptography;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// One standalone server on a fresh SQLite file (seeded by the server itself) for the whole
/// suite, with an admin key and a test receipt key made up for this run.
/// </summary>
public sealed class StandaloneServer : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sprigo-e2e-" + Guid.NewGuid().ToString("N"));
    private ServerProcess? process;

    public string AdminKey { get; } = RandomKey();
    public string ReceiptKey { get; } = RandomKey();

    public ServerProcess Process => process ?? throw new InvalidOperationException("The server has not started.");
    public Uri BaseUrl => Process.BaseUrl;

    public ContractClient NewClient() => new(BaseUrl, AdminKey);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        process = await ServerProcess.StartAsync(Path.Combine(folder, "server.db"), folder,
            new Dictionary<string, string>
            {
                ["Admin__Key"] = AdminKey,
                ["Purchases__TestReceiptKey"] = ReceiptKey,
            });
    }

    public async Task DisposeAsync()
    {
        if (process != null)
            await process.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open; the temp folder is cleaned by the system
        }
    }

    private static string RandomKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
}

[CollectionDefinition(Name)]
public sealed class StandaloneServerCollection : ICollectionFixture<StandaloneServer>
{
    public const string Name = "standalone server";
}
