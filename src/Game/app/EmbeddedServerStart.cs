using System.Security.Cryptography;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Store.Platform;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.App;

/// <summary>
/// The embedded server started as the very first thing of a launch, before the game's services
/// and world are made: its start is what the first menu waits for longest. The game's
/// connection (<see cref="OnlineBackend"/>) takes it over; a start that failed is tried again
/// there as any other.
/// </summary>
public sealed class EmbeddedServerStart
{
    private EmbeddedServerStart(string dataFolder, ECDsa signingKey, string receiptPublicKey, Task<EmbeddedServer> server)
    {
        DataFolder = dataFolder;
        SigningKey = signingKey;
        ReceiptPublicKey = receiptPublicKey;
        Server = server;
    }

    public string DataFolder { get; }
    public ECDsa SigningKey { get; }
    public string ReceiptPublicKey { get; }
    public Task<EmbeddedServer> Server { get; }

    /// <summary>Null when the game is to use another server (<c>--server-url</c>).</summary>
    public static EmbeddedServerStart? Begin(GameOptions options)
    {
        if (options.ServerUrl is not null) return null;
        string dataFolder = Engine.Services.DataFolder.Resolve(options.DataDir).Ensure();
        string folder = Path.Combine(dataFolder, OnlineBackend.ServerFolderName);
        // The embedded server trusts the simulated store of this data folder only. Reading its key
        // is the first use of the cryptography library, so it is done here while the server's
        // host is being made, which needs the key only once its settings are put together.
        var publicKey = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = Task.Run(() => EmbeddedServer.StartAsync(folder, publicKey.Task));
        ECDsa key;
        string receiptPublicKey;
        try
        {
            key = SimulatedStoreKeys.LoadOrCreate(dataFolder, out receiptPublicKey);
        }
        catch (Exception e)
        {
            publicKey.SetException(e);
            _ = server.ContinueWith(static s => s.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw;
        }
        publicKey.SetResult(receiptPublicKey);
        return new EmbeddedServerStart(dataFolder, key, receiptPublicKey, server);
    }

    /// <summary>Whether this start is for the game's data folder (always, unless the caller mixed two up).</summary>
    internal bool IsFor(EngineServices services) =>
        string.Equals(Path.GetFullPath(DataFolder), Path.GetFullPath(services.DataFolder.Path), StringComparison.Ordinal);
}
