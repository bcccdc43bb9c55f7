using System.Security.Cryptography;
using Microsoft.Extensions.Caching.Memory;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>Checks the player tokens requests carry as <c>Authorization: Bearer TOKEN</c>. A player's token hash is
/// written once, when the player registers, and is never changed or removed on any server, so the hash a server has
/// read for a player stays right: up to <see cref="Kept"/> of them are kept in memory, and a token that matches the
/// kept hash is checked without asking the store. A token that does not match it is checked against the store again,
/// so a wrong token costs what it cost before, and only hashes read from the store are ever kept.</summary>
public sealed class PlayerTokens(ILeaderboardStore store) : IDisposable
{
    /// <summary>The most players whose token hash is kept; past it the least recently used are dropped.</summary>
    public const int Kept = 100_000;

    private const string Scheme = "Bearer ";

    private static readonly MemoryCacheEntryOptions Entry = new() { Size = 1 };

    private readonly MemoryCache _hashes = new(new MemoryCacheOptions { SizeLimit = Kept });

    /// <summary>The id of the player whose token the request carries, or null.</summary>
    public async ValueTask<long?> AuthenticateAsync(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)
            || !Tokens.TryParse(header[Scheme.Length..].Trim(), out var id, out var secret))
            return null;
        var hash = Tokens.Hash(secret);
        if (_hashes.TryGetValue(id, out byte[]? kept) && CryptographicOperations.FixedTimeEquals(hash, kept)) return id;
        var player = await store.FindPlayerAsync(id);
        if (player is null || !CryptographicOperations.FixedTimeEquals(hash, player.TokenHash)) return null;
        _hashes.Set(id, player.TokenHash, Entry);
        return id;
    }

    public void Dispose() => _hashes.Dispose();
}
