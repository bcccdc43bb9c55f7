/*
 * Posts recorded classical games to a test server that replays them, and checks what is accepted,
 * what is stored, and the reason given for each refusal. The fixture plays one game for the whole
 * class. For a post, the nested Server registers a player and puts an issued game with the
 * recording's seed directly into the store, and Named then adds that game's id to the replay.
 * Tests of refusals change one thing in this otherwise valid setup, so the refusal can be laid to
 * that change. Two tests skip the server and compare the verification classes with each other.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Game.Replays;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Testing;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Tests;

/// <summary>A classical game with a dozen pairs taken, then its time ran out.</summary>
public sealed class RecordedGame
{
    /// <summary>
    /// Twelve pairs mean 24 taps, provided the move finder keeps finding a pair; the review figures
    /// checked below rely on that number.
    /// </summary>
    private readonly FinishedReplay _game = GameRecording.PlayClassical(seed: 7, pairs: 12);

    public string Text => _game.Text;

    public long Score => _game.Score;

    /// <summary>
    /// The header is split on spaces and its fifth field, index 4, is the seed. The seed tampering
    /// below uses the same index.
    /// </summary>
    public int Seed => int.Parse(_game.Text.Split('\n')[0].Split(' ')[4], CultureInfo.InvariantCulture);
}

/// <summary>Real replays posted to a server that checks them with the game: each posts its game for one the server
/// issued (kept in the store with the recording's seed, as the game would have played the issued one).</summary>
public sealed class GameReplayTests(RecordedGame game) : IClassFixture<RecordedGame>
{
    private sealed class Server : IDisposable
    {
        public ServerFactory Factory { get; }
        public HttpClient Client { get; }

        public Server(Action<LeaderboardSettings>? settings = null)
        {
            Factory = new ServerFactory(settings, gameVerifier: true);
            Client = Factory.CreateClient();
        }

        /// <summary>
        /// Taken from the running server's own services, so a game added here is the one a later
        /// post is checked against.
        /// </summary>
        public IIssuedGameStore Games => Factory.Services.GetRequiredService<IIssuedGameStore>();

        /// <summary>Registers <paramref name="name"/> and issues it a game of <paramref name="seed"/> on
        /// <paramref name="board"/>: the token and the game's id.</summary>
        public async Task<(string Token, string Game)> Player(string name, int seed, string board = "classical")
        {
            var (id, token) = await Factory.Register(Client, name);
            var now = Factory.Clock.GetUtcNow();
            var game = Guid.NewGuid().ToString("N");
            // Issued through the store and not over HTTP, because the test must choose the seed.
            // The life comes from the server's GameMinutes, counted on its test clock, so
            // advancing that clock can expire the game.
            await Games.IssueGameAsync(new IssuedGame(game, long.Parse(id, CultureInfo.InvariantCulture), board, seed, now,
                now.AddMinutes(Factory.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<LeaderboardSettings>>().Value.GameMinutes)));
            return (token, game);
        }

        /// <summary>
        /// The error is null when the answer has no such property, as with an accepted post.
        /// </summary>
        public async Task<(int Status, string? Error)> Post(string token, string replay, string board = "classical")
        {
            var response = await ServerFactory.Post(Client, token, new { board, replay });
            var body = await response.Content.ReadFromJsonAsync<JsonElement>();
            return ((int)response.StatusCode, body.TryGetProperty("error", out var error) ? error.GetString() : null);
        }

        public void Dispose()
        {
            Client.Dispose();
            Factory.Dispose();
        }
    }

    /// <summary>The recorded replay with the line of <paramref name="gameId"/> after its header.</summary>
    private string Named(string gameId)
    {
        var lines = game.Text.Split('\n').ToList();
        lines.Insert(1, "game " + gameId);
        return string.Join('\n', lines);
    }

    [Fact]
    public async Task A_recorded_game_verifies_once_and_its_score_and_review_figures_are_stored()
    {
        // With a score of zero, the comparisons below could pass on a field that was never filled
        // in.
        Assert.True(game.Score > 0);
        using var server = new Server();
        var (token, id) = await server.Player("Ann", game.Seed);

        var response = await ServerFactory.Post(server.Client, token, new { board = "classical", replay = Named(id) });

        Assert.Equal(201, (int)response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal((game.Score, 1L, game.Score), (body.GetProperty("score").GetInt64(), body.GetProperty("rank").GetInt64(), body.GetProperty("best").GetInt64()));
        // The same text was accepted a moment ago, so what refuses it now is the game's claimed
        // state and not its content.
        Assert.Equal((422, "the game was already posted"), await server.Post(token, Named(id)));
        // Reads the row from the server's SQLite file over a second connection while the server is
        // still running, which shows the figures were written and not just returned.
        var db = Path.Combine(server.Factory.Services.GetRequiredService<Microsoft.Extensions.Configuration.IConfiguration>()["data-dir"]!, SqliteLeaderboardStore.FileName);
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db}");
        await connection.OpenAsync();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT score, steps, inputs_per_minute, least_removal_gap FROM games WHERE id = $id";
        query.Parameters.AddWithValue("$id", id);
        using var row = await query.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync());
        var steps = int.Parse(Regex.Match(game.Text, @"\nend (\d+) ").Groups[1].Value, CultureInfo.InvariantCulture);
        // 24 taps of the pointer in the game's steps; the script waits 0.8 s (48 steps) after each pair.
        Assert.Equal((game.Score, steps), (row.GetInt64(0), row.GetInt32(1)));
        // At 60 steps a second, 3600 steps make a minute. A game of 1200 steps would give 24 *
        // 3600 / 1200 = 72 inputs a minute. The count runs over the whole game, including the wait
        // for time to run out.
        Assert.Equal(24 * 3600.0 / steps, row.GetDouble(2), 3);
        // The gap is counted in steps and should lie near the 48 waited between pairs; the range
        // leaves room for the taps and the removal itself.
        Assert.InRange(row.GetInt32(3), 40, 60);
    }

    public enum Misuse { Copied, Unissued, NoGameLine, OtherBoard, OtherSeed, Expired, Setpref, ScriptClick, TooOld }

    [Theory]
    [InlineData(Misuse.Copied, "the game was issued to another player")]
    [InlineData(Misuse.Unissued, "the game was not issued by this server")]
    [InlineData(Misuse.NoGameLine, "the game was not issued by this server")]
    [InlineData(Misuse.OtherBoard, "the game was issued for another board")]
    [InlineData(Misuse.OtherSeed, "the replay's seed is not the one issued")]
    [InlineData(Misuse.Expired, "the game expired")]
    [InlineData(Misuse.Setpref, "the game cannot be ranked: line 3: the replay sets CurrentLevel before its game")]
    [InlineData(Misuse.ScriptClick, "the game cannot be ranked: line 3: \"click\" is a script's command")]
    [InlineData(Misuse.TooOld, GameReplayVerifier.TooOld)]
    public async Task A_game_that_is_not_this_players_issued_ranked_game_is_refused_with_its_reason(Misuse misuse, string reason)
    {
        using var server = new Server();
        // Flipping the lowest bit is sure to give another seed, 6 for 7 for example. For these two
        // cases it is the issued game that differs, while the replay stays as recorded.
        var (token, id) = await server.Player("Ann", misuse == Misuse.OtherSeed ? game.Seed ^ 1 : game.Seed,
            misuse == Misuse.OtherBoard ? "free-easy" : "classical");
        var replay = Named(id);
        switch (misuse)
        {
            // Bob posts with his own token but Ann's game id; the id of the game issued to him is
            // dropped.
            case Misuse.Copied:
                (token, _) = await server.Player("Bob", game.Seed);
                break;
            case Misuse.Unissued:
                replay = Named("not-issued-here");
                break;
            // The bare recording names no game and gets the same reason as an unknown id.
            case Misuse.NoGameLine:
                replay = game.Text;
                break;
            // One millisecond beyond four hours, so the game is past its end and not exactly on
            // it.
            case Misuse.Expired:
                server.Factory.Clock.Advance(TimeSpan.FromMinutes(4 * 60) + TimeSpan.FromMilliseconds(1));
                break;
            case Misuse.Setpref:
            case Misuse.ScriptClick:
                var lines = replay.Split('\n').ToList();
                lines.Insert(2, misuse == Misuse.Setpref ? "setpref CurrentLevel int -3" : "at 0 click BtnHintClick");
                replay = string.Join('\n', lines);
                break;
            case Misuse.TooOld:
                // Without the multiline option, ^ matches only at the start of the text, so just
                // the header changes. $1 keeps the format number and the field after it, the
                // game's version, becomes 0.0.1.
                replay = Regex.Replace(replay, @"^replay (\d+) \S+", "replay $1 0.0.1");
                break;
        }

        var (status, error) = await server.Post(token, replay);

        Assert.Equal(422, status);
        // Only the start is compared, so a reason may go on with further detail.
        Assert.StartsWith(reason, error);
        // A refused post must leave no score behind, whichever check stopped it.
        Assert.Empty((await server.Client.GetFromJsonAsync<JsonElement>("/v1/leaderboards/classical")).GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task A_game_version_the_server_lists_as_playing_by_the_same_rules_is_checked()
    {
        // The same version is refused as too old in the test above; listing it in the settings is
        // what lets this replay through.
        using var server = new Server(s => s.GameVersions = ["0.0.1"]);
        var (token, id) = await server.Player("Ann", game.Seed);

        var (status, error) = await server.Post(token, Regex.Replace(Named(id), @"^replay (\d+) \S+", "replay $1 0.0.1"));

        Assert.Equal((201, null), (status, error));
    }

    [Fact]
    public void The_cost_known_before_a_check_is_the_steps_it_plays()
    {
        var outcome = ReplayVerifier.Verify(game.Text, ReplayLimits.Default, CancellationToken.None);

        // Steps reads the cost from the text before any play, so it has to equal what a full check
        // really plays, or a limit based on it would be wrong.
        Assert.Equal(outcome.Steps, Twinlink.Leaderboard.Verification.ReplayCost.Steps(game.Text));
    }

    [Fact]
    public void The_rules_alone_decide_the_recorded_game_and_the_verifier_gives_what_the_game_reaches()
    {
        var verifier = new GameReplayVerifier(Microsoft.Extensions.Options.Options.Create(new LeaderboardSettings()));
        var full = ReplayVerifier.Verify(game.Text, ReplayLimits.Default, CancellationToken.None);
        var fast = RulesCheck.TryVerify(game.Text, ReplayLimits.Default, CancellationToken.None);
        // A key's release, which the rules do not follow, leaves the check to the game.
        var lines = game.Text.Split('\n').ToList();
        var first = lines.FindIndex(1, line => line.StartsWith("at ", StringComparison.Ordinal));
        // The release goes in just before the first input and takes that input's step number, so
        // the steps stay in order and the score should not change.
        lines.Insert(first, $"at {lines[first].Split(' ')[1]} keyup h");
        var keyed = string.Join('\n', lines);

        Assert.Equal(full, fast);
        // "is var v" names the result inside the expression, so the verifier runs once for the
        // three values compared.
        Assert.Equal((full.Board, full.Score, full.Seed), verifier.Verify(game.Text, CancellationToken.None) is var v
            ? (v.Board, v.Score, v.Seed)
            : default);
        // Null means the rules could not decide, not that the replay is bad: the verifier then has
        // the game play it and reaches the same score.
        Assert.Null(RulesCheck.TryVerify(keyed, ReplayLimits.Default, CancellationToken.None));
        Assert.Equal(full.Score, verifier.Verify(keyed, CancellationToken.None).Score);
    }

    /// <summary>
    /// Each name is a case of the switch below, except "claimed board", which leaves the replay as
    /// it is and changes the board it is posted to.
    /// </summary>
    public static TheoryData<string> Tamperings => ["end score", "seed", "moved tap", "no end", "format", "left", "claimed board"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task A_changed_replay_is_refused(string change)
    {
        using var server = new Server();
        var (token, id) = await server.Player("Ann", game.Seed);
        var lines = Named(id).Split('\n').ToList();
        // The indexes are looked up after Named has added its line, so they fit the list being
        // changed.
        var end = lines.FindIndex(l => l.StartsWith("end ", StringComparison.Ordinal));
        var header = lines[0].Split(' ');
        var tap = lines.FindIndex(l => l.Contains("pointer down", StringComparison.Ordinal));
        switch (change)
        {
            case "end score":
                // Claims 20 points more than were played, 500 for 480 for example, while the
                // inputs stay the same.
                lines[end] = Regex.Replace(lines[end], @"score (\d+)", m => $"score {long.Parse(m.Groups[1].Value) + 20}");
                break;
            case "seed":
                header[4] = (int.Parse(header[4], CultureInfo.InvariantCulture) ^ 1).ToString(CultureInfo.InvariantCulture);
                lines[0] = string.Join(' ', header);
                break;
            case "moved tap":
                // Moves the first tap only, so the inputs no longer lead to the recorded end.
                lines[tap] = Regex.Replace(lines[tap], @"pointer down (\S+) (\S+)", "pointer down 600 -340");
                break;
            case "no end":
                // Cuts from the end line to the last line, leaving a game with inputs but no
                // stated result.
                lines.RemoveRange(end, lines.Count - end);
                break;
            case "format":
                header[1] = "99";
                lines[0] = string.Join(' ', header);
                break;
            case "left":
                // Says the player left, where the recorded game ran out of time.
                lines[end] = lines[end].Replace(ReplayFormat.TimeOut, ReplayFormat.Left);
                break;
        }

        var (status, error) = await server.Post(token, string.Join('\n', lines), change == "claimed board" ? "free-easy" : "classical");

        Assert.Equal(422, status);
        // Any reason will do here, since the changes are caught by different checks; the misuse
        // test above is the one that fixes the wording.
        Assert.NotEmpty(error!);
    }
}
