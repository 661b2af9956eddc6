using System.Security.Cryptography;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>
/// The simulated store's ECDSA P-256 key pair. For the server inside the game it is made on the
/// first start in the data folder's "store" folder (the private half owner-only); the server is
/// given the public half. A standalone server's operator makes one pair with
/// <c>sprigo-admin receipts keygen</c> and gives the games the private half (<c>--store-key</c>).
/// A simulator's key is no secret from the player who holds it, which is why a standalone server
/// trusts it only when its operator configures it.
/// </summary>
public static class SimulatedStoreKeys
{
    public const string Folder = "store";
    public const string PrivateFile = "receipt-signing-key.pem";
    public const string PublicFile = "receipt-public-key.pem";

    /// <summary>The pair kept in <paramref name="dataFolder"/>, made now when it is missing or unreadable.</summary>
    public static ECDsa LoadOrCreate(string dataFolder, out string publicKeyPem)
    {
        string folder = Path.Combine(dataFolder, Folder);
        string privatePath = Path.Combine(folder, PrivateFile);
        if (File.Exists(privatePath) && TryLoad(privatePath) is { } existing)
        {
            publicKeyPem = existing.ExportSubjectPublicKeyInfoPem();
            return existing;
        }
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        StoreFiles.WriteAtomically(privatePath, key.ExportPkcs8PrivateKeyPem() + "\n");
        publicKeyPem = key.ExportSubjectPublicKeyInfoPem();
        StoreFiles.WriteAtomically(Path.Combine(folder, PublicFile), publicKeyPem + "\n");
        return key;
    }

    /// <summary>A private key from a PEM file (an operator's pair); null when it can't be read as a P-256 key.</summary>
    public static ECDsa? TryLoad(string privateKeyPath)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privateKeyPath));
            if (key.KeySize == 256) return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException) { }
        key.Dispose();
        return null;
    }
}
