using System.Collections;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Engine.Timing;

namespace Twinlink.Game.Services;

/// <summary>One posted score.</summary>
public sealed class LeaderboardEntry
{
    public string Name { get; set; } = "";
    public long Score { get; set; }
}

/// <summary>The game-services client as the game sees it: sign-in, score reports and the leaderboard screen.</summary>
public interface IGameServicesClient
{
    /// <summary>The name the player's scores are posted under.</summary>
    string UserName { get; }

    bool IsSignedIn { get; }

    /// <summary>A timed routine that signs the player in and ends by calling <paramref name="done"/> with the outcome.</summary>
    IEnumerator SignIn(Action<bool> done);

    /// <summary>Posts a score; <paramref name="done"/> hears whether it was kept.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>The best scores of a leaderboard, highest first.</summary>
    IReadOnlyList<LeaderboardEntry> LoadScores(string leaderboardId);

    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>Closes the leaderboard screen if it is open; true when it was.</summary>
    bool CloseLeaderboardUI();
}

/// <summary>
/// The desktop's game services: the player is the desktop's user, and every leaderboard is kept on this machine in
/// the preference store under "leaderboard". Sign-in always succeeds, after a short moment that lets the start-up
/// screen show. The leaderboard screen is the one <paramref name="openWindow"/> opens over the current scene.
/// </summary>
public sealed class DesktopGameServices(
    PreferenceStore prefs,
    Log log,
    Func<IReadOnlyList<LeaderboardEntry>, LeaderboardWindow> openWindow) : IGameServicesClient
{
    public const string StoreKey = "leaderboard";

    /// <summary>Scores kept per leaderboard; lower ones drop off.</summary>
    public const int MaxEntries = 100;

    /// <summary>Seconds the sign-in takes.</summary>
    public float SignInSeconds { get; set; } = 0.8f;

    public string UserName { get; } = Environment.UserName is { Length: > 0 } name ? name : "Player";

    public bool IsSignedIn { get; private set; }

    // The open leaderboard screen, if any.
    private LeaderboardWindow? window;

    public IEnumerator SignIn(Action<bool> done)
    {
        yield return Wait.SecondsRealtime(SignInSeconds);
        IsSignedIn = true;
        done(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        var boards = Read();
        if (!boards.TryGetValue(leaderboardId, out var entries)) boards[leaderboardId] = entries = [];
        var at = entries.FindIndex(e => e.Score < score);
        entries.Insert(at < 0 ? entries.Count : at, new LeaderboardEntry { Name = UserName, Score = score });
        if (entries.Count > MaxEntries) entries.RemoveRange(MaxEntries, entries.Count - MaxEntries);
        prefs.SetString(StoreKey, JsonRecord.Write(boards));
        done(prefs.LastSaveSucceeded);
    }

    public IReadOnlyList<LeaderboardEntry> LoadScores(string leaderboardId) =>
        Read().TryGetValue(leaderboardId, out var entries) ? entries : [];

    /// <summary>Opens the screen with the best scores, or shows it afresh when it is open already.</summary>
    public void ShowLeaderboardUI(string leaderboardId)
    {
        CloseLeaderboardUI();
        window = openWindow(LoadScores(leaderboardId));
    }

    public bool CloseLeaderboardUI()
    {
        if (!window.Alive()) return false;
        window!.BtnLeaderboardClose();
        return true;
    }

    private Dictionary<string, List<LeaderboardEntry>> Read()
    {
        if (!prefs.HasKey(StoreKey)) return [];
        if (JsonRecord.TryRead<Dictionary<string, List<LeaderboardEntry?>?>>(prefs.GetString(StoreKey), out var stored, out var error)
            && stored is not null)
            return stored.ToDictionary(b => b.Key, b => (b.Value ?? []).OfType<LeaderboardEntry>()
                .OrderByDescending(e => e.Score).ToList());
        log.Error($"The stored leaderboard cannot be read ({error ?? "empty"}); starting a new one.");
        return [];
    }
}
