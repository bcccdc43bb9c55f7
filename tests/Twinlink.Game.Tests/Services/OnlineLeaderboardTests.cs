/*
 * Runs the game in-process against a leaderboard server and checks what the player ends up with:
 * registration, issued games, posted scores, renaming and the fallback to the local board. A test
 * builds a FakeLeaderboard (or a bare TCP port), boots a TestGame on it, and drives the game by
 * calling its methods or clicking its buttons. Server answers reach the game while frames run, so
 * the helpers SignedIn, Logged and Told step frames until a condition holds, and their result has
 * to be asserted. Checks then compare the requests the fake recorded, the game's log, the stored
 * preferences and the texts on screen. Tests that post normally wait for SignedIn first, so that
 * registration does not mix with the step being tested.
 */
using System.Net;
using System.Net.Sockets;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Storage;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

public class OnlineLeaderboardTests
{
    /// <summary>
    /// Also the key under which the player record is stored, trailing slash included: the stored
    /// records in the theory below are told apart by this exact address.
    /// </summary>
    private const string Server = "http://leaderboard.test/";
    private static readonly string Me = PlayerNameSetting.DesktopName;

    private static TestGame Boot(FakeLeaderboard fake, string? dataDir = null) =>
        Boot(new LeaderboardConnection(new Uri(Server), fake), dataDir);

    /// <summary>
    /// Boots into a small scene that holds only what ServiceObjects adds; the game moves on to the
    /// menu by itself, which SignedIn waits for. Pass the same dataDir to two boots to have the
    /// second find the preferences of the first.
    /// </summary>
    private static TestGame Boot(LeaderboardConnection connection, string? dataDir = null) =>
        new("ServicesTest", s => s.Register("ServicesTest", ServiceObjects.AddTo), leaderboard: connection,
            dataDir: dataDir);

    private static ScoreBoard Leaderboard(TestGame game) => GameWorld.Of(game.World).Leaderboard;

    // Registered, with the outcome handed back to the game, and in the menu, which the leaderboard screen opens over.
    private static bool SignedIn(TestGame game) =>
        game.FramesUntil(() => Leaderboard(game).Client.IsSignedIn && game.Scene == "Menu"
            && game.Log.Any(l => l.StartsWith("Signed in to the leaderboard", StringComparison.Ordinal)));

    /// <summary>
    /// Matches a whole line anywhere in the log so far, so a line written before the call counts
    /// too; it cannot tell a second post from the first in the same game.
    /// </summary>
    private static bool Logged(TestGame game, string line) => game.FramesUntil(() => game.Log.Contains(line));

    /// <summary>
    /// The raw JSON text of the player records, keyed by server address; tests search it for token
    /// and name fragments instead of parsing it.
    /// </summary>
    private static string Stored(TestGame game) => game.World.Prefs.GetString(OnlineGameServices.PlayerKey);

    // The screen the player is on says what became of the post, on its notice line.
    private static bool Told(TestGame game, string note) =>
        game.FramesUntil(() => game.World.AllComponents.OfType<NoticeScreen>()
            .Any(n => n.IsAlive && n.objNoti is { ActiveSelf: true } && n.txtNoti?.Text == note));

