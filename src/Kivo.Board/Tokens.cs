using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Kivo.Board;

/// <summary>
/// Ids and secret tokens. A token is the player's id and 32 random bytes; only its SHA-256 is stored
/// (enough for a secret of that much entropy), and it is compared with the stored hash in constant time.
/// </summary>
public static class Tokens
{
    private const int IdBytes = 12;
    private const int SecretBytes = 32;

    /// <summary>A new random id: 16 characters of URL-safe base64.</summary>
    public static string NewId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(IdBytes));

    /// <summary>A new token for the player <paramref name="playerId"/>.</summary>
    public static string NewToken(string playerId) => playerId + "." + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>True when <paramref name="token"/> hashes to <paramref name="storedHash"/>, in time that does not depend on where they differ.</summary>
    public static bool Matches(string token, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(Hash(token), storedHash);

    /// <summary>The player id a token names, or null when it is not shaped like a token.</summary>
    public static string? PlayerIdOf(string token)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || token.Length > 128) return null;
        var id = token[..dot];
        return IsId(id) ? id : null;
    }

    /// <summary>True when <paramref name="id"/> could be an id this server made.</summary>
    public static bool IsId(string id)
    {
        if (id.Length != 16) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
