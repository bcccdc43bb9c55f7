using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

namespace Twinlink.Game.Services;

/// <summary>How to reach a leaderboard server: its address, and for tests what carries the requests and how long a
/// call and a score post may take.</summary>
public sealed record LeaderboardConnection(Uri Address, HttpMessageHandler? Handler = null, TimeSpan? Timeout = null,
    TimeSpan? PostTimeout = null);

/// <summary>The leaderboard server's address kept in the preference store, under "leaderboardServer".</summary>
public static class LeaderboardSetting
{
    public const string Key = "leaderboardServer";

    /// <summary>The stored address, or null when there is none or it is not an http or https URL (which the log
    /// says).</summary>
    public static Uri? Read(PreferenceStore prefs, Log log)
    {
        if (!prefs.HasKey(Key)) return null;
        var text = prefs.GetString(Key);
        if (text.Trim().Length == 0) return null;
        if (LeaderboardServer.ParseAddress(text, out var error) is { } address) return address;
        log.Error($"The {Key} setting is not used: {error}; the scores stay on this computer.");
        return null;
    }
}
