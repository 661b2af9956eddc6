using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// Session tickets: the player's id and 256 random bits, in Base64url. Only the SHA-256 of the
/// whole ticket is stored, beside the player's id, so a session is found among its player's own
/// and a login adds one row in one place of the sessions table. The random part is the secret: a
/// ticket whose id part is changed has another hash, which no session has.
/// </summary>
public static class SessionTickets
{
    private const int SecretBytes = 32;

    public static string New(string playerId)
    {
        int idBytes = Encoding.UTF8.GetByteCount(playerId);
        if (idBytes is 0 or > byte.MaxValue) throw new ArgumentException("a player id is 1 to 255 bytes", nameof(playerId));
        var bytes = new byte[1 + idBytes + SecretBytes];
        bytes[0] = (byte)idBytes;
        Encoding.UTF8.GetBytes(playerId, bytes.AsSpan(1));
        RandomNumberGenerator.Fill(bytes.AsSpan(1 + idBytes));
        return Base64Url.EncodeToString(bytes);
    }

    /// <summary>The player id a ticket names, or null when it is not a ticket this server could have made.</summary>
    public static string? PlayerOf(string ticket)
    {
        if (ticket.Length > 400 || !Base64Url.IsValid(ticket, out int length) || length is < 1 + 1 + SecretBytes or > 300) return null;
        Span<byte> bytes = stackalloc byte[length];
        if (!Base64Url.TryDecodeFromChars(ticket, bytes, out _) || bytes[0] + 1 + SecretBytes != length) return null;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(1, bytes[0]));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