    [Fact]
    public void The_player_registers_once_and_later_starts_post_with_the_kept_token()
    {
        // One fake serves both boots, so its request list covers both sessions and can show that
        // the second one did not register.
        var fake = new FakeLeaderboard();
        var dir = Directory.CreateTempSubdirectory("twinlink-test-").FullName;
        try
        {
            // The block disposes the first game before the second opens the same directory, as
            // when a player quits and starts again.
            using (var first = Boot(fake, dir))
            {
                Assert.True(SignedIn(first));
                // The record may reach the preferences some frames after sign-in is logged. The
                // result is not asserted here, since the next line fails if the key never came.
                first.FramesUntil(() => first.World.Prefs.HasKey(OnlineGameServices.PlayerKey));
                Assert.Contains("secret-p1", Stored(first));
            }
            using var second = Boot(fake, dir);
            Assert.True(second.World.Prefs.HasKey(OnlineGameServices.PlayerKey));
            // Posts without waiting for SignedIn: the token kept from the first session has to be
            // enough, and the single registration checked below shows that it was.
            Leaderboard(second).PostToLeaderBoard(LeaderboardBoards.Classical, 40, "40");
            Assert.True(Logged(second, ScoreBoard.Posted));

            Assert.Equal([$$"""POST /v1/players {"name":"{{Me}}"}"""], fake.RequestsTo("POST /v1/players"));
            Assert.Equal(["Bearer secret-p1"], fake.Tokens);
            // The token gives access to the player's account, so no log line may contain it.
            Assert.DoesNotContain(second.Log, l => l.Contains("secret", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Three records that give no usable player for this server: text that is not JSON, a record
    /// for another server only, and a record for this server with empty id and token. Only the
    /// first counts as damaged, so only it expects the log line and the saved copy.
    /// </summary>
    [Theory]
    [InlineData("{broken", true)]
    [InlineData("""{"http://other.test/":{"Id":"9","Name":"Old","Token":"9.x"}}""", false)]
    [InlineData("""{"http://leaderboard.test/":{"Id":"","Name":"Old","Token":""}}""", false)]
    public void A_player_record_that_cannot_be_used_here_means_registering_and_keeps_the_other_servers(string stored,
        bool logged)
    {
        var fake = new FakeLeaderboard();
        var dir = Directory.CreateTempSubdirectory("twinlink-test-").FullName;
        try
        {
            // Writes the record through a separate store before the boot, because the game has to
            // find it there when it starts.
            new PreferenceStore(new DataPaths(dir, dir).PreferencesFile, new Log()).SetString(OnlineGameServices.PlayerKey, stored);
            using var game = Boot(fake, dir);

            Assert.True(SignedIn(game));
            game.FramesUntil(() => Stored(game).Contains("secret-p1", StringComparison.Ordinal));

            Assert.Contains("secret-p1", Stored(game));
            // The other server's token must still be there after the new registration is written:
            // expected true for the second case, whose record names other.test, and false for the
            // two that never held 9.x.
            Assert.Equal(stored.Contains("other.test", StringComparison.Ordinal), Stored(game).Contains("9.x", StringComparison.Ordinal));
            Assert.Equal(logged, game.Log.Any(l => l.StartsWith("The stored leaderboard player cannot be read", StringComparison.Ordinal)));
            // Unreadable text is kept word for word under the key with the damaged suffix before
            // the new record replaces it. For the readable cases that key must not exist, which
            // the null stands for.
            Assert.Equal(logged ? stored : null,
                game.World.Prefs.HasKey(OnlineGameServices.PlayerKey + StoredText.DamagedSuffix)
                    ? game.World.Prefs.GetString(OnlineGameServices.PlayerKey + StoredText.DamagedSuffix)
                    : null);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_taken_name_gets_the_first_free_number()
    {
        var fake = new FakeLeaderboard();
        // With the plain name and number 2 taken, the tries are the name, then "name 2", then
        // "name 3": three requests, the last accepted.
        fake.Taken.UnionWith([Me, Me + " 2"]);
        using var game = Boot(fake);

        Assert.True(SignedIn(game));

        Assert.Equal(Me + " 3", Leaderboard(game).Client.UserName);
        Assert.Equal(3, fake.RequestsTo("POST /v1/players").Count);
    }

    [Fact]
    public void When_every_numbered_name_is_taken_the_player_stays_local_and_the_tries_are_bounded()
    {
        // Answers every request with a conflict, so no numbered name can ever succeed and only the
        // limit on tries ends the loop.
        var fake = new FakeLeaderboard { Answer = _ => FakeLeaderboard.Json(HttpStatusCode.Conflict, new { error = "taken" }) };
        using var game = Boot(fake);

        Assert.True(game.FramesUntil(() => game.Log.Any(l => l.Contains("refused the player", StringComparison.Ordinal))));
        Assert.Equal(OnlineGameServices.NameTries, fake.RequestsTo("POST /v1/players").Count);
        Assert.False(Leaderboard(game).Client.IsSignedIn);
    }

    /// <summary>
    /// The number is made to fit by cutting the name, to 16 characters in all: 16 letters with 2
    /// keep 14 and add " 2", while 12 needs three places and leaves 13. The emoji case shows that
    /// whole characters are counted, not UTF-16 units, so no surrogate pair is split.
    /// </summary>
    [Theory]
    [InlineData("Ann", 1, "Ann")]
    [InlineData("Ann", 2, "Ann 2")]
    [InlineData("Ann", 20, "Ann 20")]
    [InlineData("Abcdefghijklmnop", 2, "Abcdefghijklmn 2")]
    [InlineData("Abcdefghijklm op", 12, "Abcdefghijklm 12")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", 3, "😀😀😀😀😀😀😀😀😀😀😀😀😀😀 3")]
    public void A_numbered_name_keeps_to_the_length_of_a_name(string name, int number, string expected) =>
        Assert.Equal(expected, OnlineGameServices.Numbered(name, number));

    [Fact]
    public void Posting_sends_the_board_and_the_replay_and_logs_the_rank()
    {
        var fake = new FakeLeaderboard();
        using var game = Boot(fake);
        Assert.True(SignedIn(game));

        // The replay argument is sent as it is given, so a short text such as "420" stands in for
        // a real replay and keeps the expected request readable.
        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.FreeHard, 420, "420");

        Assert.True(Logged(game, ScoreBoard.Posted));
        Assert.Equal(["""POST /v1/scores {"board":"free-hard","replay":"420"}"""], fake.RequestsTo("POST /v1/scores"));
        Assert.Contains("The leaderboard ranks the score 420 at 1 on free-hard", game.Log);
    }

    // Starts a new game of a board from the menu, as its button does (pressed twice: the second press comes while the
    // first waits for the server), and runs until its board is in play.
    private static PlaySession StartFromMenu(TestGame game, string board)
    {
        var menu = game.World.Find<MenuScript>()!;
        // Both presses happen before any frame runs. The tests that count requests to /v1/games
        // rely on this to show that a second press does not ask for a second game.
        for (var press = 0; press < 2; press++)
        {
            switch (board)
            {
                case LeaderboardBoards.Classical: menu.BtnStartClick(); break;
                case LeaderboardBoards.FreeEasy: menu.BtnFreeEasyClick(); break;
                case LeaderboardBoards.FreeNormal: menu.BtnFreeNormalClick(); break;
                default: menu.BtnFreeHardClick(); break;
            }
        }
        Assert.True(game.FramesUntil(() => GameWorld.Of(game.World).Replays.InGame));
        return game.World.Find<PlaySession>()!;
    }

    // Lets the time of the game in play run out, and says yes where the board asks (the free board's save, which the
    // post of a first game waits for); returns the question asked.
    private static string? TimeOut(TestGame game, PlaySession session)
    {
        // The two kinds of game end differently: the free board is saved by clicking its button
        // and has no question to return, hence null, while the classical game shows a question in
        // the shell that has to be read before yes is pressed.
        if (session is not GameClassical classical)
        {
            ((GameBoard)session).TimeIsOut();
            // Gives the board some frames to react to the end of its time before the save button
            // is clicked.
            game.Frames(20);
            game.Click(nameof(GameBoard.BtnSaveScore_Click));
            return null;
        }
        classical.TimeIsOut();
        var shell = game.World.Find<MainGame>()!;
        var question = shell.postCaption!.Text;
        shell.btnFinishYes_Click();
        return question;
    }

    [Theory]
    [InlineData(LeaderboardBoards.Classical)]
    [InlineData(LeaderboardBoards.FreeHard)]
    [InlineData(LeaderboardBoards.FreeNormal)]
    public void A_new_game_is_issued_by_the_server_plays_its_seed_and_is_posted_with_its_replay(string board)
    {
        var fake = new FakeLeaderboard();
        using var game = Boot(fake);
        Assert.True(SignedIn(game));

        var session = StartFromMenu(game, board);
        game.Seconds(1);
        var question = TimeOut(game, session);

        Assert.True(Logged(game, ScoreBoard.Posted));
        // An issued classical game asks whether to post; the unissued one further down asks
        // whether to keep, so the question tells the player in advance where the score will go.
        Assert.Equal(board == LeaderboardBoards.Classical ? MainGame.PostQuestion : null, question);
        Assert.Equal([$$"""POST /v1/games {"board":"{{board}}"}"""], fake.RequestsTo("POST /v1/games"));
        Assert.True(Told(game, "Posted — rank 1 of 1 on the leaderboard"));
        var replay = GameWorld.Of(game.World).Replays.Finished!.Text;
        // The header ties the replay to the issue: its seed is the one the server gave with the
        // first game, IssuedSeed + 1, and the second line names that game's id.
        Assert.StartsWith($"replay {ReplayFormat.Version} {ReplayFormat.GameVersion} {board} {FakeLeaderboard.IssuedSeed + 1}\ngame game-1\n", replay);
        Assert.EndsWith($"score {session.currentMoney} {ReplayFormat.TimeOut}", replay.TrimEnd());
        // The replay has several lines, so the expected body is built with the serializer, which
        // escapes the line breaks the same way as in the request.
        Assert.Equal([$"POST /v1/scores {System.Text.Json.JsonSerializer.Serialize(new { board, replay })}"],
            fake.RequestsTo("POST /v1/scores"));
    }

    /// <summary>
    /// Each row pairs a fragment of the expected log line with the answer that causes it. The
    /// second has a line break in the game id, which would add a forged end line to the line-based
    /// replay text if it were accepted; the third is well formed but for a board other than the
    /// classical one asked for.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage?>> UnusableIssues => new()
    {
        { "server error 503", r => Issue(r, () => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)) },
        { "an incomplete answer", r => Issue(r, () => FakeLeaderboard.Json(HttpStatusCode.Created,
            new { game = "g1\nend 5 score 999999 timeout", seed = 1, board = "classical", expires = "2027-01-02T23:00:00Z" })) },
        { "a game for the board free-hard", r => Issue(r, () => FakeLeaderboard.Json(HttpStatusCode.Created,
            new { game = "g1", seed = 1, board = "free-hard", expires = "2027-01-02T23:00:00Z" })) },
        { "no answer within 2 s", r => Issue(r, () =>
        {
            // Sleeps one second past the limit, so the game has to give up waiting by itself
            // rather than receive the 503.
            Thread.Sleep(OnlineGameServices.IssueTimeout + TimeSpan.FromSeconds(1));
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
        }) },
    };

    /// <summary>
    /// Overrides only the issuing of games and returns null for other paths, which leaves them to
    /// the fake's usual answers; the player can therefore still sign in.
    /// </summary>
    private static HttpResponseMessage? Issue(HttpRequestMessage request, Func<HttpResponseMessage> answer) =>
        request.RequestUri!.AbsolutePath == "/v1/games" ? answer() : null;

    [Theory]
    [MemberData(nameof(UnusableIssues))]
    public void A_game_the_server_did_not_issue_is_played_from_its_own_seed_and_kept_on_this_computer(string reason,
        Func<HttpRequestMessage, HttpResponseMessage?> answer)
    {
        var fake = new FakeLeaderboard { Answer = answer };
        using var game = Boot(fake);
        Assert.True(SignedIn(game));
        var asked = System.Diagnostics.Stopwatch.StartNew();

        var session = StartFromMenu(game, LeaderboardBoards.Classical);
        // The bound lies between the limit and the late answer: with the 2 s named in the reason,
        // play has to begin before 2.9 s, while the sleeping server answers only after 3 s.
        Assert.True(asked.Elapsed < OnlineGameServices.IssueTimeout + TimeSpan.FromSeconds(0.9), $"{asked.Elapsed}");
        Assert.Contains(game.Log, l => l.Contains("cannot be reached", StringComparison.Ordinal)
                                       && l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(MainGame.KeepQuestion, TimeOut(game, session));

        Assert.True(Logged(game, ScoreBoard.NotPosted));
        var replay = GameWorld.Of(game.World).Replays.Finished!.Text;
        // A replay of an issued game has a line starting with "game " after its header; here there
        // must be none, since no server id belongs to it.
        Assert.DoesNotContain("\ngame ", replay);
        Assert.Contains(game.Log, l => l.StartsWith("The game was not issued by the leaderboard server", StringComparison.Ordinal));
        Assert.Empty(fake.RequestsTo("POST /v1/scores"));
        // The score is not lost: it is the only entry on the local board.
        Assert.Equal([(long)session.currentMoney], Local(game).LoadScores(LeaderboardBoards.Classical).Select(e => e.Score));
    }

    [Fact]
    public void A_continued_game_is_not_issued_nor_posted()
    {
        var fake = new FakeLeaderboard();
        using var game = Boot(fake);
        Assert.True(SignedIn(game));
        StartFromMenu(game, LeaderboardBoards.FreeEasy);
        game.Seconds(0.5);
        // Leaves the running game for the menu, so that there is a game to continue.
        game.World.Scenes.LoadScene("Menu");
        Assert.True(game.FramesUntil(() => game.Scene == "Menu"));

        game.World.Find<MenuScript>()!.BtnFreeContinueClick();
        Assert.True(game.FramesUntil(() => GameWorld.Of(game.World).Replays.InGame));
        TimeOut(game, game.World.Find<GameBoard>()!);

        Assert.True(Logged(game, ScoreBoard.NotPosted));
        // The one request comes from the first start; continuing must not add another.
        Assert.Single(fake.RequestsTo("POST /v1/games"));
        Assert.Empty(fake.RequestsTo("POST /v1/scores"));
    }

    [Fact]
    public void A_game_played_back_from_a_replay_is_not_posted_again()
    {
        var fake = new FakeLeaderboard();
        // The playback is queued before the boot, since the game starts straight in the free
        // board's scene and needs it there from the beginning.
        using var game = new TestGame(GameScenes.FreeBoard, beforeBoot: w => GameWorld.Of(w).Replays.PlayNext(5),
            leaderboard: new LeaderboardConnection(new Uri(Server), fake));

        game.World.Find<GameBoard>()!.TimeIsOut();
        // A second, ordinary post gives the test something to wait for. Once it is logged, a post
        // of the played-back game would stand beside it in the request list, so the exact
        // comparison shows that none was sent.
        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.Classical, 10, "10");

        Assert.True(Logged(game, ScoreBoard.Posted));
        Assert.Equal(["""POST /v1/scores {"board":"classical","replay":"10"}"""], fake.RequestsTo("POST /v1/scores"));
    }

    [Fact]
    public void A_token_the_server_no_longer_knows_means_registering_again_and_posting_once_more()
    {
        var fake = new FakeLeaderboard();
        using var game = Boot(fake);
        Assert.True(SignedIn(game));
        fake.ForgetTokens();
        // Frees the player's name as well, so that the second registration succeeds at the first
        // try and the count of two below holds.
        fake.Taken.Clear();

        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.Classical, 60, "60");

        Assert.True(Logged(game, ScoreBoard.Posted));
        Assert.Equal(2, fake.RequestsTo("POST /v1/players").Count);
        // The post goes out with the old token, is refused, and is repeated with the new one after
        // registering.
        Assert.Equal(["Bearer secret-p1", "Bearer secret-p2"], fake.Tokens);
        Assert.Contains("secret-p2", Stored(game));
        Assert.DoesNotContain("secret-p1", Stored(game));
    }

    [Fact]
    public void A_replay_the_server_refuses_is_logged_with_its_reason()
    {
        var fake = new FakeLeaderboard
        {
            Answer = r => r.RequestUri!.AbsolutePath == "/v1/scores"
                ? FakeLeaderboard.Json(HttpStatusCode.UnprocessableEntity, new { error = "the replay ends at 380, not 420" })
                : null,
        };
        using var game = Boot(fake);
        Assert.True(SignedIn(game));

        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.Classical, 420, "420");

        Assert.True(Logged(game, ScoreBoard.NotPosted));
        Assert.True(Told(game, "Kept on this computer: the leaderboard refused the score"));
        Assert.Contains("The leaderboard refused the score: the replay ends at 380, not 420", game.Log);
        // A refusal by the server, unlike a success, leaves the score on the local board.
        Assert.Equal([420L], Local(game).LoadScores(LeaderboardBoards.Classical).Select(e => e.Score));
    }

    /// <summary>
    /// Answers given to every request, registration included, so the player never gets signed in;
    /// UnusableIssues breaks only the issuing of games. The rows hold functions because each
    /// request needs a response of its own, as a used one may already be disposed.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> BrokenAnswers => new()
    {
        { "server error 503", () => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) },
        { "an answer that cannot be read", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>") } },
        { "an incomplete answer", () => FakeLeaderboard.Json(HttpStatusCode.Created, new { id = "p1" }) },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_server_leaves_the_score_on_the_local_board_and_the_screen_says_so(string reason,
        Func<HttpResponseMessage> answer)
    {
        var fake = new FakeLeaderboard { Answer = _ => answer() };
        using var game = Boot(fake);

        ExpectLocalFallback(game, reason);
    }

    [Fact]
    public void A_refused_connection_leaves_the_score_on_the_local_board_and_the_screen_says_so()
    {
        // Asks the system for a free port and closes it again, so that nothing listens there and
        // the connection is refused at once.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var game = Boot(new LeaderboardConnection(new Uri($"http://127.0.0.1:{port}/")));

        ExpectLocalFallback(game, "refused");
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_the_score_stays_local()
    {
        // The listener is started but never accepts: the system completes the connection, yet no
        // answer comes, so only the timeout can end the wait.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // Both limits are shortened, because registration and the post each wait for the silent
        // server; 300 ms is the "0.3 s" expected in the log.
        using var game = Boot(new LeaderboardConnection(new Uri($"http://127.0.0.1:{port}/"),
            Timeout: TimeSpan.FromMilliseconds(300), PostTimeout: TimeSpan.FromMilliseconds(300)));

        ExpectLocalFallback(game, "no answer within 0.3 s");
    }

    /// <summary>
    /// Shared ending of the tests with an unusable server. The failed registration must be logged
    /// with its reason first; then a post has to be kept locally, announced on screen, and shown by
    /// the leaderboard window together with the note that the server is unreachable.
    /// </summary>
    private static void ExpectLocalFallback(TestGame game, string reason)
    {
        Assert.True(game.FramesUntil(() => game.Scene == "Menu"
            && game.Log.Any(l => l.Contains("cannot be reached", StringComparison.Ordinal))));
        Assert.Contains(game.Log, l => l.Contains(reason, StringComparison.Ordinal));

        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.Classical, 75, "75");
        Assert.True(Logged(game, ScoreBoard.NotPosted));
        Assert.True(Told(game, "Kept on this computer: the leaderboard could not be reached"));
        Assert.DoesNotContain(ScoreBoard.Posted, game.Log);

        Leaderboard(game).ShowLeaderBoardUI(LeaderboardBoards.Classical);
        var window = Window(game);
        Assert.True(game.FramesUntil(() => window.lbStandingsNote!.Text == OnlineGameServices.UnreachableNote));
        // The score of 75 is the only visible one, so the window is showing the local board.
        Assert.Equal(["75"], Shown(window, "Score"));
    }

    [Fact]
    public void The_menu_opens_while_the_server_has_not_answered()
    {
        var fake = new FakeLeaderboard();
        // Closed before the boot, so the registration request is held back until the gate is set
        // below.
        fake.Gate.Reset();
        using var game = Boot(fake);

        // Long enough for the menu to open, with registration still unanswered; start-up must not
        // wait for the server.
        game.Seconds(0.85);

        Assert.Equal("Menu", game.Scene);
        Assert.False(Leaderboard(game).Client.IsSignedIn);
        fake.Gate.Set();
        Assert.True(Logged(game, $"Signed in to the leaderboard at {Server} as {Me}"));
        Assert.True(Leaderboard(game).Client.IsSignedIn);
    }

    /// <summary>The best ten, with the player's own line marked among them (a band, the name in bold), or shown on
    /// its own line below them when it is not among them.</summary>
    [Theory]
    [InlineData(12, 5, "13.", false)]
    [InlineData(3, 250, "2.", true)]
    public void The_screen_shows_the_top_ten_and_the_players_own_place(int rivals, long score, string rank, bool among)
    {
        var fake = new FakeLeaderboard();
        // Rival i gets 100 * i points, so the last one leads. With 12 rivals a score of 5 comes
        // 13th and outside the ten; with 3 rivals 250 falls between 300 and 200, which is rank 2.
        for (var i = 1; i <= rivals; i++) fake.Seed(LeaderboardBoards.Classical, $"Rival {i}", 100 * i);
        using var game = Boot(fake);
        Assert.True(SignedIn(game));
        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.Classical, score, $"{score}");
        Assert.True(Logged(game, ScoreBoard.Posted));

        Leaderboard(game).ShowLeaderBoardUI(LeaderboardBoards.Classical);
        var window = Window(game);
        // Window has run just one frame, so the loading text is still there; it turns empty once
        // the standings are in.
        Assert.Equal(LeaderboardWindow.LoadingText, window.lbStandingsNote!.Text);
        Assert.True(game.FramesUntil(() => window.lbStandingsNote.Text == ""));

        var shown = Math.Min(rivals + 1, 10);
        // Take limits the comparison to the rows of the table, so that a further rank label, as on
        // the player's own line below it, does not count.
        Assert.Equal([.. Enumerable.Range(1, shown).Select(i => $"{i}.")], Shown(window, "Rank").Take(shown));
        Assert.Equal($"Rival {rivals}", window.lines[0].Name.Text);
        var marked = window.lines.Where(l => l.Root.ActiveSelf && l.Mark!.ActiveSelf)
            .Select(l => (l.Rank.Text, l.Name.Text, l.Name.Font));
        // Exactly one marked line when the player is among the ten, and none otherwise, since the
        // mark then would be on a rival.
        Assert.Equal(among ? [(rank, Me, FontStyle.BodyBold)] : [], marked);
        Assert.Equal(FontStyle.Body, window.lines[0].Name.Font);
        Assert.Equal(!among, window.ownLine!.Root.ActiveSelf);
        if (!among) Assert.Equal((rank, Me, $"{score}"), (window.ownLine.Rank.Text, window.ownLine.Name.Text, window.ownLine.Score.Text));
    }

    [Fact]
    public void A_new_name_is_asked_for_on_the_screen_and_a_taken_one_says_so()
    {
        var fake = new FakeLeaderboard();
        fake.Seed(LeaderboardBoards.Classical, "Zed", 100);
        using var game = Boot(fake);
        Assert.True(SignedIn(game));
        Leaderboard(game).ShowLeaderBoardUI(LeaderboardBoards.Classical);
        var window = Window(game);
        Assert.True(game.FramesUntil(() => window.lbStandingsNote!.Text == ""));

        // The seeded score makes Zed an existing player, so the server refuses the name; the
        // player must keep the old one.
        window.lbPlayerName!.Text = "Zed";
        Click(game, window, nameof(LeaderboardWindow.BtnLeaderboardRename));
        Assert.True(game.FramesUntil(() => window.lbRenameMessage!.Text == LeaderboardWindow.TakenText("Zed")));
        Assert.Equal(Me, Leaderboard(game).Client.UserName);
        // The refused name stays in the field, which takes typing again at once.
        Assert.True(window.lbPlayerName.IsFocused);

        // The spaces around the name are removed before sending: the request, the field and the
        // stored record must all hold plain "Quinn".
        window.lbPlayerName.Text = "  Quinn ";
        Click(game, window, nameof(LeaderboardWindow.BtnLeaderboardRename));
        Assert.True(game.FramesUntil(() => window.lbRenameMessage!.Text == "Your name is now Quinn."));
        Assert.Equal("Quinn", Leaderboard(game).Client.UserName);
        Assert.Equal("Quinn", window.lbPlayerName.Text);
        Assert.Contains("\"Name\":\"Quinn\"", Stored(game));
        // One request per click, the refused name included.
        Assert.Equal(["""PUT /v1/players/me/name {"name":"Zed"}""", """PUT /v1/players/me/name {"name":"Quinn"}"""],
            fake.RequestsTo("PUT"));
    }

    /// <summary>
    /// The local board behind the online services; the casts fail if the client is of another kind.
    /// </summary>
    private static DesktopGameServices Local(TestGame game) => ((OnlineGameServices)Leaderboard(game).Client).Local;

    private static LeaderboardWindow Window(TestGame game)
    {
        // One frame lets the window just asked for be built before it is looked up under the scene
        // root; if it is missing, the lookup fails here.
        game.Frames(1);
        return game.World.Scenes.SceneRoot!.GameObject.Find(LeaderboardWindow.ObjectName)!
            .GetComponent<LeaderboardWindow>()!;
    }

    private static void Click(TestGame game, LeaderboardWindow window, string handler)
    {
        // The button's object bears the name of its handler, so nameof finds it and a renamed
        // handler breaks the build instead of the lookup.
        game.World.Events.ClickDirect(window.GameObject.Find(handler)!.GetComponent<Selectable>()!);
        game.Frames(1);
    }

    private static List<string> Shown(LeaderboardWindow window, string name)
    {
        var labels = new List<Label>();
        window.GameObject.CollectComponents(labels);
        // Hidden labels are left out, so unused rows do not add their texts to the list.
        return [.. labels.Where(l => l.Name == name && l.GameObject.ActiveInHierarchy).Select(l => l.Text)];
    }
}
