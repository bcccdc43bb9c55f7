using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Tests;

/// <summary>The server in process over a SQLite store in a temporary folder, with <see cref="FakeVerifier"/> (or the
/// game's own when <paramref name="gameVerifier"/>) and limits high enough not to get in the way unless a test sets
/// them. With <paramref name="anyGame"/> every post is taken as the one post of a game the server issued, for tests
/// of what comes before the claim.</summary>
public sealed class ServerFactory(Action<LeaderboardSettings>? settings = null, bool gameVerifier = false, string? store = null,
    bool anyGame = false)
    : WebApplicationFactory<Program>
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

    public FakeVerifier Verifier { get; } = new();

    /// <summary>The SQLite store's folder, which a test may fill before the server starts.</summary>
    public string DataDir => _data.FullName;

    public ManualClock Clock { get; } = new();

    public ConcurrentQueue<string> Logs { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("data-dir", _data.FullName);
        if (store is not null) builder.UseSetting("store", store);
        builder.ConfigureTestServices(services =>
        {
            if (!gameVerifier) services.AddSingleton<IReplayVerifier>(Verifier);
            if (anyGame) services.AddSingleton<IIssuedGameStore>(new AnyGame());
            services.AddSingleton<TimeProvider>(Clock);
            services.Configure<LeaderboardSettings>(s =>
            {
                s.ScorePostsPerPlayer = s.ScorePostsPerAddress = s.NameChangesPerAddress = s.GamesPerPlayer = 1000;
                settings?.Invoke(s);
            });
            services.AddSingleton<ILoggerProvider>(new ListLoggerProvider(Logs));
        });
    }

    /// <summary>Registers <paramref name="name"/> and returns its id and token.</summary>
    public async Task<(string Id, string Token)> Register(HttpClient client, string name)
    {
        var response = await client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(201, (int)response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!);
    }

    /// <summary>Asks for a game on <paramref name="board"/> with <paramref name="token"/>: the answer.</summary>
    public static async Task<HttpResponseMessage> Issue(HttpClient client, string? token, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = JsonContent.Create(body) };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await client.SendAsync(request);
    }

    /// <summary>Issues a game on <paramref name="board"/> and returns the replay <see cref="FakeVerifier"/> takes as
    /// that game reaching <paramref name="score"/>.</summary>
    public async Task<string> Issued(HttpClient client, string token, string board, long score)
    {
        var game = await IssuedGame(client, token, board);
        return $"{board} {score} {game.Id} {game.Seed}";
    }

    /// <summary>Issues a game on <paramref name="board"/>: its id and seed.</summary>
    public async Task<(string Id, int Seed)> IssuedGame(HttpClient client, string token, string board)
    {
        var response = await Issue(client, token, new { board });
        Assert.Equal(201, (int)response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("game").GetString()!, body.GetProperty("seed").GetInt32());
    }

    public static async Task<HttpResponseMessage> Post(HttpClient client, string? token, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = JsonContent.Create(body) };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await client.SendAsync(request);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && _data.Exists) _data.Delete(recursive: true);
    }

    private sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines);

        public void Dispose()
        {
        }
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly DateTimeOffset _start = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The only state of the clock. Wall time and timestamps both derive from it, so advancing by
    /// 90 seconds moves both by exactly 90 seconds.
    /// </summary>
    private long _ticks;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks without conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => _start.AddTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Claims every game.</summary>
public sealed class AnyGame : IIssuedGameStore
{
    public Task IssueGameAsync(IssuedGame game) => Task.CompletedTask;

    public Task<ClaimResult> ClaimGameAsync(string? game, long player, string board, int seed, DateTimeOffset at,
        GameReview review) => Task.FromResult(ClaimResult.Claimed);
}

/// <summary>Takes a replay "BOARD SCORE [GAME SEED]" as the game GAME with SEED that reached SCORE on BOARD, refuses
/// "refuse REASON" with all the text after "refuse ", and holds "hold [REPLAY]" until <see cref="Release"/>, then takes
/// REPLAY. Only the first line is read otherwise: an "end STEP" line after it gives the post its cost.</summary>
public sealed class FakeVerifier : IReplayVerifier
{
    /// <summary>
    /// Starts with no permits, so a held replay blocks until Release. Permits add up: one released
    /// early lets a later "hold" straight through.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);

    /// <summary>Released once for each held replay a worker has begun.</summary>
    public SemaphoreSlim Holding { get; } = new(0);

    public void Release(int count) => _gate.Release(count);

    public VerifiedReplay Verify(string replay, CancellationToken cancel)
    {
        var words = replay.Split('\n')[0].Split(' ', 2);
        switch (words[0])
        {
            case "refuse":
                throw new ReplayRejectedException(replay["refuse ".Length..]);
            case "hold":
                Holding.Release();
                _gate.Wait(cancel);
                return words.Length > 1 ? Verify(words[1], cancel) : new VerifiedReplay("classical", 1);
            default:
                var parts = replay.Split('\n')[0].Split(' ');
                return parts.Length == 4
                    ? new VerifiedReplay(parts[0], long.Parse(parts[1]), int.Parse(parts[3]), parts[2])
                    : new VerifiedReplay(parts[0], long.Parse(parts[1]));
        }
    }
}
