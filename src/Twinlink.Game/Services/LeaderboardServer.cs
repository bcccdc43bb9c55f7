using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Twinlink.Game.Daily;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>How a call to the leaderboard server ended.</summary>
public enum ServerStatus
{
    /// <summary>The server answered as asked.</summary>
    Ok,

    /// <summary>No usable answer: refused connection, no answer in time, a server error or an answer that cannot be
    /// read.</summary>
    Unreachable,

    /// <summary>The name is someone else's.</summary>
    Taken,

    /// <summary>The server turned the request down (a bad name, a replay that does not check out, too large, too
    /// many); <see cref="ServerResult{T}.Reason"/> says why.</summary>
    Refused,

    /// <summary>The token is not known: the player must register again.</summary>
    SignedOut,

    /// <summary>Nothing there (no score of this player on that board).</summary>
    NotFound,
}

/// <summary>A call's outcome: the answer when <see cref="Status"/> is <see cref="ServerStatus.Ok"/>, else why not, in
/// words fit for the log (never the token).</summary>
public readonly record struct ServerResult<T>(ServerStatus Status, T? Value, string Reason)
{
    public bool IsOk => Status == ServerStatus.Ok;

    public static ServerResult<T> Ok(T value) => new(ServerStatus.Ok, value, "");

    /// <summary>The same failure for a call with another answer type.</summary>
    public ServerResult<TOther> As<TOther>() => new(Status, default, Reason);
}

/// <summary>An answer of the server, which may lack members it should have.</summary>
public interface IServerAnswer
{
    bool IsComplete { get; }
}

public sealed record Registration(string Id, string Token) : IServerAnswer
{
    public bool IsComplete => !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(Token);
}

public sealed record PlayerName(string Id, string Name) : IServerAnswer
{
    public bool IsComplete => !string.IsNullOrEmpty(Name);
}

/// <summary>A post's answer; <paramref name="Players"/>, the board's count of players, is 0 from a server older than
/// it.</summary>
public sealed record PostedScore(long Score, int Rank, long Best, long Players = 0) : IServerAnswer
{
    public bool IsComplete => Rank > 0;
}

public sealed record ServerEntry(int Rank, string Player, string Name, long Score, DateTimeOffset At) : IServerAnswer
{
    public bool IsComplete => Rank > 0 && Name is not null;
}

public sealed record TopEntries(IReadOnlyList<ServerEntry> Entries) : IServerAnswer
{
    public bool IsComplete => Entries is not null && Entries.All(e => e is { IsComplete: true });
}

public sealed record PlayerStanding(ServerEntry Entry) : IServerAnswer
{
    public bool IsComplete => Entry is { IsComplete: true };
}

/// <summary>A ranked game the server issued: its id, which the replay names, the seed to play, the board and when the
/// server stops taking it.</summary>
public sealed record IssuedGame(string Game, int Seed, string Board, DateTimeOffset Expires) : IServerAnswer
{
    /// <summary>True when the id is one a replay's game line may hold as it is.</summary>
    public bool IsComplete => Game is not null && ReplayScript.ParseGame(Game, out _) == Game
                              && !string.IsNullOrEmpty(Board);
}

/// <summary>
/// The leaderboard server's HTTP interface: registering a player, renaming, asking for a ranked game, posting a
/// finished game's replay, and reading the best scores and a player's place on a board. Every call ends with a
/// <see cref="ServerResult{T}"/> and never throws: a refused connection, no answer within <see cref="Timeout"/>, a 5xx,
/// a redirect (none is followed), an answer larger than <see cref="MaxAnswerBytes"/> or one that cannot be read all
/// come back as <see cref="ServerStatus.Unreachable"/>. A score post has <see cref="PostTimeout"/>, as the server plays
/// the game through to check it; it is sent compressed, and a 503 or 429 with <c>Retry-After</c> is tried again after
/// that wait, up to <see cref="Retries"/> times and <see cref="MaxRetryWait"/> in all. A post the server is still
/// checking is answered 202 with a place on the same server to ask for its answer: that place is asked after each
/// <c>Retry-After</c> (at most <see cref="MaxPollWait"/> each) until the answer comes, for at most
/// <see cref="MaxCheckWait"/> in all. Safe to use from any thread.
/// </summary>
public sealed class LeaderboardServer
{
    /// <summary>How long a call may take before the server counts as unreachable.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    /// <summary>How long a score post may take: the server checks the game by playing it.</summary>
    public static readonly TimeSpan DefaultPostTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer read; a larger one is refused unread.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    /// <summary>How many times a busy server's answer (503, 429) is waited out and the post sent again.</summary>
    public const int Retries = 3;

