using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

/// <summary>The client's calls over real sockets to servers on loopback that answer as a hostile or busy server
/// would: answers of any size, redirects, 503 and 429 with Retry-After.</summary>
public class ServerCallTests
{
    private const string Posted = """{"score":880,"rank":1,"best":880}""";

    private static Task Created(HttpContext context) => Write(context, 201, Posted);

    private static async Task Write(HttpContext context, int code, string json)
    {
        context.Response.StatusCode = code;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    }

    private static Task<ServerResult<PostedScore>> Post(LoopbackServer server, string replay = "replay 2") =>
        new LeaderboardServer(server.Address, postTimeout: TimeSpan.FromSeconds(20))
            .PostScoreAsync("1.token", "classical", replay);

    // Answers with up to 2 GB in blocks of 64 KiB as the client takes them, counting what it wrote.
    private static async Task Endless(HttpContext context, int code, bool declared, long[] written)
    {
        context.Response.StatusCode = code;
        if (declared) context.Response.ContentLength = 2L << 30;
        var block = new byte[64 << 10];
        Array.Fill(block, (byte)' ');
        try
        {
            while (written[0] < 2L << 30)
            {
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
                Interlocked.Add(ref written[0], block.Length);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away: what was written is counted.
        }
    }

    [Theory]
    [InlineData(201, true)]
    [InlineData(201, false)]
    [InlineData(422, false)]
    public async Task An_answer_of_two_gigabytes_is_refused_after_at_most_the_cap(int code, bool declared)
    {
        var written = new long[1];
        await using var server = new LoopbackServer((c, _) => Endless(c, code, declared, written));

        var result = await Post(server);

        Assert.Equal(ServerStatus.Unreachable, result.Status);
        Assert.Equal($"an answer larger than {LeaderboardServer.MaxAnswerBytes} bytes", result.Reason);
        Assert.True(Interlocked.Read(ref written[0]) < 64L << 20, $"{written[0]} bytes were sent");
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(301)]
    [InlineData(302)]
    public async Task A_redirect_is_not_followed_and_the_post_fails(int code)
    {
        await using var elsewhere = new LoopbackServer((c, _) => Created(c));
        await using var server = new LoopbackServer((c, _) =>
        {
            c.Response.StatusCode = code;
            c.Response.Headers.Location = new Uri(elsewhere.Address, "v1/scores").AbsoluteUri;
            return Task.CompletedTask;
        });

        var result = await Post(server);

        Assert.Equal(ServerStatus.Unreachable, result.Status);
        Assert.Equal($"a redirect ({code}), which the game does not follow", result.Reason);
        Assert.Equal(["POST"], server.Requests.Select(r => r.Method));
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public async Task A_busy_server_is_asked_again_after_its_retry_after_and_the_score_reaches_it()
    {
        await using var server = new LoopbackServer((c, n) =>
        {
            if (n > 1) return Created(c);
            c.Response.Headers.RetryAfter = "1";
            return Write(c, 503, """{"error":"too many replays waiting"}""");
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = await Post(server);

        Assert.True(result.IsOk, result.Reason);
        Assert.Equal(880, result.Value!.Score);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.95), $"asked again after {clock.Elapsed}");
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(server.Requests[0].Body, server.Requests[1].Body);
    }

    public static TheoryData<int, string, int, ServerStatus> BusyAnswers => new()
    {
        // Always busy: three more tries, then the post fails.
        { 503, "0", 1 + LeaderboardServer.Retries, ServerStatus.Unreachable },
        { 429, "0", 1 + LeaderboardServer.Retries, ServerStatus.Refused },
        // A wait beyond the minute a post may wait in all, or none said: no second try.
        { 503, "61", 1, ServerStatus.Unreachable },
        { 503, "", 1, ServerStatus.Unreachable },
    };

    [Theory]
    [MemberData(nameof(BusyAnswers))]
    public async Task A_server_that_stays_busy_is_asked_a_bounded_number_of_times(int code, string retryAfter,
        int requests, ServerStatus status)
    {
        await using var server = new LoopbackServer((c, _) =>
        {
            if (retryAfter.Length > 0) c.Response.Headers.RetryAfter = retryAfter;
            return Write(c, code, """{"error":"busy"}""");
        });

        var result = await Post(server);

        Assert.Equal(status, result.Status);
        Assert.Equal(requests, server.Requests.Count);
    }

    [Fact]
    public async Task Only_the_score_post_is_asked_again()
    {
        await using var server = new LoopbackServer((c, _) =>
        {
            c.Response.Headers.RetryAfter = "0";
            return Write(c, 503, """{"error":"busy"}""");
        });

        var result = await new LeaderboardServer(server.Address).IssueGameAsync("1.token", "classical",
            TimeSpan.FromSeconds(2));

        Assert.Equal(ServerStatus.Unreachable, result.Status);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task The_score_post_goes_compressed_and_holds_the_board_and_the_replay()
    {
        await using var server = new LoopbackServer((c, _) => Created(c));
        var replay = string.Concat(Enumerable.Repeat("at 12 pointer down 10 20\n", 2000));

        Assert.True((await Post(server, replay)).IsOk);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("gzip", seen.Encoding);
        Assert.True(seen.Body.Length < Encoding.UTF8.GetByteCount(replay) / 10, $"{seen.Body.Length} bytes");
        using var inflated = new GZipStream(new MemoryStream(seen.Body), CompressionMode.Decompress);
        using var body = JsonDocument.Parse(inflated);
        Assert.Equal("classical", body.RootElement.GetProperty("board").GetString());
        Assert.Equal(replay, body.RootElement.GetProperty("replay").GetString());
    }
}
