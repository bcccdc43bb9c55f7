using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Twinlink.Game.Daily;

namespace Twinlink.Game.Tests.Services;

/// <summary>
/// A leaderboard server in memory, reached through its message handler: players register, rename and post, and ask
/// for the day's ranked game once a day on its <see cref="Clock"/>; every request is recorded. <see cref="Answer"/> can stand in for the server on any request, and <see cref="Gate"/> holds
/// every answer back until it is opened.
/// </summary>
internal sealed class FakeLeaderboard : HttpMessageHandler
{
    private readonly object sync = new();
    private readonly Dictionary<string, (string Id, string Name)> players = [];
    private readonly List<(string Board, string Id, long Score)> scores = [];
    private readonly HashSet<(string Id, DateOnly Day)> dailyIssued = [];
    private int nextId = 1;
    private int issued;

    /// <summary>The clock whose UTC day is the server's day.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The streak the server gives a signed-in player, in place of counting the days posted.</summary>
    public int? Streak { get; set; }

    /// <summary>The seed of the n-th game issued is this plus n; its id is "game-n".</summary>
    public const int IssuedSeed = 7000;

    /// <summary>Names no one may register or take, as if other players had them.</summary>
    public HashSet<string> Taken { get; } = [];

    /// <summary>Every request, as "METHOD path" with the body after a space when it has one.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>The Authorization header of every request that had one, but the reads of the day (<c>GET
    /// /v1/daily</c>), which every opening of the menu makes.</summary>
    public List<string> Tokens { get; } = [];

    /// <summary>When it gives an answer for a request, that answer is sent instead of the server's.</summary>
    public Func<HttpRequestMessage, HttpResponseMessage?>? Answer { get; set; }

    /// <summary>Set when answers must wait; the test opens it.</summary>
    public ManualResetEventSlim Gate { get; } = new(true);

    /// <summary>The score a posted replay is worth: its text as a number, or the score of its end line.</summary>
    public static long ScoreOf(string replay)
    {
        if (long.TryParse(replay, out var n)) return n;
        var end = replay.TrimEnd().Split('\n')[^1].Split(' ');
        return end is ["end", _, "score", var score, _] && long.TryParse(score, out n) ? n : 0;
    }

    /// <summary>Today's ranked try of the player <paramref name="id"/> is taken, as if on another computer.</summary>
    public void TakeDailyTry(string id)
    {
        lock (sync) dailyIssued.Add((id, Today));
    }

    private DateOnly Today => DailyChallenge.Day(Clock.GetUtcNow());

    /// <summary>Every token given so far stops working.</summary>
    public void ForgetTokens()
    {
        lock (sync) players.Clear();
    }

    /// <summary>Posts a score for another player.</summary>
    public void Seed(string board, string name, long score)
    {
        lock (sync)
        {
            var id = $"p{nextId++}";
            Taken.Add(name);
            players[$"seeded-{id}"] = (id, name);
            scores.Add((board, id, score));
        }
    }

    public List<string> RequestsTo(string start)
    {
        lock (sync) return [.. Requests.Where(r => r.StartsWith(start, StringComparison.Ordinal))];
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var body = request.Content is null ? "" : await BodyAsync(request.Content, cancel);
        lock (sync)
        {
            Requests.Add($"{request.Method} {request.RequestUri!.PathAndQuery}" + (body.Length > 0 ? " " + body : ""));
            if (request.Headers.Authorization is { } auth && request.RequestUri.AbsolutePath != "/v1/daily")
                Tokens.Add(auth.ToString());
        }
        await Task.Run(() => Gate.Wait(cancel), cancel);
        if (Answer?.Invoke(request) is { } answer) return answer;
        lock (sync) return Serve(request, body.Length > 0 ? JsonNode.Parse(body)!.AsObject() : null);
    }

    /// <summary>A request's body as text, inflated when it came compressed.</summary>
    public static async Task<string> BodyAsync(HttpContent content, CancellationToken cancel)
    {
        if (!content.Headers.ContentEncoding.Contains("gzip")) return await content.ReadAsStringAsync(cancel);
        await using var inflated = new GZipStream(await content.ReadAsStreamAsync(cancel), CompressionMode.Decompress);
        using var reader = new StreamReader(inflated, Encoding.UTF8);
        return await reader.ReadToEndAsync(cancel);
    }

