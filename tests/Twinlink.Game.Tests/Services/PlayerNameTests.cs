/*
 * Plays headless games to the finish window and checks which name ends up there, in the saved
 * scores, on the leaderboard and in the preference store. Finish loads a board, runs out its time
 * and returns the live FinishName; a test then types into the field, clicks a button by its
 * method's name and reads the result from the world's state. Where a FakeLeaderboard is attached,
 * its answers arrive over later frames, so those checks wait with FramesUntil, while local ones
 * follow the click at once. The store and replay tests at the end work without Finish: they seed
 * preferences before the game is attached or played and compare what comes out.
 */
using System.Net;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Twinlink.Game.Tests.Replays;

namespace Twinlink.Game.Tests.Services;

/// <summary>The player's one name: asked at the first finished game, shown on the later ones, kept for the high
/// scores, this computer's boards and the leaderboard server alike, and taken from where an older game kept it.</summary>
public sealed class PlayerNameTests
{
    /// <summary>
    /// Requests to this address are answered by the fake handler given to the connection alongside
    /// it. Registration uses the same text as its key, so a kept entry and the connection name the
    /// same server.
    /// </summary>
    private const string Server = "http://leaderboard.test/";

    // Each board: its play scene and the finish window's button that keeps the score.
    public static TheoryData<string, string> Boards => new()
    {
        { GameScenes.GamePlay, nameof(GameClassical.SaveHighScore) },
        { GameScenes.FreeBoard, nameof(Game.FreeBoard.GameBoard.BtnSaveScore_Click) },
    };

    /// <summary>
    /// Both finishes run in one world, so the second one sees the name the first one saved. The
    /// theory repeats this for each board, because each has its own button for keeping the score.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void The_first_finish_asks_for_the_name_once_and_later_finishes_show_it(string scene, string save)
    {
        using var game = new TestGame(scene);
        var first = Finish(game, scene);
        Assert.True(first.Asking);
        Assert.True(first.parts.Field.GameObject.ActiveSelf);
        Assert.False(first.parts.Change.ActiveSelf);
        // The desktop name appears as the placeholder, not as the field's text, so it is a
        // suggestion and does not count as a typed name.
        Assert.Equal(PlayerNameSetting.DesktopName, first.parts.Field.Placeholder);

        // The spaces check the trimming: "  Ann " has to be chosen as "Ann".
        first.parts.Field.Text = "  Ann ";
        game.Click(save);
        Assert.Equal("Ann", game.World.State().Player.Chosen);

        var later = Finish(game, scene);
        Assert.False(later.Asking);
        Assert.False(later.parts.Field.GameObject.ActiveSelf);
        Assert.True(later.parts.Change.ActiveSelf);
        Assert.Equal(FinishName.ShownText("Ann"), later.parts.Caption.Text);
        game.Click(save);

        // Loads the scores from the store before reading them, so the check covers what was
        // written by the two clicks.
        var saves = game.World.State().Saves;
        saves.LoadHighScore();
        // Joins the easy and hard lists so that the check does not depend on the difficulty the
        // games ran at. Two entries in all prove that each click saved one score, the second
        // without any typing.
        Assert.Equal(["Ann", "Ann"], saves.HighScore.lstHighScoreEasy!.Concat(saves.HighScore.lstHighScoreHard!)
            .Select(e => e.Name));
    }

