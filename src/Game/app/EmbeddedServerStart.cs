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
    private readonly object gate = new();
    private readonly TaskCompletionSource<string?> publicKey = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool keysRead;
    private (ECDsa SigningKey, string ReceiptPublicKey)? keys;

    private EmbeddedServerStart(string dataFolder, string serverFolder)
    {
        DataFolder = dataFolder;
        Server = Task.Run(() => EmbeddedServer.StartAsync(serverFolder, publicKey.Task));
    }

    public string DataFolder { get; }
    public Task<EmbeddedServer> Server { get; }

    /// <summary>
    /// The simulated store's key pair of the data folder, which the server trusts; null when it
    /// could not be read or made, and then the server's start fails too (the game's own attempt
    /// at the key says why).
    /// </summary>
    public (ECDsa SigningKey, string ReceiptPublicKey)? Keys
    {
        get
        {
            ReadKeys();
            return keys;
        }
    }

    /// <summary>Null when the game is to use another server (<c>--server-url</c>).</summary>
    public static EmbeddedServerStart? Begin(GameOptions options)
    {
        if (options.ServerUrl is not null) return null;
        string dataFolder = Engine.Services.DataFolder.Resolve(options.DataDir).Ensure();
        var start = new EmbeddedServerStart(dataFolder, Path.Combine(dataFolder, OnlineBackend.ServerFolderName));
        // Reading the key is the first use of the cryptography library: it goes on a thread of
        // its own, beside the window's opening and the server's host, which needs the key only
        // once its settings are put together.
        _ = Task.Run(start.ReadKeys);
        return start;
    }

    private void ReadKeys()
    {
        lock (gate)
        {
            if (keysRead) return;
            keysRead = true;
            try
            {
                var key = SimulatedStoreKeys.LoadOrCreate(DataFolder, out string receiptPublicKey);
                keys = (key, receiptPublicKey);
                publicKey.SetResult(receiptPublicKey);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                publicKey.SetException(e);
                _ = Server.ContinueWith(static s => s.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
        }
    }

    /// <summary>Whether this start is for the game's data folder (always, unless the caller mixed two up).</summary>
    internal bool IsFor(EngineServices services) =>
        string.Equals(Path.GetFullPath(DataFolder), Path.GetFullPath(services.DataFolder.Path), StringComparison.Ordinal);
}
