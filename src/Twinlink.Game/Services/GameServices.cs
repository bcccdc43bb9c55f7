using System.Collections;
using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Engine.Timing;
using Twinlink.Engine.UI;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>One posted score.</summary>
public sealed class LeaderboardEntry
{
    public string Name { get; set; } = "";
    public long Score { get; set; }
}

/// <summary>A line of the leaderboard screen.</summary>
public sealed record StandingRow(int Rank, string Name, long Score);

/// <summary>What the leaderboard screen shows of one board: the best scores, the player's own place when it is not
/// among them, and a note on where the scores come from (null for the online leaderboard); for a day's board read
/// from the server, also how many played that day and the player's rank (among the best or not).</summary>
public sealed record Standings(IReadOnlyList<StandingRow> Top, StandingRow? Own, string? Note)
{
    public int? Players { get; init; }
    public int? Rank { get; init; }

    /// <summary>The player's rank and how many played, as a line ("Your rank: 4 · 57 players"); empty when neither is
    /// known.</summary>
    public string Summary => string.Join(" · ", new[]
    {
        Rank is { } r ? "Your rank: " + r.ToString(CultureInfo.InvariantCulture) : null,
        Players is { } n ? n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " player" : " players") : null,
    }.OfType<string>());
}

/// <summary>How a change of the player's name ended.</summary>
public enum RenameOutcome
{
    Renamed,
    Taken,
    BadName,
    Unreachable,
}

/// <summary>The game-services client as the game sees it: sign-in, score reports, the standings of a board, the
/// player's name and the leaderboard screen. Every completion is called on the main thread.</summary>
/// <summary>What became of a finished game's score.</summary>
public enum PostKind
{
    /// <summary>The leaderboard server took it (a copy stays on this computer).</summary>
    Posted,

    /// <summary>There is no server: it is on this computer's board.</summary>
    KeptHere,

    /// <summary>The server could not be reached: it is on this computer's board.</summary>
    Unreachable,

    /// <summary>The server refused it: it is on this computer's board.</summary>
    Refused,

    /// <summary>The server did not issue the game (it could not be reached when the game began, or the game was
    /// continued from a save): it is on this computer's board only.</summary>
    Unranked,

    /// <summary>It could not even be kept on this computer.</summary>
    NotKept,
}