    /// <summary>The most a post waits, in all, for a busy server.</summary>
    public static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(60);

    /// <summary>The most a post waits, in all, for the answer of a check the server is still doing.</summary>
    public static readonly TimeSpan MaxCheckWait = TimeSpan.FromSeconds(120);

    /// <summary>The longest wait between two asks for a check's answer, whatever the server says.</summary>
    public static readonly TimeSpan MaxPollWait = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan DefaultPollWait = TimeSpan.FromSeconds(1);

    private readonly HttpClient http;

    /// <param name="address">The server's root, http or https.</param>
    /// <param name="handler">What carries the requests; a test hands in its own.</param>
    public LeaderboardServer(Uri address, HttpMessageHandler? handler = null, TimeSpan? timeout = null,
        TimeSpan? postTimeout = null)
    {
        Address = address;
        Timeout = timeout ?? DefaultTimeout;
        PostTimeout = postTimeout ?? DefaultPostTimeout;
        var root = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = Timeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            BaseAddress = root,
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    public Uri Address { get; }

    public TimeSpan Timeout { get; }

    public TimeSpan PostTimeout { get; }

    /// <summary>Reads <paramref name="text"/> as a server address: an absolute http or https URL. On failure returns
    /// null and says why in <paramref name="error"/>.</summary>
    public static Uri? ParseAddress(string? text, out string? error)
    {
        if (Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            error = null;
            return uri;
        }
        error = $"a leaderboard address must be an http:// or https:// URL, not \"{text}\"";
        return null;
    }

    public Task<ServerResult<Registration>> RegisterAsync(string name) =>
        SendAsync(new Call(HttpMethod.Post, "v1/players", null, Body(new NameBody(name), Json.NameBody), Timeout),
            Json.Registration);

    public Task<ServerResult<PlayerName>> RenameAsync(string token, string name) =>
        SendAsync(new Call(HttpMethod.Put, "v1/players/me/name", token, Body(new NameBody(name), Json.NameBody),
            Timeout), Json.PlayerName);

    /// <summary>Asks for a ranked game of <paramref name="board"/>, within <paramref name="timeout"/>.</summary>
    public Task<ServerResult<IssuedGame>> IssueGameAsync(string token, string board, TimeSpan timeout) =>
        SendAsync(new Call(HttpMethod.Post, "v1/games", token, Body(new BoardBody(board), Json.BoardBody), timeout),
            Json.IssuedGame);

    /// <summary>Reads the server's day; with <paramref name="token"/> it says the player's streak and ranked try too.</summary>
    public Task<ServerResult<DailyInfo>> DailyAsync(string? token) =>
        SendAsync(new Call(HttpMethod.Get, "v1/daily", token, null, Timeout), Json.DailyInfo);

    public Task<ServerResult<PostedScore>> PostScoreAsync(string token, string board, string replay) =>
        SendAsync(new Call(HttpMethod.Post, "v1/scores", token, Body(new ScoreBody(board, replay), Json.ScoreBody),
            PostTimeout, Compressed: true, Retried: true, Follows: true), Json.PostedScore);

    public Task<ServerResult<TopEntries>> TopAsync(string board, int top) =>
        SendAsync(new Call(HttpMethod.Get,
            $"v1/leaderboards/{Uri.EscapeDataString(board)}?top={top.ToString(CultureInfo.InvariantCulture)}", null,
            null, Timeout), Json.TopEntries);

    public Task<ServerResult<PlayerStanding>> StandingAsync(string board, string playerId) =>
        SendAsync(new Call(HttpMethod.Get,
            $"v1/leaderboards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(playerId)}", null, null,
            Timeout), Json.PlayerStanding);

    private static LeaderboardJson Json => LeaderboardJson.Default;

    // One request: what it asks, its body's JSON, how long one try may take, whether its body goes compressed,
    // whether a busy server's answer is waited out and whether a 202 is followed to its answer.
    private sealed record Call(HttpMethod Method, string Path, string? Token, byte[]? Body, TimeSpan Timeout,
        bool Compressed = false, bool Retried = false, bool Follows = false);

    // A 202: where the answer is to be asked for, and after how long the server asked.
    private sealed record Pending(Uri At, TimeSpan? Wait);

    private static byte[] Body<TBody>(TBody body, JsonTypeInfo<TBody> type) =>
        JsonSerializer.SerializeToUtf8Bytes(body, type);

    private async Task<ServerResult<T>> SendAsync<T>(Call call, JsonTypeInfo<T> answerType) where T : IServerAnswer
    {
        var body = call.Body is not null && call.Compressed ? Gzip(call.Body) : call.Body;
        var waited = TimeSpan.Zero;
        for (var attempt = 0; ; attempt++)
        {
            var (result, retryAfter, pending) = await TryAsync(call, body, answerType).ConfigureAwait(false);
            if (pending is not null) return await FollowAsync(call, pending, answerType).ConfigureAwait(false);
            if (retryAfter is not { } wait || !call.Retried || attempt >= Retries || waited + wait > MaxRetryWait)
                return result;
            waited += wait;
            await Task.Delay(wait).ConfigureAwait(false);
        }
    }

    // Asks for the answer of a post the server is still checking until it comes, a busy answer waited out as a 202 is.
    private async Task<ServerResult<T>> FollowAsync<T>(Call call, Pending pending, JsonTypeInfo<T> answerType)
        where T : IServerAnswer
    {
        var waited = TimeSpan.Zero;
        while (true)
        {
            var wait = pending.Wait is { } asked ? (asked > MaxPollWait ? MaxPollWait : asked) : DefaultPollWait;
            if (waited + wait > MaxCheckWait)
                return Unreachable<T>(
                    $"the game was not checked within {MaxCheckWait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
            await Task.Delay(wait).ConfigureAwait(false);
            waited += wait;
            var read = call with
            {
                Method = HttpMethod.Get,
                Path = pending.At.PathAndQuery.TrimStart('/'),
                Body = null,
                Compressed = false,
                Timeout = Timeout,
            };
            var (result, retryAfter, next) = await TryAsync(read, null, answerType).ConfigureAwait(false);
            if (next is null && retryAfter is null) return result;
            pending = next ?? new Pending(pending.At, retryAfter);
        }
    }

    // One try of the call, the wait a busy server asked for when it answered 503 or 429, and for a call that
    // follows a 202, where and when to ask for the answer.
    private async Task<(ServerResult<T> Result, TimeSpan? RetryAfter, Pending? Pending)> TryAsync<T>(Call call,
        byte[]? body, JsonTypeInfo<T> answerType) where T : IServerAnswer
    {
        using var cancel = new CancellationTokenSource(call.Timeout);
        try
        {
            using var request = new HttpRequestMessage(call.Method, call.Path);
            if (call.Token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", call.Token);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                if (call.Compressed) request.Content.Headers.ContentEncoding.Add("gzip");
            }
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
                return (Unreachable<T>($"a redirect ({code}), which the game does not follow"), null, null);
            if (code == 202 && call.Follows)
            {
                // Only a place on the same server is asked, as no redirect is followed.
                var at = response.Headers.Location is { } location
                    ? new Uri(response.RequestMessage!.RequestUri!, location)
                    : null;
                return at is not null && Uri.Compare(at, http.BaseAddress, UriComponents.SchemeAndServer,
                    UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
                    ? (Unreachable<T>("the game is still being checked"), null, new Pending(at, RetryAfter(response)))
                    : (Unreachable<T>("a pending answer with no place on the server to ask for it"), null, null);
            }
            if (await ReadAnswerAsync(response, cancel.Token).ConfigureAwait(false) is not { } answer)
                return (Unreachable<T>($"an answer larger than {MaxAnswerBytes} bytes"), null, null);
            if (response.IsSuccessStatusCode)
            {
                var value = JsonSerializer.Deserialize(answer, answerType);
                return (value is { IsComplete: true } ? ServerResult<T>.Ok(value) : Unreachable<T>("an incomplete answer"),
                    null, null);
            }
            var busy = response.StatusCode is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests;
            return (Failure<T>(response, answer), busy ? RetryAfter(response) : null, null);
        }
        catch (OperationCanceledException)
        {
            return (Unreachable<T>(
                $"no answer within {call.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"), null, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (Unreachable<T>(e.Message), null, null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return (Unreachable<T>("an answer that cannot be read"), null, null);
        }
    }

    // The answer's body, or null when it is larger than the cap (said by its length, or found while reading).
    private static async Task<byte[]?> ReadAnswerAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = ArrayPool<byte>.Shared.Rent(MaxAnswerBytes + 1);
        try
        {
            var length = 0;
            while (length <= MaxAnswerBytes)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length, MaxAnswerBytes + 1 - length), cancel)
                    .ConfigureAwait(false);
                if (read == 0) return buffer[..length];
                length += read;
            }
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // How long the server asked to wait, as a number of seconds or a date; null when it did not say.
    private static TimeSpan? RetryAfter(HttpResponseMessage response) => response.Headers.RetryAfter switch
    {
        { Delta: { } delta } => delta < TimeSpan.Zero ? TimeSpan.Zero : delta,
        { Date: { } date } => date > DateTimeOffset.UtcNow ? date - DateTimeOffset.UtcNow : TimeSpan.Zero,
        _ => null,
    };

    private static byte[] Gzip(byte[] body)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(body);
        return packed.ToArray();
    }

    private static ServerResult<T> Failure<T>(HttpResponseMessage response, byte[] answer)
    {
        var code = (int)response.StatusCode;
        switch (response.StatusCode)
        {
            case HttpStatusCode.Unauthorized:
                return new(ServerStatus.SignedOut, default, "the player's token is not known");
            case HttpStatusCode.Conflict:
                return new(ServerStatus.Taken, default, "the name is taken");
            case HttpStatusCode.NotFound:
                return new(ServerStatus.NotFound, default, "not found");
            case HttpStatusCode.RequestEntityTooLarge:
                return new(ServerStatus.Refused, default, "the game's replay is too large");
            case HttpStatusCode.TooManyRequests:
                var wait = RetryAfter(response) is { } delta
                    ? $"; try again in {Math.Ceiling(delta.TotalSeconds).ToString(CultureInfo.InvariantCulture)} s"
                    : "";
                return new(ServerStatus.Refused, default, "too many requests" + wait);
        }
        if (code >= 500) return Unreachable<T>($"server error {code}");
        return new(ServerStatus.Refused, default, ErrorText(answer) ?? $"refused with {code}");
    }

    // The "error" member of a refusal's answer, when it has one.
    private static string? ErrorText(byte[] answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("error", out var error)
                   && error.ValueKind == JsonValueKind.String
                ? error.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static ServerResult<T> Unreachable<T>(string reason) => new(ServerStatus.Unreachable, default, reason);
}

internal sealed record NameBody(string Name);

internal sealed record BoardBody(string Board);

internal sealed record ScoreBody(string Board, string Replay);

/// <summary>The build-time metadata of what the game sends the leaderboard server and reads from its answers, named
/// and cased as on the web.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(NameBody))]
[JsonSerializable(typeof(BoardBody))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(Registration))]
[JsonSerializable(typeof(PlayerName))]
[JsonSerializable(typeof(IssuedGame))]
[JsonSerializable(typeof(DailyInfo))]
[JsonSerializable(typeof(PostedScore))]
[JsonSerializable(typeof(TopEntries))]
[JsonSerializable(typeof(PlayerStanding))]
internal sealed partial class LeaderboardJson : JsonSerializerContext;
