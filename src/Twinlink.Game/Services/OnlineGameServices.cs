using System.Collections;
using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Engine.Timing;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>The player as a leaderboard server knows them. The token is a secret: it is kept in the store and sent to
/// the server, and goes nowhere else.</summary>
public sealed class LeaderboardPlayer
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Token { get; set; } = "";
}

/// <summary>
/// The game services over a leaderboard server, with the desktop's own board beside it. The player is registered
/// once, under the player's one name (the desktop's while none is chosen) with a number added while it is taken; the
/// player's id, name and token are kept in the store under "leaderboardPlayer", per server, and a later start uses them
/// again; a server that no longer knows the token gets a new registration. Every score is kept on this computer too,
/// so that when the server cannot be reached the local board still has it, and the leaderboard screen then shows the
/// local board with a note saying so.
/// </summary>
/// <remarks>The network is used off the main thread, one call after another. Each call's outcome comes back to the
/// main thread through a timed routine that waits for it, so the store, the log and the completions are only touched
/// there, and nothing waits for the network: not the start-up, not a scene change.</remarks>
public sealed class OnlineGameServices : IGameServicesClient
{
    public const string PlayerKey = "leaderboardPlayer";
    public const string UnreachableNote = "Local scores: the online leaderboard cannot be reached.";

    /// <summary>Names tried at registration: the name itself, then the name with 2, 3 and so on.</summary>
    public const int NameTries = 20;

    private readonly LeaderboardServer server;
    private readonly DesktopGameServices local;
    private readonly PreferenceStore prefs;
    private readonly Log log;
    private readonly RoutineRunner routines;
    private readonly SemaphoreSlim gate = new(1, 1);

    // Changed only by the network work, under the gate; read anywhere.
    private volatile LeaderboardPlayer? player;

    // The player the store holds; main thread only.
    private LeaderboardPlayer? kept;

    public OnlineGameServices(LeaderboardServer server, DesktopGameServices local, PreferenceStore prefs, Log log,
        RoutineRunner routines)
    {
        this.server = server;
        this.local = local;
        this.prefs = prefs;
        this.log = log;
        this.routines = routines;
        player = kept = ReadPlayers().GetValueOrDefault(ServerKey);
    }

    /// <summary>The player's one name once chosen (a name chosen while the server could not be reached goes to the
    /// server at the next sign-in); until then the name the server knows, or the desktop user's.</summary>
    public string UserName => local.Player.Chosen ?? player?.Name ?? local.UserName;

    /// <summary>The name the store's registration on this server has, if any (an older game's leaderboard name).</summary>
    public string? RegisteredName => kept?.Name;

    public bool IsSignedIn => player is not null;

    /// <summary>The board of this computer, which keeps every score too.</summary>
    public DesktopGameServices Local => local;

    private string ServerKey => server.Address.AbsoluteUri;

    /// <summary>Registers the player in the background when the store has no registration for this server; ends after
    /// the desktop's sign-in moment, whether or not the server has answered.</summary>
    public IEnumerator SignIn(Action<bool> done)
    {
        if (player is null)
            Run(async () => (await EnsurePlayerAsync().ConfigureAwait(false)).As<bool>(), result =>
            {
                if (result.IsOk) log.Info($"Signed in to the leaderboard at {server.Address} as {UserName}");
                else LogUnreachable(result, "scores are kept on this computer");
                CatchUpName();
            });
        else CatchUpName();
        yield return local.SignIn(_ => { });
        done(IsSignedIn);
    }

    /// <summary>Asks the server for a ranked game, giving up after <see cref="IssueTimeout"/> in all (a registration
    /// first included): the board comes as soon as the answer, or the fallback to a seed of the game's own, is there.
    /// The request waits for no other call of the player's unless the player must be registered first.</summary>
    public void IssueGame(string board, Action<IssuedGame?> done) =>
        Run(() => WithPlayerAsync(p => server.IssueGameAsync(p.Token, board, IssueTimeout)), result =>
        {
            if (result.IsOk && result.Value!.Board == board)
            {
                log.Info($"The leaderboard issued the ranked game {result.Value.Game} on {board}");
                done(result.Value);
                return;
            }
            if (result.IsOk) result = new(ServerStatus.Unreachable, null, $"a game for the board {result.Value!.Board}");
            LogUnreachable(result, "this game is played without it and its score is kept on this computer");
            done(null);
        }, IssueTimeout, gated: player is null);

