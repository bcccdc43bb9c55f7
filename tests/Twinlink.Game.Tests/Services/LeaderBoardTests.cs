/*
 * Exercises the leaderboard as the game uses it without a server: signing in at startup, keeping
 * scores in the preference store, and the window that lists them and changes the player's name.
 * Most tests boot a scene holding just the service objects, go through the world's ScoreBoard, and
 * then read the log, the stored scores or the window's labels. The ScoreBoard hands the work to
 * its Client, which is a DesktopGameServices here unless a test swaps in RefusingServices. Window
 * tests must open the window and run a frame before they read its contents.
 */
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

public class LeaderBoardTests
{
    private const string Posted = ScoreBoard.Posted;
    private const string NotPosted = ScoreBoard.NotPosted;
    private const string Classical = LeaderboardBoards.Classical;

    /// <summary>
    /// Left alone, this scene gives way to the menu between 0.7 and 0.85 s after the boot, as the
    /// first test shows. Tests that work in the leaderboard window run for less time than that,
    /// since Window looks under the current scene's root.
    /// </summary>
    private static TestGame BootStartup() =>
        new("ServicesTest", s => s.Register("ServicesTest", ServiceObjects.AddTo));

    private static ScoreBoard Services(TestGame game) => GameWorld.Of(game.World).Leaderboard;

    /// <summary>
    /// The cast throws if a test has replaced the client, so this is for tests that keep the
    /// desktop one.
    /// </summary>
    private static DesktopGameServices Local(TestGame game) => (DesktopGameServices)Services(game).Client;

    [Fact]
    public void Sign_in_ends_after_a_moment_and_opens_the_menu_keeping_the_services()
    {
        // The two waits bracket the end of the sign-in: at 0.7 s the startup scene is still
        // active, at 0.85 s the menu is. The checks after that show that the service objects
        // outlived the scene change.
        using var game = BootStartup();
        game.Seconds(0.7);
        Assert.Equal("ServicesTest", game.Scene);

        game.Seconds(0.15);
        Assert.Equal("Menu", game.Scene);
        var kept = GameWorld.Of(game.World);
        Assert.True(game.World.AllComponents.OfType<LeaderBoard>().Single().IsAlive);
        Assert.True(kept.Ads.Alive());
        Assert.True(kept.Leaderboard.Client.IsSignedIn);
    }

    [Fact]
    public void A_failed_sign_in_still_opens_the_menu()
    {
        using var game = BootStartup();
        // The swap has to come before the sign-in asks its client. The menu being open after 0.1
        // s, when the desktop client would still be signing in at 0.7 s, shows that the refusing
        // client was the one asked.
        Services(game).Client = new RefusingServices();
        game.Seconds(0.1);
        Assert.Equal("Menu", game.Scene);
    }

    [Theory]
    [InlineData(new long[] { 120 })]
    [InlineData(new long[] { 50, 300, 120, 50 })]
    [InlineData(new long[] { -7, 0 })]
    public void Posted_scores_are_kept_best_first(long[] scores)
    {
        // The cases cover one score, a duplicate and values at or below zero: 50, 300, 120, 50
        // must be kept as 300, 120, 50, 50, and -7, 0 as 0, -7, with nothing dropped or merged.
        using var game = BootStartup();
        var services = Services(game);
        foreach (var score in scores) services.PostToLeaderBoard(Classical, score, "");

        // Takes every log line that mentions the leaderboard, so one message per score is expected
        // and any further leaderboard message fails the test.
        Assert.Equal(Enumerable.Repeat(Posted, scores.Length), game.Log.Where(l => l.Contains("leaderboard")));
        var kept = Local(game).LoadScores(Classical);
        Assert.Equal(scores.OrderDescending(), kept.Select(e => e.Score));
        Assert.All(kept, e => Assert.Equal(services.Client.UserName, e.Name));
        Assert.True(game.World.Prefs.HasKey(DesktopGameServices.StoreKey));
    }

