using System.Security.Cryptography;

namespace SprigoRecycle.Tools.Operator.Receipts;

/// <summary>
/// Makes the ECDSA P-256 key pair of a simulated store: the private half for the games
/// (their store signs receipts with it), the public half for the server
/// (Purchases:ReceiptPublicKeyFile). Offline; never overwrites a file.
/// </summary>
public static class ReceiptKeyPair
{
    public const string PrivateFile = "receipt-signing-key.pem";
    public const string PublicFile = "receipt-public-key.pem";

    public static (string PrivatePath, string PublicPath) Write(string folder)
    {
        Directory.CreateDirectory(folder);
        string privatePath = Path.Combine(folder, PrivateFile), publicPath = Path.Combine(folder, PublicFile);
        foreach (var path in new[] { privatePath, publicPath })
            if (File.Exists(path)) throw new InputException($"{path} exists already; a key pair is never overwritten.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteFile(privatePath, key.ExportPkcs8PrivateKeyPem(), secret: true);
        WriteFile(publicPath, key.ExportSubjectPublicKeyInfoPem(), secret: false);
        return (privatePath, publicPath);
    }

    private static void WriteFile(string path, string text, bool secret)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
        writer.Write('\n');
    }
}