/// <summary>What became of a finished game's score, with its rank on the server's board and the board's count of
/// players when it was posted (0 when the server did not say).</summary>
public readonly record struct PostOutcome(PostKind Kind, int Rank = 0, long Players = 0)
{
    /// <summary>The score is on a leaderboard: the server's, or this computer's when there is no server.</summary>
    public bool Kept => Kind is PostKind.Posted or PostKind.KeptHere;

    /// <summary>The line the player reads about it; none where there is no server, which the player did not ask
    /// to reach.</summary>
    public string? Note => Kind switch
    {
        PostKind.Posted when Players >= Rank => $"Posted — rank {Number(Rank)} of {Number(Players)} on the leaderboard",
        PostKind.Posted => $"Posted — rank {Number(Rank)} on the leaderboard",
        PostKind.KeptHere => null,
        PostKind.Unreachable => "Kept on this computer: the leaderboard could not be reached",
        PostKind.Refused => "Kept on this computer: the leaderboard refused the score",
        PostKind.Unranked => "Kept on this computer: this game was not ranked on the leaderboard",
        _ => "The score could not be kept",
    };

    // As the game writes counts: with thousands separators.
    private static string Number(long n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
}

public interface IGameServicesClient
{
    /// <summary>The name the player's scores are posted under.</summary>
    string UserName { get; }

    bool IsSignedIn { get; }

    /// <summary>A timed routine that signs the player in and ends by calling <paramref name="done"/> with the outcome.</summary>
    IEnumerator SignIn(Action<bool> done);

    /// <summary>Asks for a ranked game of <paramref name="board"/> before it starts; <paramref name="done"/> hears the
    /// game, or null when there is none to be had (no server, or it did not answer in time), and the game is played
    /// from a seed of its own.</summary>
    void IssueGame(string board, Action<IssuedGame?> done);

    /// <summary>Posts a finished game (its board, one of <see cref="LeaderboardBoards"/>, its score and replay);
    /// <paramref name="done"/> hears what became of it.</summary>
    void ReportScore(FinishedReplay game, Action<PostOutcome> done);

    /// <summary>Reads the best <see cref="LeaderboardBoards.Shown"/> scores of <paramref name="board"/> and the
    /// player's own place.</summary>
    void LoadStandings(string board, Action<Standings> done);

    /// <summary>Asks for <paramref name="name"/> as the player's name; <see cref="UserName"/> is it once
    /// <paramref name="done"/> hears <see cref="RenameOutcome.Renamed"/>.</summary>
    void Rename(string name, Action<RenameOutcome> done);

    void ShowLeaderboardUI(string board);

    /// <summary>Reads the server's day; <paramref name="done"/> hears null without a server or when it cannot be
    /// reached.</summary>
    void LoadDaily(Action<DailyInfo?> done) => done(null);

    /// <summary>Asks for today's ranked daily game; without a server there is none, and the day's game is played from
    /// the date's seed.</summary>
    void IssueDaily(Action<DailyIssue> done) => done(new DailyIssue(null, false));

    /// <summary>Closes the leaderboard screen if it is open; true when it was.</summary>
    bool CloseLeaderboardUI();
}

/// <summary>
/// The desktop's game services on this machine alone: every board is kept in the preference store under
/// "leaderboard", filled under the player's one name (<see cref="PlayerNameSetting"/>). Sign-in always succeeds, after a short
/// moment that lets the start-up screen show. The leaderboard screen is the one <paramref name="openWindow"/> opens over
/// the current scene.
/// </summary>
public sealed class DesktopGameServices(
    PreferenceStore prefs,
    Log log,
    PlayerNameSetting player,
    Func<IGameServicesClient, string, LeaderboardWindow> openWindow) : IGameServicesClient
{
    public const string StoreKey = "leaderboard";

    /// <summary>The note of the screen when no leaderboard server is set.</summary>
    public const string LocalNote = "These are the scores of this computer.";

    /// <summary>The note of a day's board kept on this computer: its scores were never posted.</summary>
    public const string DailyLocalNote = "Not ranked: the daily scores of this computer.";

    /// <summary>Scores kept per board; lower ones drop off.</summary>
    public const int MaxEntries = 100;

    // The one list an older store kept, which holds classical games.
    private const string OlderBoard = "twinlink.best-scores";

    /// <summary>Seconds the sign-in takes.</summary>
    public float SignInSeconds { get; set; } = 0.8f;

    /// <summary>The player's one name, which this computer's boards keep scores under.</summary>
    public PlayerNameSetting Player => player;

    public string UserName => player.Name;

    public bool IsSignedIn { get; private set; }

    // The open leaderboard screen, if any.
    private LeaderboardWindow? window;

    public IEnumerator SignIn(Action<bool> done)
    {
        yield return Wait.SecondsRealtime(SignInSeconds);
        IsSignedIn = true;
        done(true);
    }

    /// <summary>Without a server there are no ranked games: every game is played from a seed of its own.</summary>
    public void IssueGame(string board, Action<IssuedGame?> done) => done(null);

    public void ReportScore(FinishedReplay game, Action<PostOutcome> done) =>
        done(new PostOutcome(Keep(game.Board, game.Score, UserName) ? PostKind.KeptHere : PostKind.NotKept));

    /// <summary>Keeps <paramref name="score"/> of <paramref name="name"/> in <paramref name="board"/>; false when the
    /// store could not be written.</summary>
    public bool Keep(string board, long score, string name)
    {
        var boards = Read();
        if (!boards.TryGetValue(board, out var entries)) boards[board] = entries = [];
        var at = entries.FindIndex(e => e.Score < score);
        entries.Insert(at < 0 ? entries.Count : at, new LeaderboardEntry { Name = name, Score = score });
        if (entries.Count > MaxEntries) entries.RemoveRange(MaxEntries, entries.Count - MaxEntries);
        prefs.SetString(StoreKey, JsonRecord.Write(boards, GameRecords.Default.LocalBoards));
        return prefs.LastSaveSucceeded;
    }

    /// <summary>The kept scores of <paramref name="board"/>, highest first.</summary>
    public IReadOnlyList<LeaderboardEntry> LoadScores(string board) =>
        Read().TryGetValue(board, out var entries) ? entries : [];

    public void LoadStandings(string board, Action<Standings> done) =>
        done(Local(board, DailyChallenge.TryParseBoard(board, out _) ? DailyLocalNote : LocalNote));

    /// <summary>The best kept scores of <paramref name="board"/> with <paramref name="note"/>.</summary>
    public Standings Local(string board, string note) =>
        new([.. LoadScores(board).Take(LeaderboardBoards.Shown).Select((e, i) => new StandingRow(i + 1, e.Name, e.Score))],
            null, note);

    public void Rename(string name, Action<RenameOutcome> done) =>
        done(player.Choose(name) ? RenameOutcome.Renamed : RenameOutcome.BadName);

    public void ShowLeaderboardUI(string board) => ShowLeaderboardUI(board, this);

    /// <summary>Opens the screen of <paramref name="board"/> with what <paramref name="client"/> reads, or shows it
    /// afresh when it is open already.</summary>
    public void ShowLeaderboardUI(string board, IGameServicesClient client)
    {
        CloseLeaderboardUI();
        window = openWindow(client, board);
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
        if (JsonRecord.TryRead(prefs.GetString(StoreKey), GameRecords.Default.LocalBoards, out var stored, out var error)
            && stored is not null)
        {
            var boards = new Dictionary<string, List<LeaderboardEntry>>();
            foreach (var (key, entries) in stored)
            {
                var board = key == OlderBoard ? LeaderboardBoards.Classical : key;
                if (!boards.TryGetValue(board, out var list)) boards[board] = list = [];
                list.AddRange((entries ?? []).OfType<LeaderboardEntry>());
            }
            foreach (var list in boards.Values) list.Sort((a, b) => b.Score.CompareTo(a.Score));
            return boards;
        }
        StoredText.KeepAside(prefs, log, StoreKey, $"The stored leaderboard cannot be read ({error ?? "empty"}); starting a new one");
        return [];
    }
}