    [Fact]
    public void A_score_that_cannot_be_stored_is_reported_as_not_posted()
    {
        using var game = BootStartup();
        // A folder standing at the file's path makes the store's write fail. File.Delete does
        // nothing if the file has not been written yet.
        var file = game.World.Prefs.FilePath;
        File.Delete(file);
        Directory.CreateDirectory(file);

        Services(game).PostToLeaderBoard(Classical, 90, "");

        Assert.Contains(NotPosted, game.Log);
        Assert.DoesNotContain(Posted, game.Log);
    }

    [Fact]
    public void A_damaged_stored_leaderboard_is_logged_kept_aside_and_replaced()
    {
        using var game = BootStartup();
        // The first place for damaged text is filled beforehand, so the text set aside now has to
        // go to the next one, ending in "-2", and the earlier copy must survive. The new list then
        // starts from the posted 40 alone.
        game.World.Prefs.SetString(DesktopGameServices.StoreKey + StoredText.DamagedSuffix, "[earlier");
        game.World.Prefs.SetString(DesktopGameServices.StoreKey, "{broken");

        Services(game).PostToLeaderBoard(Classical, 40, "");

        Assert.Contains(game.Log, l => l.StartsWith("The stored leaderboard cannot be read", StringComparison.Ordinal));
        Assert.Equal("[earlier", game.World.Prefs.GetString(DesktopGameServices.StoreKey + StoredText.DamagedSuffix));
        Assert.Equal("{broken", game.World.Prefs.GetString(DesktopGameServices.StoreKey + StoredText.DamagedSuffix + "-2"));
        Assert.Contains(Posted, game.Log);
        Assert.Equal([40L], Local(game).LoadScores(Classical).Select(e => e.Score));
    }

    [Fact]
    public void The_leaderboard_screen_lists_the_posted_scores_and_closes_with_its_button()
    {
        using var game = BootStartup();
        var services = Services(game);
        foreach (var score in new long[] { 50, 300, 120 }) services.PostToLeaderBoard(Classical, score, "");

        services.ShowLeaderBoardUI(Classical);
        game.Frames(1);

        var window = Window(game);
        Assert.NotNull(window);
        Assert.True(window.IsDialog);
        // Posted as 50, 300, 120 and expected as 300, 120, 50, so the rows must be sorted and not
        // in the order of posting.
        Assert.Equal(["300", "120", "50"], Texts(window, "Score"));
        Assert.Equal(Enumerable.Repeat(services.Client.UserName, 3), Texts(window, "Name"));

        var close = window.Find(nameof(LeaderboardWindow.BtnLeaderboardClose))!.GetComponent<Selectable>()!;
        game.World.Events.ClickDirect(close);
        // Gives the button's animation time to end, since the handler runs after it; the window is
        // then destroyed, not just hidden.
        game.Seconds(0.4);
        Assert.False(window.IsAlive);
    }

    [Fact]
    public void Without_a_server_the_screen_says_the_scores_are_this_computers_and_a_new_name_is_used_for_later_scores()
    {
        using var game = BootStartup();
        var services = Services(game);
        services.PostToLeaderBoard(Classical, 70, "");
        // A score on another board, higher than the classical one, so that mixing the boards would
        // show in the list below.
        services.PostToLeaderBoard(LeaderboardBoards.FreeEasy, 900, "");

        services.ShowLeaderBoardUI(Classical);
        game.Frames(1);
        var window = Window(game)!.GetComponent<LeaderboardWindow>()!;
        Assert.Equal(DesktopGameServices.LocalNote, window.lbStandingsNote!.Text);
        Assert.Equal(["70"], Texts(window.GameObject, "Score"));

        window.lbPlayerName!.Text = "Robin";
        game.World.Events.ClickDirect(window.GameObject.Find(nameof(LeaderboardWindow.BtnLeaderboardRename))!
            .GetComponent<Selectable>()!);
        game.Seconds(0.4);
        Assert.Equal("Your name is now Robin.", window.lbRenameMessage!.Text);
        services.PostToLeaderBoard(Classical, 80, "");

        // The name is stored with each score when it is posted: 70 keeps the default name and only
        // the later 80 carries Robin.
        Assert.Equal([("Robin", 80L), (PlayerNameSetting.DesktopName, 70L)],
            Local(game).LoadScores(Classical).Select(e => (e.Name, e.Score)));
        Assert.Equal("Robin", game.World.Prefs.GetString(PlayerNameSetting.Key));
    }

