using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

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

public sealed record PostedScore(long Score, int Rank, long Best) : IServerAnswer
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

/// <summary>
/// The leaderboard server's HTTP interface: registering a player, renaming, posting a finished game's replay, and
/// reading the best scores and a player's place on a board. Every call ends with a <see cref="ServerResult{T}"/> and
/// never throws: a refused connection, no answer within <see cref="Timeout"/>, a 5xx or an unreadable answer all come
/// back as <see cref="ServerStatus.Unreachable"/> (a score post has <see cref="PostTimeout"/>, as the server plays the
/// game through to check it). Safe to use from any thread.
/// </summary>
public sealed class LeaderboardServer
{
    /// <summary>How long a call may take before the server counts as unreachable.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    /// <summary>How long a score post may take: the server checks the game by playing it.</summary>
    public static readonly TimeSpan DefaultPostTimeout = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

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
        http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = Timeout })
        {
            BaseAddress = root,
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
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
        SendAsync<Registration>(HttpMethod.Post, "v1/players", null, new { name }, Timeout);

    public Task<ServerResult<PlayerName>> RenameAsync(string token, string name) =>
        SendAsync<PlayerName>(HttpMethod.Put, "v1/players/me/name", token, new { name }, Timeout);

    public Task<ServerResult<PostedScore>> PostScoreAsync(string token, string board, string replay) =>
        SendAsync<PostedScore>(HttpMethod.Post, "v1/scores", token, new { board, replay }, PostTimeout);

    public Task<ServerResult<TopEntries>> TopAsync(string board, int top) =>
        SendAsync<TopEntries>(HttpMethod.Get,
            $"v1/leaderboards/{Uri.EscapeDataString(board)}?top={top.ToString(CultureInfo.InvariantCulture)}", null, null,
            Timeout);

    public Task<ServerResult<PlayerStanding>> StandingAsync(string board, string playerId) =>
        SendAsync<PlayerStanding>(HttpMethod.Get,
            $"v1/leaderboards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(playerId)}", null, null,
            Timeout);

    private async Task<ServerResult<T>> SendAsync<T>(HttpMethod method, string path, string? token, object? body,
        TimeSpan timeout) where T : IServerAnswer
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null) request.Content = JsonContent.Create(body, options: Json);
            using var response = await http.SendAsync(request, cancel.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<T>(Json, cancel.Token).ConfigureAwait(false);
                return value is { IsComplete: true } ? ServerResult<T>.Ok(value) : Unreachable<T>("an incomplete answer");
            }
            return await FailureAsync<T>(response, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Unreachable<T>($"no answer within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Unreachable<T>(e.Message);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return Unreachable<T>("an answer that cannot be read");
        }
    }

    private static async Task<ServerResult<T>> FailureAsync<T>(HttpResponseMessage response, CancellationToken cancel)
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
                var wait = response.Headers.RetryAfter?.Delta is { } delta
                    ? $"; try again in {delta.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"
                    : "";
                return new(ServerStatus.Refused, default, "too many requests" + wait);
        }
        if (code >= 500) return Unreachable<T>($"server error {code}");
        var reason = await ErrorTextAsync(response, cancel).ConfigureAwait(false);
        return new(ServerStatus.Refused, default, reason ?? $"refused with {code}");
    }

    // The "error" member of a refusal's answer, when it has one.
    private static async Task<string?> ErrorTextAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(
                await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false), cancellationToken: cancel)
                .ConfigureAwait(false);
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
