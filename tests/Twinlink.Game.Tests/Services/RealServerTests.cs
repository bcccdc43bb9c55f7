/*
 * Runs the game's own leaderboard client against the real server application, hosted in process,
 * so that both ends of the protocol are tested together. Server gives each instance its own data
 * folder and, unless asked to check replays, puts in WordReplays and AnyGame, so a post can state
 * its score in words. Boot starts a game connected to it and SignedIn runs frames until the
 * sign-in is done; the test then acts through the game and reads its log or the leaderboard
 * window. Register and Post bypass the game and use the HTTP API directly, to put rivals and their
 * scores in place. Answers arrive between frames, so results are awaited with FramesUntil.
 */
using System.Net.Http.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Storage;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Game.Tests.Services;

/// <summary>The game's client against the leaderboard server itself, in process over a SQLite store in a temporary
/// folder. Replays are checked by <see cref="WordReplays"/>, so that a test says what a replay reaches.</summary>
public sealed class RealServerTests : IDisposable
{
    /// <summary>
    /// The name a game registers under while its player has chosen none. Tests register it first to
    /// make it taken.
    /// </summary>
    private static readonly string Me = PlayerNameSetting.DesktopName;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// empty leaderboard.
    /// </summary>
    private readonly Server server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Passing a data folder lets a test prepare or inspect the preferences the game starts from.
    /// </summary>
    private TestGame Boot(string? dataDir = null) =>
        new("ServicesTest", s => s.Register("ServicesTest", ServiceObjects.AddTo),
            leaderboard: Connection(server), dataDir: dataDir);

    /// <summary>
    /// The handler leads straight into the test host in memory, so the base address is just a label
    /// and no port is opened.
    /// </summary>
    private static LeaderboardConnection Connection(Server to) =>
        new(to.Server.BaseAddress, to.Server.CreateHandler());

    private static ScoreBoard Leaderboard(TestGame game) => GameWorld.Of(game.World).Leaderboard;

    /// <summary>
    /// The client's flag is not enough here: with a kept token it is true before the server has
    /// answered, as the kept token test shows. The log line tells that the server really took part.
    /// </summary>
    private static bool SignedIn(TestGame game) =>
        game.FramesUntil(() => Leaderboard(game).Client.IsSignedIn && game.Scene == "Menu"
            && game.Log.Any(l => l.StartsWith("Signed in to the leaderboard", StringComparison.Ordinal)));

    /// <summary>
    /// Registers a player over HTTP and returns the token that Post needs to score in that player's
    /// name.
    /// </summary>
    private async Task<string> Register(string name)
    {
        using var client = server.CreateClient();
        var answer = await client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(201, (int)answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<Registration>())!.Token;
    }