    [Theory]
    [InlineData(GameScenes.Menu, Mode.Hard, LeaderboardBoards.Classical)]
    [InlineData(GameScenes.GamePlay, Mode.Hard, LeaderboardBoards.Classical)]
    [InlineData(GameScenes.FreeBoard, Mode.Hard, LeaderboardBoards.FreeHard)]
    [InlineData(GameScenes.FreeBoard, Mode.Easy, LeaderboardBoards.FreeEasy)]
    public void The_leaderboard_button_shows_the_board_in_play_or_the_classical_one_from_the_menu(string scene,
        Mode freeMode, string board)
    {
        // The free mode is set before the boot, so the scene is built with it. In the menu and the
        // classical game it is set to Hard as well and must have no effect on the board chosen.
        using var game = new TestGame(scene, beforeBoot: w => GameWorld.Of(w).State.StartMode.FreeMode = freeMode);
        game.Frames(1);

        if (scene == GameScenes.Menu) game.World.Find<MenuScript>()!.BtnClickLeaderboard();
        else game.World.Find<MainGame>()!.BtnLeaderboard();
        game.Frames(1);

        Assert.Equal(board, Window(game)!.GetComponent<LeaderboardWindow>()!.board);
    }

    [Fact]
    public void The_keyboard_reaches_the_name_field_and_Enter_saves_the_name()
    {
        using var game = BootStartup();
        Services(game).ShowLeaderBoardUI(Classical);
        game.Frames(1);
        var window = Window(game)!.GetComponent<LeaderboardWindow>()!;

        string?[] order = [nameof(LeaderboardWindow.BtnLeaderboardPrevious), nameof(LeaderboardWindow.BtnLeaderboardNext),
            nameof(LeaderboardWindow.lbPlayerName)];
        // The query is lazy: each element the assertion reads presses Tab once and yields the name
        // of the control then in focus. The presses therefore happen during the comparison, and
        // the name field holds the focus when it ends.
        Assert.Equal(order, order.Select(_ =>
        {
            Press(game, Key.Tab);
            return game.World.Events.KeyboardFocus?.Name;
        }));
        // The field the focus reaches takes typing at once.
        game.World.Input.Type('!');
        game.Frames(1);
        // The frame before this lets the field take the typed character; Enter then submits the
        // name without a click on the rename button.
        Press(game, Key.Enter);
        game.Seconds(0.4);

        // The typed character lands after the name already in the field. The expected name goes
        // through Clean, so the check follows the naming rules instead of repeating them.
        Assert.Equal($"Your name is now {PlayerNameSetting.Clean(PlayerNameSetting.DesktopName + "!")}.",
            window.lbRenameMessage!.Text);
        Press(game, Key.Tab);
        Press(game, Key.Tab);
        Assert.Equal(nameof(LeaderboardWindow.BtnLeaderboardClose), game.World.Events.KeyboardFocus?.Name);
    }

    [Fact]
    public void The_focus_ring_around_the_name_field_keeps_clear_of_its_caption()
    {
        using var game = BootStartup();
        Services(game).ShowLeaderBoardUI(Classical);
        game.Frames(1);
        Screens.FocusRingRoom.AssertClearOfCaption(Window(game)!.GetComponent<LeaderboardWindow>()!.lbPlayerName!);
    }

    /// <summary>
    /// The frame must run between press and release so that the game sees the key go down. The
    /// release itself is left for the next frame to take in.
    /// </summary>
    private static void Press(TestGame game, Key key)
    {
        game.World.Input.PressKey(key);
        game.Frames(1);
        game.World.Input.ReleaseKey(key);
    }