    /// <summary>Reads the server's day, with the player's token when there is one (the server then says the streak
    /// and whether today's ranked try is open); no registration is made for it.</summary>
    public void LoadDaily(Action<DailyInfo?> done) =>
        Run(() => server.DailyAsync(player?.Token), result =>
        {
            if (result.IsOk)
            {
                done(result.Value);
                return;
            }
            LogUnreachable(result, "the daily challenge is played from the date's seed");
            done(null);
        });

    /// <summary>Asks for today's ranked daily game, as <see cref="IssueGame"/> asks for others: the server answers
    /// with the day's board, or 409 when today's ranked try was already taken.</summary>
    public void IssueDaily(Action<DailyIssue> done) =>
        Run(() => WithPlayerAsync(p => server.IssueGameAsync(p.Token, DailyGames.IssueBoard, IssueTimeout)), result =>
        {
            if (result.IsOk && DailyChallenge.TryParseBoard(result.Value!.Board, out _))
            {
                log.Info($"The leaderboard issued the ranked game {result.Value.Game} on {result.Value.Board}");
                done(new DailyIssue(result.Value, false));
                return;
            }
            if (result.Status == ServerStatus.Taken)
            {
                log.Info("Today's ranked try was already taken: this daily game is practice and is not posted.");
                done(new DailyIssue(null, true));
                return;
            }
            if (result.IsOk) result = new(ServerStatus.Unreachable, null, $"a game for the board {result.Value!.Board}");
            LogUnreachable(result, "the daily game is played from the date's seed and kept on this computer");
            done(new DailyIssue(null, false));
        }, IssueTimeout, gated: player is null);

    public void ReportScore(FinishedReplay game, Action<PostOutcome> done)
    {
        var (board, score, replay) = (game.Board, game.Score, game.Text);
        if (!local.Keep(board, score, UserName)) log.Error("The score could not be kept on this computer.");
        if (game.Game is null)
        {
            log.Info("The game was not issued by the leaderboard server (it could not be reached when the game "
                     + "started, or the game was continued from a save); the score is kept on this computer.");
            done(new PostOutcome(PostKind.Unranked));
            return;
        }
        Run(() => WithPlayerAsync(p => server.PostScoreAsync(p.Token, board, replay)), result =>
        {
            if (result.IsOk)
                log.Info($"The leaderboard ranks the score {Number(result.Value!.Score)} at {Number(result.Value.Rank)} on {board}");
            else if (result.Status == ServerStatus.Unreachable) LogUnreachable(result, "the score is kept on this computer");
            else log.Error($"The leaderboard refused the score: {result.Reason}");
            done(result.IsOk ? new PostOutcome(PostKind.Posted, result.Value!.Rank, result.Value.Players)
                : new PostOutcome(result.Status == ServerStatus.Unreachable ? PostKind.Unreachable : PostKind.Refused));
        });
    }

    public void LoadStandings(string board, Action<Standings> done) =>
        Run(() => StandingsAsync(board), result =>
        {
            if (result.IsOk)
            {
                done(result.Value!);
                return;
            }
            LogUnreachable(result, "showing the scores of this computer");
            done(local.Local(board, UnreachableNote));
        });

    public void Rename(string name, Action<RenameOutcome> done)
    {
        var clean = PlayerNameSetting.Clean(name);
        if (clean.Length == 0)
        {
            done(RenameOutcome.BadName);
            return;
        }
        Run(() => WithPlayerAsync(p => RenameAsync(p, clean)), result =>
        {
            if (result.IsOk) local.Player.Choose(result.Value!.Name);
            if (result.Status == ServerStatus.Unreachable) LogUnreachable(result, "the name stays");
            done(result.Status switch
            {
                ServerStatus.Ok => RenameOutcome.Renamed,
                ServerStatus.Taken => RenameOutcome.Taken,
                ServerStatus.Refused => RenameOutcome.BadName,
                _ => RenameOutcome.Unreachable,
            });
        });
    }