    /// <summary>
    /// Until a name is chosen the score is held back, because a post would otherwise reach the
    /// server under a name the player did not pick. The recorded requests prove both the waiting
    /// and the order afterwards.
    /// </summary>
    [Fact]
    public void A_first_free_board_game_is_posted_under_the_name_the_finish_asks_for_not_before()
    {
        var fake = new FakeLeaderboard();
        using var game = new TestGame("Startup", leaderboard: new LeaderboardConnection(new Uri(Server), fake));
        // A game the server issues, from the menu, whose time runs out.
        FinishName FinishIssued()
        {
            // Waits for the sign-in as well as the menu, because a game is issued to a signed-in
            // player.
            Assert.True(game.FramesUntil(() => game.Scene == GameScenes.Menu
                                               && GameWorld.Of(game.World).Leaderboard.Client.IsSignedIn));
            game.World.Find<MenuScript>()!.BtnFreeEasyClick();
            Assert.True(game.FramesUntil(() => GameWorld.Of(game.World).Replays.InGame));
            // Ends the game without playing it; the frames after it let the finish window come up.
            game.World.Find<PlaySession>()!.TimeIsOut();
            game.Frames(20);
            // The filters drop name parts that are destroyed or switched off, so Single insists on
            // exactly one in use.
            return game.World.AllComponents.OfType<FinishName>().Single(n => n.IsAlive && n.IsActiveAndEnabled);
        }

        var name = FinishIssued();
        // Gives a post sent too early a second of game time to show up; checked straight after the
        // finish, the empty list would prove little.
        game.Seconds(1);
        Assert.Empty(fake.RequestsTo("POST /v1/scores"));

        name.parts.Field.Text = "Ann";
        game.Click(nameof(Game.FreeBoard.GameBoard.BtnSaveScore_Click));
        Assert.True(game.FramesUntil(() => fake.RequestsTo("POST /v1/scores").Count == 1));
        // Keeps the body of the rename but cuts the score posts down to their path, since their
        // replay text is not fixed here. What remains shows the order: the name goes first, then
        // the score.
        var calls = fake.Requests.Where(r => r.StartsWith("PUT /v1/players/me/name") || r.StartsWith("POST /v1/scores"))
            .Select(r => r.StartsWith("POST") ? "POST /v1/scores" : r);
        Assert.Equal(["""PUT /v1/players/me/name {"name":"Ann"}""", "POST /v1/scores"], calls);

        // Once the name is chosen, the next game is posted as it ends.
        FinishIssued();
        Assert.True(game.FramesUntil(() => fake.RequestsTo("POST /v1/scores").Count == 2));
    }

    /// <summary>
    /// Runs without a leaderboard connection, so the board is the one kept on this computer. The
    /// yes button alone has to choose the name, post the score and return to the menu, all within
    /// the click.
    /// </summary>
    [Fact]
    public void Posting_without_saving_first_takes_the_typed_name_for_this_computers_board_too()
    {
        using var game = new TestGame(GameScenes.GamePlay);
        Finish(game, GameScenes.GamePlay).parts.Field.Text = "Bea";
        game.Click(nameof(MainGame.btnFinishYes_Click));

        Assert.Equal("Menu", game.Scene);
        Assert.Equal("Bea", game.World.State().Player.Chosen);
        // The cast holds because no connection was given; with one, the client would be another
        // type and the cast would throw.
        var local = (DesktopGameServices)GameWorld.Of(game.World).Leaderboard.Client;
        Assert.Equal(["Bea"], local.LoadScores(LeaderboardBoards.Classical).Select(e => e.Name));
    }

    /// <summary>
    /// Covers a refusal followed by a second try in the same window. The refused name must leave
    /// nothing behind: no chosen name and no saved score, or the second click would have nothing
    /// left to save.
    /// </summary>
    [Fact]
    public void A_name_the_server_refuses_keeps_the_field_in_edit_with_the_reason_and_the_score_waits()
    {
        var fake = new FakeLeaderboard();
        fake.Taken.Add("Zed");
        using var game = new TestGame(GameScenes.GamePlay, leaderboard: new LeaderboardConnection(new Uri(Server), fake));
        var name = Finish(game, GameScenes.GamePlay);
        var saved = game.World.Find<SaveScoreButton>()!;

        name.parts.Field.Text = "Zed";
        game.Click(nameof(GameClassical.SaveHighScore));
        // The refusal comes from the server, so the caption changes some frames after the click.
        Assert.True(game.FramesUntil(() => name.parts.Caption.Text == LeaderboardWindow.TakenText("Zed")));
        Assert.Same(name.parts.Field, game.World.Events.Focused);
        Assert.Null(game.World.State().Player.Chosen);
        // The button still offers to save, which shows that the score is waiting and was not
        // stored under the refused name.
        Assert.Equal(SaveScoreButton.ReadyText, saved.txtSaveScore!.Text);

        name.parts.Field.Text = "Quinn";
        game.Click(nameof(GameClassical.SaveHighScore));
        Assert.True(game.FramesUntil(() => saved.txtSaveScore!.Text == SaveScoreButton.SavedText));
        Assert.Equal("Quinn", game.World.State().Player.Chosen);
        // The client's own name has to change too, as it is what the leaderboard lists the player
        // under.
        Assert.Equal("Quinn", GameWorld.Of(game.World).Leaderboard.Client.UserName);
        Assert.Contains("""PUT /v1/players/me/name {"name":"Quinn"}""", fake.RequestsTo("PUT /v1/players/me/name"));
    }

