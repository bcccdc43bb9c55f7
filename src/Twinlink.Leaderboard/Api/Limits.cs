using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Twinlink.Leaderboard.Api;

/// <summary>What bounds a client's share of the server: its connections, and the address its limits are kept by.</summary>
internal static class Limits
{
    /// <summary>The rate limiter's policy of score posts: <see cref="LeaderboardSettings.ScorePostsPerAddress"/> a window.</summary>
    public const string ScorePosts = "score-posts";

    /// <summary>The rate limiter's policy of registrations and renames: <see cref="LeaderboardSettings.NameChangesPerAddress"/>
    /// a window.</summary>
    public const string NameChanges = "name-changes";

    /// <summary>Caps the connections open at once at <see cref="LeaderboardSettings.MaxConnections"/>; Kestrel closes
    /// any above it as soon as it is accepted, so the server keeps its file handles and answers again when a flood of
    /// connections ends.</summary>
    public static void Connections(KestrelServerOptions kestrel, LeaderboardSettings settings) =>
        kestrel.Limits.MaxConcurrentConnections = settings.MaxConnections;

    /// <summary>The address a client's limits are kept by: an IPv4 address, or the /64 network of an IPv6 one (the
    /// least one site is given, so a client cannot make up new addresses to escape its limits).</summary>
    public static string AddressKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