    public void ShowLeaderboardUI(string board) => local.ShowLeaderboardUI(board, this);

    // A name chosen while the server could not be reached, or while it refused it, is asked for again once the player
    // is signed in; the server's answer goes to the log only.
    private void CatchUpName()
    {
        if (player is not { } p || local.Player.Chosen is not { } chosen || p.Name == chosen) return;
        Rename(chosen, outcome => log.Info(outcome == RenameOutcome.Renamed
            ? $"The leaderboard knows the player as {chosen} now."
            : $"The leaderboard keeps the name {p.Name}: it did not take {chosen} ({outcome})."));
    }

    public bool CloseLeaderboardUI() => local.CloseLeaderboardUI();

    /// <summary><paramref name="name"/> with <paramref name="number"/> after it (none for 1), cut so that the whole
    /// keeps to the length of a name.</summary>
    public static string Numbered(string name, int number)
    {
        if (number <= 1) return name;
        var suffix = " " + number.ToString(CultureInfo.InvariantCulture);
        var room = Persistence.ScoreData.NameLength - suffix.Length;
        var elements = new StringInfo(name);
        var head = elements.LengthInTextElements > room ? elements.SubstringByTextElements(0, room) : name;
        return head.TrimEnd() + suffix;
    }

    // Runs work off the main thread, one at a time unless it need not wait for the others, and hands its outcome to
    // then on the main thread; with a deadline, an outcome not there by then is handed over as no answer in time.
    private void Run<T>(Func<Task<ServerResult<T>>> work, Action<ServerResult<T>> then, TimeSpan? deadline = null,
        bool gated = true)
    {
        var task = Task.Run(async () =>
        {
            if (!gated) return await work().ConfigureAwait(false);
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                return await work().ConfigureAwait(false);
            }
            finally
            {
                gate.Release();
            }
        });
        routines.Start(null, HandBack(task, then, deadline));
    }

    /// <summary>How often, in seconds, a routine looks for the server's answer.</summary>
    private const float AnswerPoll = 0.1f;

    /// <summary>The longest a new game waits for the server to issue it.</summary>
    public static readonly TimeSpan IssueTimeout = TimeSpan.FromSeconds(2);

    private IEnumerator HandBack<T>(Task<ServerResult<T>> task, Action<ServerResult<T>> then, TimeSpan? deadline)
    {
        // Looked at ten times a second, not every frame, so the window may sleep while the server thinks (a post
        // waits for the server to replay the game).
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (waited.Elapsed > deadline)
            {
                then(new ServerResult<T>(ServerStatus.Unreachable, default,
                    $"no answer within {deadline.Value.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"));
                yield break;
            }
            yield return Wait.SecondsRealtime(AnswerPoll);
        }
        KeepPlayer();
        if (task.IsCompletedSuccessfully)
        {
            then(task.Result);
            yield break;
        }
        var why = task.Exception?.GetBaseException().Message ?? "cancelled";
        log.Error($"A leaderboard call failed: {why}");
        then(new ServerResult<T>(ServerStatus.Unreachable, default, why));
    }

    private async Task<ServerResult<Standings>> StandingsAsync(string board)
    {
        var top = await server.TopAsync(board, LeaderboardBoards.Shown).ConfigureAwait(false);
        if (!top.IsOk) return top.As<Standings>();
        var entries = top.Value!.Entries.Take(LeaderboardBoards.Shown).ToList();
        StandingRow? own = null;
        int? rank = null;
        if (player is { } p)
        {
            rank = entries.FirstOrDefault(e => e.Player == p.Id)?.Rank;
            if (rank is null)
            {
                var standing = await server.StandingAsync(board, p.Id).ConfigureAwait(false);
                if (standing.IsOk) rank = standing.Value!.Entry.Rank;
                if (standing.IsOk && standing.Value!.Entry.Rank > LeaderboardBoards.Shown) own = Row(standing.Value.Entry);
            }
        }
        int? players = null;
        if (DailyChallenge.TryParseBoard(board, out _))
        {
            var day = await server.DailyAsync(null).ConfigureAwait(false);
            if (day.IsOk && day.Value!.Board == board) players = day.Value.Players;
        }
        return ServerResult<Standings>.Ok(new Standings([.. entries.Select(Row)], own, null)
        {
            Players = players,
            Rank = rank,
        });
    }

    private async Task<ServerResult<PlayerName>> RenameAsync(LeaderboardPlayer p, string name)
    {
        var renamed = await server.RenameAsync(p.Token, name).ConfigureAwait(false);
        if (renamed.IsOk) player = new LeaderboardPlayer { Id = p.Id, Name = renamed.Value!.Name, Token = p.Token };
        return renamed;
    }

    // Calls the server as the player, registering first when needed, and once more when the token is not known.
    private async Task<ServerResult<T>> WithPlayerAsync<T>(Func<LeaderboardPlayer, Task<ServerResult<T>>> call)
    {
        var signed = await EnsurePlayerAsync().ConfigureAwait(false);
        if (!signed.IsOk) return signed.As<T>();
        var result = await call(signed.Value!).ConfigureAwait(false);
        if (result.Status != ServerStatus.SignedOut) return result;
        player = null;
        signed = await EnsurePlayerAsync().ConfigureAwait(false);
        return signed.IsOk ? await call(signed.Value!).ConfigureAwait(false) : signed.As<T>();
    }

    private async Task<ServerResult<LeaderboardPlayer>> EnsurePlayerAsync()
    {
        if (player is { } known) return ServerResult<LeaderboardPlayer>.Ok(known);
        var name = local.UserName;
        for (var number = 1; number <= NameTries; number++)
        {
            var candidate = Numbered(name, number);
            var registered = await server.RegisterAsync(candidate).ConfigureAwait(false);
            if (registered.IsOk)
            {
                var made = new LeaderboardPlayer { Id = registered.Value!.Id, Name = candidate, Token = registered.Value.Token };
                player = made;
                return ServerResult<LeaderboardPlayer>.Ok(made);
            }
            if (registered.Status != ServerStatus.Taken) return registered.As<LeaderboardPlayer>();
        }
        return new(ServerStatus.Taken, null, $"the names {name} to {Numbered(name, NameTries)} are all taken");
    }

    private static StandingRow Row(ServerEntry e) => new(e.Rank, PlayerNameSetting.Clean(e.Name), e.Score);

    private void LogUnreachable<T>(ServerResult<T> result, string consequence) =>
        log.Info(result.Status == ServerStatus.Unreachable
            ? $"The leaderboard server at {server.Address} cannot be reached ({result.Reason}); {consequence}."
            : $"The leaderboard server at {server.Address} refused the player ({result.Reason}); {consequence}.");

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    // Stores the player once the network work has changed it.
    private void KeepPlayer()
    {
        var now = player;
        if (now is null || ReferenceEquals(now, kept)) return;
        kept = now;
        local.Player.MarkUnchosen();
        var players = ReadPlayers();
        players[ServerKey] = now;
        prefs.SetString(PlayerKey, JsonRecord.Write(players, GameRecords.Default.Players));
    }

    private Dictionary<string, LeaderboardPlayer> ReadPlayers()
    {
        if (!prefs.HasKey(PlayerKey)) return [];
        if (JsonRecord.TryRead(prefs.GetString(PlayerKey), GameRecords.Default.Players, out var stored, out var error)
            && stored is not null)
            return stored.Where(p => p.Value is { Id.Length: > 0, Token.Length: > 0, Name.Length: > 0 })
                .ToDictionary(p => p.Key, p => p.Value!);
        StoredText.KeepAside(prefs, log, PlayerKey,
            $"The stored leaderboard player cannot be read ({error ?? "empty"}); the player registers again");
        return [];
    }
}