    [Fact]
    public void Scores_an_older_game_kept_in_its_one_list_show_on_the_classical_board()
    {
        using var game = BootStartup();
        // The older list comes first in the text but holds the lower score, so the expected order
        // shows that the two lists are merged and sorted by score, not just joined.
        game.World.Prefs.SetString(DesktopGameServices.StoreKey,
            """{"twinlink.best-scores":[{"Name":"Old","Score":30}],"classical":[{"Name":"New","Score":50}]}""");

        Assert.Equal([("New", 50L), ("Old", 30L)],
            Local(game).LoadScores(Classical).Select(e => (e.Name, e.Score)));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("   ", null, false)]
    [InlineData("https://scores.example/twinlink", "https://scores.example/twinlink", false)]
    [InlineData(" http://127.0.0.1:5180 ", "http://127.0.0.1:5180/", false)]
    [InlineData("ftp://scores.example", null, true)]
    [InlineData("scores.example", null, true)]
    [InlineData("file:///tmp/scores", null, true)]
    public void The_server_setting_is_used_only_when_it_is_an_http_address(string? stored, string? used, bool logged)
    {
        // Three outcomes are told apart: a missing or blank setting gives no address and no
        // message; an http or https address is used, trimmed, with the final slash Uri adds to an
        // empty path; another scheme, or none at all, gives no address and is logged.
        using var game = BootStartup();
        if (stored is not null) game.World.Prefs.SetString(LeaderboardSetting.Key, stored);

        var address = LeaderboardSetting.Read(game.World.Prefs, game.World.Log);

        Assert.Equal(used, address?.AbsoluteUri);
        Assert.Equal(logged, game.Log.Any(l => l.StartsWith("The leaderboardServer setting is not used", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_back_key_closes_the_leaderboard_screen_and_goes_no_further()
    {
        using var game = BootStartup();
        // The listener is registered before the window opens, as a screen lying under it would be.
        var listener = game.World.CreateObject("Listener").AddComponent<EscapeListener>();
        Services(game).ShowLeaderBoardUI(Classical);
        var window = Window(game)!;

        game.World.Input.PressKey(Key.Escape);
        game.Frames(1);

        Assert.False(window.IsAlive);
        Assert.Equal(0, listener.Heard);

        // The second press proves that the listener does work: without it, a count of zero above
        // could also mean a handler that hears nothing.
        game.World.Input.PressKey(Key.Escape);
        game.Frames(1);
        Assert.Equal(1, listener.Heard);
    }

    /// <summary>
    /// Null when no leaderboard window is open in the current scene, which is why the callers that
    /// need one use the null-forgiving operator.
    /// </summary>
    private static GameObject? Window(TestGame game) =>
        game.World.Scenes.SceneRoot!.GameObject.Find(LeaderboardWindow.ObjectName);

    /// <summary>
    /// Returns the texts in the order CollectComponents gives the labels; the tests compare that
    /// order with the rows' ranking.
    /// </summary>
    private static List<string> Texts(GameObject window, string name)
    {
        var labels = new List<Label>();
        window.CollectComponents(labels);
        return [.. labels.Where(l => l.Name == name).Select(l => l.Text)];
    }

    // The screen under the leaderboard, on the key stack.
    private sealed class EscapeListener : Component
    {
        public int Heard;

        /// <summary>
        /// Counts Escape alone but answers true for any key that reaches it.
        /// </summary>
        protected override void Awake() => World.Events.AddKeyHandler(GameObject, KeyLayer.Screen, key =>
        {
            if (key == Key.Escape) Heard++;
            return true;
        });
    }

    /// <summary>
    /// A client that turns down or leaves empty whatever it is asked, and answers at once through
    /// the callback, so no test has to wait for it.
    /// </summary>
    private sealed class RefusingServices : IGameServicesClient
    {
        public string UserName => "nobody";
        public bool IsSignedIn => false;

        public System.Collections.IEnumerator SignIn(Action<bool> done)
        {
            // Because of the yield, this runs on the first step of the coroutine and not when
            // SignIn is called.
            done(false);
            yield break;
        }

        public void IssueGame(string board, Action<IssuedGame?> done) => done(null);
        public void ReportScore(Twinlink.Game.Replays.FinishedReplay game, Action<PostOutcome> done) =>
            done(new PostOutcome(PostKind.Refused));
        public void LoadStandings(string board, Action<Standings> done) => done(new Standings([], null, null));
        public void Rename(string name, Action<RenameOutcome> done) => done(RenameOutcome.Unreachable);
        public void ShowLeaderboardUI(string board) { }
        public bool CloseLeaderboardUI() => false;
    }
}
