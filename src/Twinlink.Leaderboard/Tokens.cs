using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Twinlink.Leaderboard;

/// <summary>A player's token is the player id, a dot and a secret of 256 random bits (base64url, 43 characters).
/// The server keeps only the SHA-256 hash of the secret and compares hashes in constant time; the token is shown
/// once, at registration, and never logged.</summary>
public static class Tokens
{
    private const int SecretLength = 43;

    /// <summary>A new secret and its hash; the token is made with <see cref="Join"/> once the player has an id.</summary>
    public static (string Secret, byte[] Hash) NewSecret()
    {
        var secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        return (secret, Hash(secret));
    }

    public static string Join(long playerId, string secret) =>
        playerId.ToString(CultureInfo.InvariantCulture) + "." + secret;

    /// <summary>Splits a token into its player id and secret; false for anything that is not shaped like one.</summary>
    public static bool TryParse(string? token, out long playerId, out string secret)
    {
        playerId = 0;
        secret = "";
        var dot = token?.IndexOf('.') ?? -1;
        if (dot <= 0 || token!.Length - dot - 1 != SecretLength
            || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out playerId))
            return false;
        secret = token[(dot + 1)..];
        return true;
    }

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
