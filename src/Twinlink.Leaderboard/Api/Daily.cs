using System.Globalization;
using Microsoft.Extensions.Options;
using Twinlink.Game.Daily;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Api;

/// <summary>The daily challenge: <c>GET /v1/daily</c> answers today's date, board, seed, players and end (UTC days),
/// and with a player's token that player's streak and whether today's ranked try is still open;
/// <c>POST /v1/games {"board": "daily"}</c> issues today's ranked game, once per player and day. A day's board is an
/// ordinary board otherwise, kept for <see cref="LeaderboardSettings.DailyDays"/> days.</summary>
public sealed class DailyBoards(IDailyStore store, ILeaderboardStore boards, IOptions<LeaderboardSettings> settings,
    TimeProvider clock)
{
    /// <summary>The board a game is asked for to get today's.</summary>
    public const string Today = "daily";

    public const string Taken = "today's ranked try was already taken";

    private Count? _players;

    public DateOnly Day => DailyChallenge.Day(clock.GetUtcNow());

    /// <summary>The first day whose board is kept on <paramref name="today"/>.</summary>
    public DateOnly FirstKept(DateOnly today) => today.AddDays(1 - Math.Max(1, settings.Value.DailyDays));

    /// <summary>True for a board scores are posted to and read from: one of <see cref="Boards.All"/>, or the board of
    /// a day from <see cref="FirstKept"/> to today.</summary>
    public bool Has(string? board)
    {
        if (Boards.IsKnown(board)) return true;
        if (!DailyChallenge.TryParseBoard(board, out var day)) return false;
        var today = Day;
        return day <= today && day >= FirstKept(today);
    }

    /// <summary>Called after a ranked post on <paramref name="board"/>: a day's board counts for the player's streak.</summary>
    public Task PostedAsync(string board, long player) =>
        DailyChallenge.TryParseBoard(board, out var day) ? store.AddPlayedDayAsync(player, day) : Task.CompletedTask;

    internal static void Map(WebApplication app) =>
        app.MapGet("/v1/daily", Answer).WithTags("Daily").WithSummary("Today's daily challenge, and with a token the player's streak")
            .Produces<DailyAnswer>();

    /// <summary>Issues today's ranked game to <paramref name="player"/>: 201 with the game, or 409 when the player
    /// was issued it already today.</summary>
    internal async Task<IResult> IssueAsync(long player)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(clock.GetUtcNow().ToUnixTimeMilliseconds());
        var day = DailyChallenge.Day(now);
        var game = new IssuedGame(Games.NewId(), player, DailyChallenge.Board(day), DailyChallenge.Seed(day), now,
            now.AddMinutes(settings.Value.GameMinutes));
        return await store.IssueDailyGameAsync(game, day) is { } issued ? Games.Issued(issued) : Json.Error(409, Taken);
    }

    private static async Task<IResult> Answer(HttpRequest request, PlayerTokens tokens, IDailyStore store, DailyBoards daily)
    {
        long? player = null;
        if (request.Headers.Authorization.Count > 0 && (player = await tokens.AuthenticateAsync(request)) is null)
            return Endpoints.Unauthorized();
        var day = daily.Day;
        var board = DailyChallenge.Board(day);
        var answer = new DailyAnswer(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), board, DailyChallenge.Seed(day),
            await daily.PlayersAsync(board), Json.Time(DailyChallenge.NextDayStarts(day)));
        if (player is { } id)
        {
            var streak = store.StreakAsync(id, day);
            var taken = store.HasDailyGameAsync(id, day);
            answer = answer with { Streak = await streak, Ranked = !await taken };
        }
        return Results.Json(answer);
    }

    /// <summary>The count of today's players, read from the store at most
    /// <see cref="LeaderboardSettings.TopCacheMilliseconds"/> ago, as the top reads are. Posts leave it be: in the
    /// burst at the start of a day nearly every post would make the next read go to the store.</summary>
    private async Task<long> PlayersAsync(string board)
    {
        var life = TimeSpan.FromMilliseconds(settings.Value.TopCacheMilliseconds);
        var count = _players;
        if (count is null || count.Board != board || clock.GetElapsedTime(count.TakenAt) >= life || count.Players.IsFaulted)
            _players = count = new Count(board, boards.PlayersAsync(board), clock.GetTimestamp());
        return await count.Players;
    }

    private sealed record Count(string Board, Task<long> Players, long TakenAt);
}

/// <summary>The answer of <c>GET /v1/daily</c>; the streak and the try only with a token.</summary>
internal sealed record DailyAnswer(string Date, string Board, int Seed, long Players, string Ends)
{
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public int? Streak { get; init; }

    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public bool? Ranked { get; init; }
}

/// <summary>Drops the boards of days older than <see cref="LeaderboardSettings.DailyDays"/>, off the request path:
/// once when the server starts and then every <see cref="Every"/>. A store that fails is tried again next time.</summary>
public sealed class DailyRetention(IDailyStore store, DailyBoards daily, TimeProvider clock, ILogger<DailyRetention> log)
    : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromHours(1);

    /// <summary>Drops the days before the first one kept today.</summary>
    public Task DropAsync() => store.DropDaysBeforeAsync(daily.FirstKept(daily.Day));

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // The first drop may be long: it runs after the server has started, not before.
        await Task.Yield();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await DropAsync();
            }
            catch (Exception e) when (StoreFaults.IsStoreFault(e))
            {
                log.LogWarning("Old daily boards could not be dropped ({Fault}: {Message}); trying again in an hour",
                    e.GetType().Name, Refusals.Clean(e.Message));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The boards stay until the next try; the server goes on answering.
                log.LogError(e, "Dropping old daily boards failed");
            }
            await Task.Delay(Every, clock, stop);
        }
    }
}
