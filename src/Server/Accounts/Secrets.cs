using System.Security.Cryptography;
using System.Text;

namespace SprigoRecycle.Server.Accounts;

/// <summary>Session tickets, password hashes and other secret comparisons.</summary>
public static class Secrets
{
    private const int Iterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId(int bytes = 8) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    public static string Sha256Hex(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>A hash no password matches in practice, checked when an account has none, at the same cost.</summary>
    public static string DummyPasswordHash { get; } = HashPassword(NewTicket());

    private static long _passwordChecks;

    /// <summary>How many password hashes were computed for checks since start.</summary>
    public static long PasswordChecks => Interlocked.Read(ref _passwordChecks);

    public static bool VerifyPassword(string password, string stored)
    {
        Interlocked.Increment(ref _passwordChecks);
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out int iterations)) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Compares two secrets in time independent of where they differ (and of their lengths).</summary>
    public static bool SameSecret(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