    [Fact]
    public void Change_name_opens_the_leaderboard_screen_in_its_field_and_a_new_name_there_shows_on_the_finish()
    {
        // The name is stored before the game starts, so the very first finish already shows it and
        // offers the change button.
        using var game = new TestGame(GameScenes.GamePlay, beforeBoot: w => w.Prefs.SetString(PlayerNameSetting.Key, "Ann"));
        var name = Finish(game, GameScenes.GamePlay);
        game.Click(nameof(FinishName.BtnFinishChangeName));
        var window = game.World.Find<LeaderboardWindow>()!;
        // The same field object must hold the focus, so the player can type straight away.
        Assert.Same(window.lbPlayerName, game.World.Events.Focused);

        window.lbPlayerName!.Text = "Cleo";
        game.Click(nameof(LeaderboardWindow.BtnLeaderboardRename));
        // Reads the caption of the finish window that was open before the rename: it has to follow
        // the new name without another finish.
        Assert.Equal(FinishName.ShownText("Cleo"), name.parts.Caption.Text);
        Assert.Equal("Cleo", game.World.State().Player.Chosen);
    }

    [Fact]
    public void A_name_chosen_while_the_server_cannot_take_it_is_kept_here_and_goes_to_the_server_at_the_next_start()
    {
        var fake = new FakeLeaderboard
        {
            Answer = r => r.Method == HttpMethod.Put ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) : null,
        };
        var connection = new LeaderboardConnection(new Uri(Server), fake);
        // Both games use this folder, which is how the second one finds the name the first one
        // kept.
        var dir = Directory.CreateTempSubdirectory("twinlink-test-").FullName;
        try
        {
            // The block ends the first game before the second opens the same folder.
            using (var first = new TestGame(GameScenes.GamePlay, leaderboard: connection, dataDir: dir))
            {
                Finish(first, GameScenes.GamePlay).parts.Field.Text = "Ann";
                var saved = first.World.Find<SaveScoreButton>()!;
                first.Click(nameof(GameClassical.SaveHighScore));
                Assert.True(first.FramesUntil(() => saved.txtSaveScore!.Text == SaveScoreButton.SavedText));
                Assert.Equal("Ann", first.World.State().Player.Chosen);
                Assert.Equal("Ann", first.World.State().Saves.HighScore.lstHighScoreEasy!.Single().Name);
            }
            // The server recovers here, and the second start has to send the kept name without any
            // typing or clicking.
            fake.Answer = null;
            using var second = new TestGame("Startup", leaderboard: connection, dataDir: dir);
            Assert.True(second.FramesUntil(() => second.Log.Contains("The leaderboard knows the player as Ann now.")));
            Assert.Equal("Ann", GameWorld.Of(second.World).Leaderboard.Client.UserName);
        }
        finally
        {
            // The second game is already disposed at this point, since its using ends with the try
            // block.
            Directory.Delete(dir, recursive: true);
        }
    }

    // What an older game's store held, and the name the player keeps from it (null: none, asked at the next finish).
    public static TheoryData<string, (string Key, string Text)[], string?> Older => new()
    {
        { "the newest high score by its replay", [Scores], "Late" },
        { "the leaderboard name over the high scores", [Scores, ("leaderboardName", "Lee")], "Lee" },
        { "the registration on the server in use over the rest", [Scores, ("leaderboardName", "Lee"),
            ("leaderboardPlayer", Registration(Server))], "Reg" },
        { "a registration on another server is not the one in use", [
            ("leaderboardPlayer", Registration("http://other.test/"))], null },
        { "high scores from before replays tell no order", [
            ("score", """{"lstHighScoreEasy":[{"Name":"Old","Score":5}],"lstHighScoreHard":[]}""")], null },
        { "a store this game has looked at already", [("leaderboardName", "Lee"), (PlayerNameSetting.Key, "")], null },
    };

    /// <summary>
    /// The three names separate the possible orders. Early has the highest score and Mid stands in
    /// the other list, but Late has the newest time at the start of its replay's name, so Late is
    /// expected.
    /// </summary>
    private static readonly (string, string) Scores = ("score", """{"lstHighScoreEasy":[{"Name":"Late","Score":5,"Replay":"20261220-101010-000-classical.replay"},{"Name":"Early","Score":9,"Replay":"20261101-101010-000-classical.replay"}],"lstHighScoreHard":[{"Name":"Mid","Score":1,"Replay":"20261202-101010-000-free-hard.replay"}]}""");

    /// <summary>
    /// Builds the kept registrations as JSON keyed by server address. The same entry under another
    /// address must be passed over, which the Older cases use.
    /// </summary>
    private static string Registration(string server) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [server] = new { Id = "p9", Name = "Reg", Token = "t9" },
        });

    /// <summary>
    /// Attaches the game to a bare host, with no scene played, since the name is taken over while
    /// attaching.
    /// </summary>
    [Theory]
    [MemberData(nameof(Older))]
    public void A_store_an_older_game_wrote_keeps_the_name_last_used(string store, (string Key, string Text)[] kept,
        string? expected)
    {
        using var host = new HeadlessHost(HostServices.InMemory(1, HostServices.DefaultAssetsRoot));
        // The old keys must be in place before Attach, which reads them.
        foreach (var (key, text) in kept) host.World.Prefs.SetString(key, text);

        var state = TwinlinkGame.Attach(host.World, new LeaderboardConnection(new Uri(Server), new FakeLeaderboard()));

        // Uses True with a message so that a failure names the store it happened with.
        Assert.True(expected == state.Player.Chosen, $"{store}: {state.Player.Chosen}");
        // The older game's entries must stay as they were. The new game's own key is left out of
        // the comparison, because that is the one it writes itself.
        foreach (var (key, text) in kept.Where(k => k.Key != PlayerNameSetting.Key))
            Assert.Equal(text, host.World.Prefs.GetString(key));
    }

    /// <summary>
    /// A chosen name changes what the finish window contains, and that difference must not make the
    /// recording play back differently.
    /// </summary>
    [Fact]
    public void A_later_game_whose_finish_shows_the_name_in_place_of_the_field_still_verifies()
    {
        var recorded = ReplayGames.Play(ReplayFormat.Classical, 3,
            before: host => host.World.Prefs.SetString(PlayerNameSetting.Key, "Ann"));
        // The last line being an end line shows that the recording was closed properly before it
        // is replayed.
        Assert.StartsWith("end ", recorded.Text.TrimEnd().Split('\n')[^1]);

        var (outcome, dump) = ReplayGames.Replay(recorded.Text);

        Assert.Equal((recorded.Finished.Score, ReplayFormat.TimeOut), (outcome.Score, outcome.Ending));
        // Equal scores alone would not show that the finish window opened in the playback, so the
        // dumped windows are checked as well.
        Assert.Contains("finishWindows", dump["windows"]!.AsArray().Select(w => (string?)w));
    }

    // Opens the board for a new game, lets its time run out and returns the finish window's name part.
    private static FinishName Finish(TestGame game, string scene)
    {
        // Loading the scene starts a fresh board, so a test can call this again in the same world
        // to finish another game. The two frames let the scene's objects start before the play
        // session is looked up.
        game.World.Scenes.LoadScene(scene);
        game.Frames(2);
        game.World.Find<PlaySession>()!.TimeIsOut();
        game.Frames(20);
        return game.World.AllComponents.OfType<FinishName>().Single(n => n.IsAlive && n.IsActiveAndEnabled);
    }
}