    private HttpResponseMessage Serve(HttpRequestMessage request, JsonObject? body)
    {
        var path = request.RequestUri!.AbsolutePath;
        var given = request.Headers.Authorization?.Parameter;
        var player = given is not null && players.TryGetValue(given, out var p)
            ? p
            : ((string Id, string Name)?)null;
        switch (request.Method.Method, path)
        {
            case ("POST", "/v1/players"):
            {
                var name = (string)body!["name"]!;
                if (!Taken.Add(name)) return Json(HttpStatusCode.Conflict, new { error = "name taken" });
                var id = $"p{nextId++}";
                var token = $"secret-{id}";
                players[token] = (id, name);
                return Json(HttpStatusCode.Created, new { id, token });
            }
            case ("PUT", "/v1/players/me/name"):
            {
                if (player is null) return Json(HttpStatusCode.Unauthorized, new { error = "bad token" });
                var name = (string)body!["name"]!;
                if (!Taken.Add(name)) return Json(HttpStatusCode.Conflict, new { error = "name taken" });
                Taken.Remove(player.Value.Name);
                players[given!] = (player.Value.Id, name);
                return Json(HttpStatusCode.OK, new { id = player.Value.Id, name });
            }
            case ("GET", "/v1/daily"):
            {
                var board = DailyChallenge.Board(Today);
                var answer = new JsonObject
                {
                    ["date"] = Today.ToString("yyyy-MM-dd"), ["board"] = board, ["seed"] = DailyChallenge.Seed(Today),
                    ["players"] = Ranked(board).Count,
                    ["ends"] = DailyChallenge.NextDayStarts(Today).ToString("yyyy-MM-ddTHH:mm:ss.fffZ"),
                };
                if (player is { } me)
                {
                    answer["streak"] = Streak ?? 0;
                    answer["ranked"] = !dailyIssued.Contains((me.Id, Today));
                }
                return Json(HttpStatusCode.OK, answer);
            }
            case ("POST", "/v1/games") when (string?)body!["board"] == DailyGames.IssueBoard:
            {
                if (player is null) return Json(HttpStatusCode.Unauthorized, new { error = "bad token" });
                if (!dailyIssued.Add((player.Value.Id, Today)))
                    return Json(HttpStatusCode.Conflict, new { error = "today's ranked try was already taken" });
                return Json(HttpStatusCode.Created, new
                {
                    game = $"daily-game-{++issued}",
                    seed = DailyChallenge.Seed(Today),
                    board = DailyChallenge.Board(Today),
                    expires = DailyChallenge.NextDayStarts(Today).AddHours(3).ToString("yyyy-MM-ddTHH:mm:ss.fffZ"),
                });
            }
            case ("POST", "/v1/games"):
            {
                if (player is null) return Json(HttpStatusCode.Unauthorized, new { error = "bad token" });
                var n = ++issued;
                return Json(HttpStatusCode.Created, new
                {
                    game = $"game-{n}",
                    seed = IssuedSeed + n,
                    board = (string)body!["board"]!,
                    expires = "2027-01-02T23:00:00.000Z",
                });
            }
            case ("POST", "/v1/scores"):
            {
                if (player is null) return Json(HttpStatusCode.Unauthorized, new { error = "bad token" });
                var board = (string)body!["board"]!;
                var score = ScoreOf((string)body["replay"]!);
                scores.Add((board, player.Value.Id, score));
                var ranked = Ranked(board);
                var rank = ranked.FindIndex(e => e.Id == player.Value.Id) + 1;
                return Json(HttpStatusCode.Created, new { score, rank, best = ranked[rank - 1].Score, players = ranked.Count });
            }
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (request.Method == HttpMethod.Get && parts is ["v1", "leaderboards", var b])
        {
            var top = int.Parse(request.RequestUri.Query.Split('=')[1]);
            return Json(HttpStatusCode.OK, new { entries = Ranked(b).Take(top).Select(Entry) });
        }
        if (request.Method == HttpMethod.Get && parts is ["v1", "leaderboards", var board2, "players", var who])
        {
            var ranked = Ranked(board2);
            var at = ranked.FindIndex(e => e.Id == who);
            return at < 0
                ? Json(HttpStatusCode.NotFound, new { error = "no score" })
                : Json(HttpStatusCode.OK, new { entry = Entry(ranked[at]), above = Array.Empty<object>(), below = Array.Empty<object>() });
        }
        return Json(HttpStatusCode.NotFound, new { error = "no such path" });
    }

    // The best score of each player on a board, best first, with ranks.
    private List<(int Rank, string Id, string Name, long Score)> Ranked(string board) =>
        [.. scores.Where(s => s.Board == board).GroupBy(s => s.Id)
            .Select(g => (Id: g.Key, Score: g.Max(s => s.Score)))
            .OrderByDescending(s => s.Score)
            .Select((s, i) => (i + 1, s.Id, NameOf(s.Id), s.Score))];

    private string NameOf(string id) => players.Values.FirstOrDefault(p => p.Id == id).Name ?? "gone";

    private static object Entry((int Rank, string Id, string Name, long Score) e) =>
        new { rank = e.Rank, player = e.Id, name = e.Name, score = e.Score, at = "2026-12-23T20:00:00Z" };

    public static HttpResponseMessage Json(HttpStatusCode code, object body) =>
        new(code)
        {
            Content = new StringContent(body is JsonNode node ? node.ToJsonString() : JsonSerializer.Serialize(body),
                Encoding.UTF8, "application/json"),
        };
}