    private async Task Post(string token, string board, long score)
    {
        using var client = server.CreateClient();
        // The score travels inside the replay text alone, for example "free-normal 300"; the
        // server takes the number from its verifier and not from a separate field.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores")
        {
            Content = JsonContent.Create(new { board, replay = $"{board} {score}" }),
        };
        request.Headers.Authorization = new("Bearer", token);
        Assert.Equal(201, (int)(await client.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task A_taken_name_gets_a_number_and_posted_games_rank_among_the_others()
    {
        // Takes the desktop name before the game starts, so the game's own registration meets a
        // taken name and gets "2" added.
        await Register(Me);
        // Eleven rivals score 100 to 1100, enough to fill the ten lines of the board and leave one
        // over. The game's 50 is below them all, hence rank 12 of 12.
        for (var i = 1; i <= 11; i++) await Post(await Register($"Rival {i}"), LeaderboardBoards.FreeNormal, 100 * i);
        using var game = Boot();
        Assert.True(SignedIn(game));
        Assert.Equal(Me + " 2", Leaderboard(game).Client.UserName);

        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.FreeNormal, 50, "free-normal 50");
        Assert.True(game.FramesUntil(() => game.Log.Contains(ScoreBoard.Posted)));
        Assert.Contains("The leaderboard ranks the score 50 at 12 on free-normal", game.Log);
        Assert.Equal("Posted — rank 12 of 12 on the leaderboard", Leaderboard(game).TakeUntold()?.Note);

        Leaderboard(game).ShowLeaderBoardUI(LeaderboardBoards.FreeNormal);
        game.Frames(1);
        var window = game.World.Scenes.SceneRoot!.GameObject.Find(LeaderboardWindow.ObjectName)!
            .GetComponent<LeaderboardWindow>()!;
        // The player's own line appears once the board has loaded and the player is outside its
        // ten lines, so waiting for it also waits for the lines above.
        Assert.True(game.FramesUntil(() => window.ownLine!.Root.ActiveSelf));
        Assert.Equal(("Rival 11", "1100"), (window.lines[0].Name.Text, window.lines[0].Score.Text));
        // The tenth line follows from the scores: 1100 at the top, 100 less on each line, so 200
        // at the tenth, which belongs to Rival 2.
        Assert.Equal(("10.", "Rival 2"), (window.lines[9].Rank.Text, window.lines[9].Name.Text));
        Assert.Equal(("12.", Me + " 2", "50"),
            (window.ownLine!.Rank.Text, window.ownLine.Name.Text, window.ownLine.Score.Text));
    }

    /// <summary>
    /// Three refusals from different stages. The verifier throws the reason after "refuse";
    /// "classical 70" verifies but for another board than the one posted to; the empty replay is
    /// turned away with a reason of its own, not the verifier's "not a replay".
    /// </summary>
    [Theory]
    [InlineData("refuse the replay ends at 380", "The leaderboard refused the score: the replay ends at 380")]
    [InlineData("classical 70", "The leaderboard refused the score: the replay plays the board classical, not free-easy")]
    [InlineData("", "The leaderboard refused the score: the body has no replay")]
    public void A_replay_the_server_does_not_take_is_logged_with_its_reason(string replay, string line)
    {
        using var game = Boot();
        Assert.True(SignedIn(game));

        Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.FreeEasy, 70, replay);

        Assert.True(game.FramesUntil(() => game.Log.Contains(ScoreBoard.NotPosted)));
        Assert.Contains(line, game.Log);
    }

    [Fact]
    public void A_kept_token_the_server_does_not_know_means_registering_again()
    {
        var dir = Directory.CreateTempSubdirectory("twinlink-test-").FullName;
        try
        {
            // Writes the preferences where the game will look for them, before it starts. The
            // entry is keyed by the server's address, so the client takes it as its own
            // registration.
            new PreferenceStore(new DataPaths(dir, dir).PreferencesFile, new Log()).SetString(OnlineGameServices.PlayerKey,
                $$$"""{"{{{server.Server.BaseAddress.AbsoluteUri}}}":{"Id":"7","Name":"{{{Me}}}","Token":"7.bm90LWEtdG9rZW4"}}""");
            using var game = Boot(dataDir: dir);
            // True without running a frame: a kept token is believed until the server rejects it.
            Assert.True(Leaderboard(game).Client.IsSignedIn);

            // The first post is what uncovers the unknown token. The client then has to register
            // anew and still deliver the same score.
            Leaderboard(game).PostToLeaderBoard(LeaderboardBoards.Classical, 30, "classical 30");

            Assert.True(game.FramesUntil(() => game.Log.Contains(ScoreBoard.Posted)));
            // The rejected token must be gone from the store, or the next start would run into the
            // same refusal.
            Assert.DoesNotContain("7.bm90LWEtdG9rZW4", game.World.Prefs.GetString(OnlineGameServices.PlayerKey));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Renaming_on_the_screen_takes_a_free_name_and_says_when_one_is_taken()
    {
        await Register("Zed");
        using var game = Boot();
        Assert.True(SignedIn(game));
        Leaderboard(game).ShowLeaderBoardUI(LeaderboardBoards.Classical);
        game.Frames(1);
        var window = game.World.Scenes.SceneRoot!.GameObject.Find(LeaderboardWindow.ObjectName)!
            .GetComponent<LeaderboardWindow>()!;

        // The tries share one open window. Each expected message differs from the one before, so a
        // message left over from the last try cannot satisfy the wait.
        foreach (var (typed, said) in new[]
                 {
                     ("Zed", LeaderboardWindow.TakenText("Zed")),
                     ("   ", LeaderboardWindow.BadNameText),
                     ("Quinn", "Your name is now Quinn."),
                 })
        {
            window.lbPlayerName!.Text = typed;
            game.World.Events.ClickDirect(window.GameObject.Find(nameof(LeaderboardWindow.BtnLeaderboardRename))!
                .GetComponent<Selectable>()!);
            Assert.True(game.FramesUntil(() => window.lbRenameMessage!.Text == said), $"{typed}: {window.lbRenameMessage!.Text}");
        }
        Assert.Equal("Quinn", Leaderboard(game).Client.UserName);
    }

    [Fact]
    public void A_classical_game_played_to_its_end_is_checked_by_the_server_and_ranked()
    {
        // Uses a server of its own that plays the replay back, since the one in the field accepts
        // replays in words.
        using var checking = new Server(checkReplays: true);
        using var game = new TestGame("ServicesTest", s => s.Register("ServicesTest", ServiceObjects.AddTo),
            leaderboard: Connection(checking));
        Assert.True(SignedIn(game));
        Play(game, $"click {nameof(MenuScript.BtnStartClick)}");
        // The server issues the game first, so the board is ready some frames after the click.
        Assert.True(game.FramesUntil(() => GameWorld.Of(game.World).Replays.InGame));
        Play(game, "wait 0.1");
        var board = game.World.Find<GameClassical>()!;
        // Plays up to three pairs, asking the board for a possible move each time. The pause after
        // each pair lets the board settle before the next move is looked up.
        for (var pair = 0; pair < 3 && board.Board.FindMove(out var move); pair++)
            Play(game, $"tap {move.First.X} {move.First.Y}", $"tap {move.Second.X} {move.Second.Y}", "wait 0.8");
        var replays = GameWorld.Of(game.World).Replays;
        // Lets the clock run out a minute of game time at a time, stopping as soon as the game has
        // ended. The bound keeps a game that does not end from hanging the test.
        for (var minute = 0; minute < 6 && replays.InGame; minute++) Play(game, "wait 60");

        Play(game, $"click {nameof(MainGame.btnFinishYes_Click)}");

        Assert.True(game.FramesUntil(() => game.Log.Contains(ScoreBoard.Posted)), string.Join('\n', game.Log));
        // The game line ties the recording to the game the server issued, which the real store
        // checks when the score is claimed.
        Assert.Contains("\ngame ", replays.Finished!.Text);
        // The score on the client; the log line checked next holds the server's result from the
        // replay, and the two must agree.
        Assert.Equal(60, board.currentMoney);
        Assert.Contains("The leaderboard ranks the score 60 at 1 on classical", game.Log);
    }

    /// <summary>
    /// Runs script lines against the game as a player's input. The driver reports a failed line in
    /// its answers, so they are searched for errors; otherwise a missed tap would pass unnoticed.
    /// </summary>
    private static void Play(TestGame game, params string[] lines)
    {
        var answers = new StringWriter();
        new ScriptDriver(game.Host, GameScript.Schema, new StringReader(string.Join('\n', lines)), answers).Run();
        Assert.DoesNotContain("\"error\"", answers.ToString());
    }

    /// <param name="checkReplays">Check replays by playing them, as the server does, rather than with
    /// <see cref="WordReplays"/>.</param>
    private sealed class Server(bool checkReplays = false) : WebApplicationFactory<Program>
    {
        private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            builder.UseSetting("data-dir", data.FullName);
            // Test services are registered after the application's own, so these registrations
            // replace the real verifier and store.
            builder.ConfigureTestServices(services =>
            {
                if (!checkReplays) services.AddSingleton<IReplayVerifier>(new WordReplays());
                if (!checkReplays) services.AddSingleton<IIssuedGameStore>(new AnyGame());
                services.Configure<LeaderboardSettings>(s =>
                {
                    // Without caching, a board that is read right after a post already contains
                    // it.
                    s.TopCacheMilliseconds = 0;
                    s.VerifySeconds = 60;
                });
            });
        }

        protected override void Dispose(bool disposing)
        {
            // The host is stopped first, so that the database in the folder is closed before the
            // folder is deleted.
            base.Dispose(disposing);
            if (disposing && data.Exists) data.Delete(recursive: true);
        }
    }

    /// <summary>Takes every post as the one post of a game the server issued, for the word replays, which hold no game
    /// line.</summary>
    private sealed class AnyGame : IIssuedGameStore
    {
        public Task IssueGameAsync(Twinlink.Leaderboard.Storage.IssuedGame game) => Task.CompletedTask;

        public Task<ClaimResult> ClaimGameAsync(string? game, long player, string board, int seed, DateTimeOffset at,
            GameReview review) => Task.FromResult(ClaimResult.Claimed);
    }

    /// <summary>Takes the replay "BOARD SCORE" as a game that reached SCORE on BOARD, and refuses "refuse REASON".</summary>
    private sealed class WordReplays : IReplayVerifier
    {
        /// <summary>
        /// Splits at the first space, so a reason may hold spaces itself. The refuse arm has to
        /// come first: "refuse the replay" also has two parts and would otherwise reach the number
        /// parsing. A text without a space falls to the last arm.
        /// </summary>
        public VerifiedReplay Verify(string replay, CancellationToken cancel) => replay.Split(' ', 2) switch
        {
            ["refuse", var reason] => throw new ReplayRejectedException(reason),
            [var board, var score] => new VerifiedReplay(board, long.Parse(score)),
            _ => throw new ReplayRejectedException("not a replay"),
        };
    }
}
