/*
 * Calls LeaderboardServer over real HTTP and checks how it handles oversized answers, redirects,
 * busy servers and pending checks. Each test gives a LoopbackServer a handler that gets the
 * request's context and its number, counted from 1, and writes the answer. Afterwards the client's
 * ServerResult is compared with the requests the server recorded, so both the outcome and the
 * traffic are pinned down. Endless and CountingHandler work as a pair for the size limit: one
 * sends far too much, the other measures how much was read. A second server called elsewhere shows
 * that the client did not go where an answer pointed it.
 */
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
    /// <summary>
    /// An accepted post's answer without the number of players, which the client must also be able
    /// to read.
    /// </summary>
    private const string Posted = """{"score":880,"rank":1,"best":880}""";

    private static Task Created(HttpContext context) => Write(context, 201, Posted);

    /// <summary>
    /// The status and content type are set before the body, because the headers go out with the
    /// first write.
    /// </summary>
    private static async Task Write(HttpContext context, int code, string json)
    {
        context.Response.StatusCode = code;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    }

    /// <summary>
    /// Makes a new client for each call, so two posts in one test share no client object.
    /// </summary>
    private static Task<ServerResult<PostedScore>> Post(LoopbackServer server, string replay = "replay 2") =>
        new LeaderboardServer(server.Address, postTimeout: TimeSpan.FromSeconds(20))
            .PostScoreAsync("1.token", "classical", replay);

    // Answers with up to 2 GB of spaces in blocks of 64 KiB, as fast as the client takes them.
    private static async Task Endless(HttpContext context, int code, bool declared)
    {
        context.Response.StatusCode = code;
        // With a declared length the client can refuse from the header alone; without one it has
        // to count the bytes as they come.
        if (declared) context.Response.ContentLength = 2L << 30;
        var block = new byte[64 << 10];
        Array.Fill(block, (byte)' ');
        try
        {
            // Both the counter and the limit are long, since 2 GB, 2,147,483,648 bytes, is one
            // more than an int can hold.
            for (long sent = 0; sent < 2L << 30; sent += block.Length)
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away.
        }
    }

    /// <summary>The sockets handler the client makes for itself, counting the bytes of answers read through it.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// A field and not a property, because Interlocked needs a reference to it: reads add to it
        /// while the test looks at the total.
        /// </summary>
        public long Read;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request,
            CancellationToken cancel)
        {
            // The sockets handler returns once the headers are in, with the body still unread.
            // Wrapping the stream here therefore counts what the client pulls, not what was
            // buffered beforehand.
            var response = await base.SendAsync(request, cancel);
            var counted = new StreamContent(new Counted(await response.Content.ReadAsStreamAsync(cancel), this));
            // Copies the content headers to the new content. Without Content-Length, the declared
            // case would look like the undeclared one to the client.
            foreach (var header in response.Content.Headers) counted.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Content = counted;
            return response;
        }

        private sealed class Counted(Stream inner, CountingHandler counter) : Stream
        {
            /// <summary>
            /// Counts after the inner read, so the total holds the bytes that arrived and not the
            /// size of the buffer offered.
            /// </summary>
            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
            {
                var read = await inner.ReadAsync(buffer, cancel);
                Interlocked.Add(ref counter.Read, read);
                return read;
            }

            /// <summary>
            /// Sends synchronous reads through ReadAsync, so they are counted as well.
            /// </summary>
            public override int Read(byte[] buffer, int offset, int count) =>
                ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

            public override bool CanRead => true;
            /// <summary>
            /// As the stream cannot seek, its content cannot work out a length, and the client sees
            /// a length just where the server declared one.
            /// </summary>
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                // Closing the inner stream drops the unfinished answer; the server notices through
                // RequestAborted, and Endless stops.
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }

    /// <summary>
    /// Covers a success with and without a declared length, and an error answer, whose body is read
    /// for its reason and needs the same limit.
    /// </summary>
    [Theory]
    [InlineData(201, true)]
    [InlineData(201, false)]
    [InlineData(422, false)]
    public async Task An_answer_of_two_gigabytes_is_refused_after_at_most_the_cap(int code, bool declared)
    {
        await using var server = new LoopbackServer((c, _) => Endless(c, code, declared));
        var counting = new CountingHandler();

        var result = await new LeaderboardServer(server.Address, counting).PostScoreAsync("1.token", "classical", "r");

        Assert.Equal(ServerStatus.Unreachable, result.Status);
        Assert.Equal($"an answer larger than {LeaderboardServer.MaxAnswerBytes} bytes", result.Reason);
        // Allows 64 KiB above the cap, because the read that crosses the limit may bring in more
        // than the one byte too many. Zero is fine too: a declared length can be refused before
        // any of the body is read.
        Assert.InRange(Interlocked.Read(ref counting.Read), 0, LeaderboardServer.MaxAnswerBytes + (64 << 10));
    }

    /// <summary>
    /// The number of players is optional in the answer. When it is missing, the note leaves out the
    /// "of" part instead of showing a zero, and larger numbers get thousands separators.
    /// </summary>
    [Theory]
    [InlineData("""{"score":880,"rank":1234,"best":880,"players":56789}""", "Posted — rank 1,234 of 56,789 on the leaderboard")]
    // A server from before the board's count.
    [InlineData("""{"score":880,"rank":3,"best":880}""", "Posted — rank 3 on the leaderboard")]
    public async Task A_post_answer_is_read_with_or_without_the_boards_count_and_told_as_the_rank_of_all(string answer,
        string told)
    {
        await using var server = new LoopbackServer((c, _) => Write(c, 201, answer));

        var result = await Post(server);

        Assert.True(result.IsOk, result.Reason);
        Assert.Equal(told, new PostOutcome(PostKind.Posted, result.Value!.Rank, result.Value.Players).Note);
    }

    /// <summary>
    /// 307 and 308 ask for the same method again, while clients commonly turn a POST into a GET
    /// after 301 or 302. Either way the token and replay would go to another address, so both kinds
    /// are tested.
    /// </summary>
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
            // The address is absolute and leads to a server that would accept the score, so a
            // followed redirect would show up as a success.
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
            // The first request is told to wait a second, and the ones after it succeed.
            if (n > 1) return Created(c);
            c.Response.Headers.RetryAfter = "1";
            return Write(c, 503, """{"error":"too many replays waiting"}""");
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = await Post(server);

        Assert.True(result.IsOk, result.Reason);
        Assert.Equal(880, result.Value!.Score);
        // Slightly less than the one second asked for, to leave room for timer precision.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.95), $"asked again after {clock.Elapsed}");
        Assert.Equal(2, server.Requests.Count);
        // The second try must carry the same bytes, so the body has to survive being sent once.
        Assert.Equal(server.Requests[0].Body, server.Requests[1].Body);
    }

    /// <summary>
    /// Each row holds the status code, the Retry-After text, the number of requests expected and
    /// the final result. When the tries run out, 503 counts as a server out of reach and 429 as a
    /// refusal.
    /// </summary>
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
            // An empty text in the table means that the header is left off altogether.
            if (retryAfter.Length > 0) c.Response.Headers.RetryAfter = retryAfter;
            return Write(c, code, """{"error":"busy"}""");
        });

        var result = await Post(server);

        Assert.Equal(status, result.Status);
        Assert.Equal(requests, server.Requests.Count);
    }

    /// <summary>A post the server is still checking: the place it names is asked after each
    /// Retry-After, through a busy answer, until the score comes; a place on another server is not asked.</summary>
    [Fact]
    public async Task A_post_answered_202_is_followed_on_the_same_server_until_its_answer_comes()
    {
        // Answers that the check is still running and names the place to ask. A wait of 0 keeps
        // the test quick.
        static Task Pending(HttpContext c, string location)
        {
            c.Response.Headers.Location = location;
            c.Response.Headers.RetryAfter = "0";
            return Write(c, 202, """{"check":"abc"}""");
        }
        static Task Busy(HttpContext c)
        {
            c.Response.Headers.RetryAfter = "0";
            return Write(c, 503, """{"error":"busy"}""");
        }
        // Request 1 is the post and gets 202; request 2 asks the named place and gets 202 again;
        // request 3 meets a busy server; request 4 gets the score. That makes one POST and three
        // GETs, as checked below.
        await using var server = new LoopbackServer((c, n) => n switch
        {
            1 or 2 => Pending(c, "/v1/scores/checks/abc"),
            3 => Busy(c),
            _ => Created(c),
        });
        await using var elsewhere = new LoopbackServer((c, _) => Created(c));
        // Names a place on the other server by its full address. That server would answer with a
        // score, so following it would turn the expected failure into a success.
        await using var leading = new LoopbackServer((c, _) => Pending(c, new Uri(elsewhere.Address, "v1/scores/checks/abc").AbsoluteUri));

        var result = await Post(server);
        var misled = await Post(leading);

        Assert.True(result.IsOk, result.Reason);
        Assert.Equal(880, result.Value!.Score);
        Assert.Equal(["POST /v1/scores", .. Enumerable.Repeat("GET /v1/scores/checks/abc", 3)],
            server.Requests.Select(r => $"{r.Method} {r.Path}"));
        Assert.Equal(ServerStatus.Unreachable, misled.Status);
        Assert.Empty(elsewhere.Requests);
    }

    /// <summary>
    /// Retry-After 0 invites another try at once, so the single recorded request shows that issuing
    /// a game gives up after its first answer and that the retries belong to posting.
    /// </summary>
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
        // The line is 25 bytes long, so the replay is 50,000 bytes, and its repetition compresses
        // very well.
        var replay = string.Concat(Enumerable.Repeat("at 12 pointer down 10 20\n", 2000));

        Assert.True((await Post(server, replay)).IsOk);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("gzip", seen.Encoding);
        // The body as sent must be under a tenth of that, 5,000 bytes, which plain JSON would far
        // exceed.
        Assert.True(seen.Body.Length < Encoding.UTF8.GetByteCount(replay) / 10, $"{seen.Body.Length} bytes");
        // Unpacks the recorded bytes by hand, as the server keeps them the way they came over the
        // wire, and compares the whole replay, so compression must not lose anything.
        using var inflated = new GZipStream(new MemoryStream(seen.Body), CompressionMode.Decompress);
        using var body = JsonDocument.Parse(inflated);
        Assert.Equal("classical", body.RootElement.GetProperty("board").GetString());
        Assert.Equal(replay, body.RootElement.GetProperty("replay").GetString());
    }
}
