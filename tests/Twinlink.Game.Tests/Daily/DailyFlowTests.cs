/*
 * Runs the daily challenge from menu to finish screen, without a server and against a
 * FakeLeaderboard whose recorded requests are checked. DailyWorld boots the game on a fixed first
 * day; PlayDaily, Finish and ToMenu take it through a try, and advancing its clock brings the next
 * day. The finished replay shows how a try counted: a ranked one carries a game line with the id
 * the server issued, an unranked one does not. Answers from the server arrive over frames, so
 * tests wait with FramesUntil before reading labels.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Twinlink.Engine.Input;
using Twinlink.Engine.UI;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Twinlink.Game.Tests.Services;

namespace Twinlink.Game.Tests.Daily;

public class DailyFlowTests
{
    private static readonly string Board = DailyChallenge.Board(DailyWorld.FirstDay);
    private static readonly int Seed = DailyChallenge.Seed(DailyWorld.FirstDay);

    /// <summary>
    /// Valid once a game has finished; before that there is no replay to read.
    /// </summary>
    private static string Replay(DailyWorld w) => GameWorld.Of(w.World).Replays.Finished!.Text;

    [Fact]
    public void Without_a_server_the_day_is_played_from_level_1_with_the_date_seed_in_its_own_slot_and_kept_unranked()
    {
        // A stored start level and a classical save are put in place before boot, to show that the
        // daily game neither uses the one nor touches the other.
        using var w = new DailyWorld(beforeBoot: world =>
        {
            world.Prefs.SetInt(ReplayFormat.StartLevelKey, 5);
            world.Prefs.SetString("save", "{\"kept\":1}");
        });
        Assert.Equal("Saturday 2 January", w.Text(DailyButton.DateLine));
        Assert.Equal(DailyButton.OfflineOpenText, w.Text(DailyButton.TryLine));
        Assert.Equal("New day at 01:00 local time", w.Text(DailyButton.NewDayLine));

        var session = w.PlayDaily();

        Assert.Equal(1, session.level);
        Assert.Equal(Board, session.BoardName);
        Assert.True(w.World.Prefs.HasKey(DailyGames.SaveKey));
        Assert.Equal("{\"kept\":1}", w.World.Prefs.GetString("save"));
        Assert.Equal(DailyFinish.OfflineText, w.Finish());
        // The newline right after the seed shows that the game began from the dealt board; a
        // continued game has its starting state there.
        Assert.StartsWith($"replay {ReplayFormat.Version} {ReplayFormat.GameVersion} {Board} {Seed}\n", Replay(w));
        Assert.Equal([(long)session.currentMoney],
            ((DesktopGameServices)w.Client).LoadScores(Board).Select(e => e.Score));
        Assert.Equal(DesktopGameServices.DailyLocalNote, w.Text(nameof(DailyFinish.lbDayNote)));
        // The finished game clears its own slot. Saving the score again, as the next line does,
        // must not fall through to the classical slot, which a classical game would clear.
        Assert.False(w.World.Prefs.HasKey(DailyGames.SaveKey));
        session.SaveHighScore();
        Assert.Equal("{\"kept\":1}", w.World.Prefs.GetString("save"));

        w.ToMenu();
        // The try is remembered on this machine, so the menu knows of it without a server.
        Assert.Equal(DailyButton.TakenText, w.Text(DailyButton.TryLine));
        Assert.Equal("Streak: 1 day", w.Text(DailyButton.StreakLine));
    }

    [Fact]
    public void The_date_seed_without_a_server_meets_the_board_and_the_draws_the_server_issues()
    {
        // Plays one daily game, issued by the server or offline when server is null, and returns
        // the dealt board and the ids after a reshuffle. The board is copied before the reshuffle
        // changes it.
        int[,] First(FakeLeaderboard? server, out string[] reshuffled)
        {
            using var w = new DailyWorld(server);
            var session = w.PlayDaily();
            var board = (int[,])session.Matrix.Clone();
            // Draws from the game's random numbers after the deal, so equal results show that the
            // sequence goes on alike and not just that the boards match.
            session.Reshuffle();
            reshuffled = [.. session.Matrix.Cast<int>().Select(id => id.ToString())];
            return board;
        }

        var server = new FakeLeaderboard();
        var issued = First(server, out var issuedShuffle);
        var local = First(null, out var localShuffle);

        Assert.Equal(issued, local);
        Assert.Equal(issuedShuffle, localShuffle);
        // A single request, although two games were played: the offline run asked for nothing.
        Assert.Equal(["""POST /v1/games {"board":"daily"}"""], server.RequestsTo("POST /v1/games"));
    }

    [Fact]
    public void The_first_finished_try_is_ranked_and_posted_and_a_second_try_that_day_is_practice()
    {
        var server = new FakeLeaderboard();
        // Twelve rivals score from 10000 down to 8900, more than this short game earns, so the
        // player comes in 13th.
        for (var i = 0; i < 12; i++) server.Seed(Board, $"Rival {i}", 10_000 - i * 100);
        using var w = new DailyWorld(server);
        Assert.Equal(DailyButton.OpenText, w.Text(DailyButton.TryLine));

        w.PlayDaily();
        Assert.Equal(DailyFinish.RankedText, w.Finish());
        Assert.Contains("\ngame daily-game-1\n", Replay(w));
        // The standings arrive after the finish screen is shown, so the label is awaited before
        // its exact text is compared.
        Assert.True(w.Game.FramesUntil(() => w.Text(nameof(DailyFinish.lbDaySummary)).Contains("rank", StringComparison.Ordinal)));
        Assert.Equal("Your rank: 13 · 13 players", w.Text(nameof(DailyFinish.lbDaySummary)));
        Assert.Equal(("1.", "Rival 0", "10000"), Line(w.World.Find<DailyFinish>()!.lines[0]));
        // Rank 13 is read from the separate line for the player's own place.
        Assert.Equal("13.", w.World.Find<DailyFinish>()!.ownLine!.Rank.Text);
        var posted = Assert.Single(server.RequestsTo("POST /v1/scores"));
        Assert.StartsWith($$"""POST /v1/scores {"board":"{{Board}}","replay":""", posted);
        w.ToMenu();
        Assert.Equal(DailyButton.TakenText, w.Text(DailyButton.TryLine));

        // The second try gets the same board and seed, but the game asks the server for no further
        // game and posts no score, so both request counts stay at one.
        w.PlayDaily();
        Assert.Equal(DailyFinish.TakenText, w.Finish());
        Assert.DoesNotContain("\ngame ", Replay(w));
        Assert.StartsWith($"replay {ReplayFormat.Version} {ReplayFormat.GameVersion} {Board} {Seed}\n", Replay(w));
        Assert.Single(server.RequestsTo("POST /v1/games"));
        Assert.Single(server.RequestsTo("POST /v1/scores"));
    }

    // The server took today's try elsewhere, before the menu asked it of the day (which then says so, and asks for no
    // game) or after (the server answers 409), or it cannot issue a game at all.
    [Theory]
    [InlineData("taken before", DailyButton.TakenText, DailyFinish.TakenText, 0, 0)]
    [InlineData("taken after", DailyButton.OpenText, DailyFinish.TakenText, 1, 0)]
    [InlineData("unreachable", DailyButton.OpenText, DailyFinish.OfflineText, 1, 1)]
    public void A_daily_game_the_server_did_not_issue_is_never_posted(string how, string menuSays, string finishSays,
        int asked, int keptHere)
    {
        var server = new FakeLeaderboard();
        // Just the request for a game fails with 503; a null answer leaves other requests to the
        // fake, so the menu still learns that the day is open.
        if (how == "unreachable")
            server.Answer = r => r.Method == HttpMethod.Post && r.RequestUri!.AbsolutePath == "/v1/games"
                ? new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable)
                : null;
        if (how == "taken before")
        {
            // On the world's day, not the machine's: the world's clock is not the server's until the world is made.
            server.Clock = new FakeTimeProvider(DailyWorld.Start);
            server.TakeDailyTry("p1");
        }
        using var w = new DailyWorld(server);
        // Waits until the server's answer about the day has arrived, then gives the menu one frame
        // to show it.
        Assert.True(w.Game.FramesUntil(() => w.Daily.Server is not null));
        w.Game.Frames(1);
        Assert.Equal(menuSays, w.Text(DailyButton.TryLine));
        // Taken after the menu has asked, so the menu still shows the day as open and the refusal
        // comes when the game is requested.
        if (how == "taken after") server.TakeDailyTry("p1");

        w.PlayDaily();

        Assert.Equal(finishSays, w.Finish());
        Assert.DoesNotContain("\ngame ", Replay(w));
        Assert.Empty(server.RequestsTo("POST /v1/scores"));
        // The score is kept on this machine when the server could not be reached, and not when the
        // server said that the try was used up.
        Assert.Equal(keptHere, ((OnlineGameServices)w.Client).Local.LoadScores(Board).Count);
        Assert.Equal(asked, server.RequestsTo("POST /v1/games").Count);
    }

    [Fact]
    public void The_streak_counts_finished_days_in_a_row_as_the_clock_moves_and_the_menu_follows_the_new_day()
    {
        using var w = new DailyWorld();
        string Streak() => w.Text(DailyButton.StreakLine);
        // Each round finishes a day and moves the clock to the next, where the try is open again:
        // from the 2nd over the 3rd to the 4th of January.
        foreach (var expected in new[] { "Streak: 1 day", "Streak: 2 days" })
        {
            w.PlayDaily();
            w.Finish();
            w.ToMenu();
            Assert.Equal(expected, Streak());
            w.Clock.Advance(TimeSpan.FromDays(1));
            w.Game.Frames(1);
            Assert.Equal(DailyButton.OfflineOpenText, w.Text(DailyButton.TryLine));
        }
        Assert.Equal("Monday 4 January", w.Text(DailyButton.DateLine));
        // The 4th has not been played yet, but the streak stands because the day before was
        // finished.
        Assert.Equal("Streak: 2 days", Streak());
        // Now the 4th has passed without a game, which breaks the streak.
        w.Clock.Advance(TimeSpan.FromDays(1));
        w.Game.Frames(1);
        Assert.Equal("Streak: 0 days", Streak());

        w.PlayDaily();
        Assert.Equal(DailyChallenge.Board(new DateOnly(2027, 1, 5)), w.Session.BoardName);
    }

    [Fact]
    public void When_signed_in_the_streak_shown_is_the_servers()
    {
        // No game has been played here, so a streak of 7 can come from nowhere but the server.
        var server = new FakeLeaderboard { Streak = 7 };
        using var w = new DailyWorld(server);
        Assert.True(w.Game.FramesUntil(() => w.Text(DailyButton.StreakLine) == "Streak: 7 days"));
    }

    [Fact]
    public void A_continued_daily_game_is_practice_and_a_saved_game_of_an_earlier_day_is_kept_aside()
    {
        var server = new FakeLeaderboard();
        using var w = new DailyWorld(server);
        var first = w.PlayDaily();
        var board = (int[,])first.Matrix.Clone();
        // Leaves in the middle of the game, so that it stays in the daily slot for the menu to
        // offer.
        w.Shell.btnMenuExit_Click();
        Assert.True(w.Game.FramesUntil(() => w.Game.Scene == GameScenes.Menu));
        w.Game.Frames(2);
        Assert.Equal(DailyButton.SavedText, w.Text(DailyButton.TryLine));

        var continued = w.PlayDaily();
        Assert.Equal(board, continued.Matrix);
        Assert.Equal(DailyFinish.ContinuedText, w.Finish());
        Assert.Empty(server.RequestsTo("POST /v1/scores"));
        // The first line of a continued game's replay goes on after the seed with a JSON object,
        // so the replay is not mistaken for one played from the deal.
        Assert.Contains($" {Board} {Seed} {{", Replay(w).Split('\n')[0]);
        w.ToMenu();

        w.Clock.Advance(TimeSpan.FromDays(1));
        w.PlayDaily();
        // The game of the 3rd is remembered as text, to be compared with what is put aside a day
        // later.
        var saved = w.World.Prefs.GetString(DailyGames.SaveKey);
        w.Shell.btnMenuExit_Click();
        Assert.True(w.Game.FramesUntil(() => w.Game.Scene == GameScenes.Menu));
        w.Clock.Advance(TimeSpan.FromDays(1));
        var fresh = w.PlayDaily();

        // The older game moves to a key that ends in its own date, which frees the slot for the
        // game of the 4th.
        Assert.Equal(saved, w.World.Prefs.GetString(DailyGames.SaveKey + ".2027-01-03"));
        Assert.Equal(DailyChallenge.Board(new DateOnly(2027, 1, 4)), fresh.BoardName);
        Assert.Equal(Mode.Easy, w.World.State().StartMode.Mode);
        // One request for each of the three new games, on the 2nd, 3rd and 4th; continuing the
        // saved game asked for none.
        Assert.Equal(3, server.RequestsTo("POST /v1/games").Count);
    }

    [Fact]
    public void The_daily_button_is_reached_and_pressed_by_keyboard()
    {
        using var w = new DailyWorld();
        // Tabs until the button has the focus. The limit of 12 makes an unreachable button fail
        // the next check instead of looping for ever.
        for (var i = 0; i < 12 && w.World.Events.KeyboardFocus?.GameObject.Name != nameof(MenuScript.BtnDailyClick); i++)
            Press(w, Key.Tab);
        Assert.Equal(nameof(MenuScript.BtnDailyClick), w.World.Events.KeyboardFocus?.GameObject.Name);

        Press(w, Key.Enter);

        Assert.True(w.Game.FramesUntil(() => w.Game.Scene == GameScenes.Daily));
    }

    [Fact]
    public void The_replay_of_a_daily_game_verifies_on_its_days_board()
    {
        using var w = new DailyWorld();
        var session = w.PlayDaily();
        // One click gives the replay an input to hold; after that the clock is left to run out,
        // which is the ending the verifier must report.
        session.Piece_Click(session.PicturePiece[0, 0]);
        while (!w.Shell.finishWindows!.ActiveSelf) w.Game.Frames(600);

        var outcome = ReplayVerifier.Verify(Replay(w), ReplayLimits.Default, CancellationToken.None);

        Assert.Equal((Board, (long)session.currentMoney, ReplayFormat.TimeOut, Seed),
            (outcome.Board, outcome.Score, outcome.Ending, outcome.Seed));
    }

    [Fact]
    public void The_leaderboard_screen_switches_boards_by_mouse_and_by_keyboard_and_shows_how_many_played_today()
    {
        var server = new FakeLeaderboard();
        server.Seed(Board, "Ann", 500);
        using var w = new DailyWorld(server);
        w.Menu.BtnClickLeaderboard();
        w.Game.Frames(2);
        var window = w.World.Find<LeaderboardWindow>()!;

        // Waits for the standings of the current board. Without it the next click could come
        // before the request, and the list of requests at the end would not be certain.
        bool Loaded() => w.Game.FramesUntil(() => w.Text(nameof(LeaderboardWindow.lbStandingsNote)) != LeaderboardWindow.LoadingText);
        // Four steps lead from the classical board over the three free boards to the daily one.
        foreach (var _ in Enumerable.Range(0, 4))
        {
            Assert.True(Loaded());
            Click(w, nameof(LeaderboardWindow.BtnLeaderboardNext));
        }
        Assert.Equal(Board, window.board);
        Assert.Equal("Daily challenge, 2 January 2027", w.Text(nameof(LeaderboardWindow.lbBoard)));
        Assert.True(w.Game.FramesUntil(() => w.Text(nameof(LeaderboardWindow.lbStandingsNote)) == "1 player"));
        // Stepping on from the last board wraps round to the first, and stepping back by keyboard
        // below wraps the other way.
        Click(w, nameof(LeaderboardWindow.BtnLeaderboardNext));
        Assert.Equal(LeaderboardBoards.Classical, window.board);
        Assert.True(Loaded());

        for (var i = 0; i < 12 && w.World.Events.KeyboardFocus?.GameObject.Name != nameof(LeaderboardWindow.BtnLeaderboardPrevious); i++)
            Press(w, Key.Tab);
        Press(w, Key.Enter);
        Assert.Equal(Board, window.board);
        Assert.True(Loaded());
        // Seven requests in the order of the visits: the five boards, then classical and the daily
        // board again, since a return asks the server anew. The board is the part between the
        // third slash and the question mark.
        Assert.Equal(
            ["classical", "free-easy", "free-normal", "free-hard", Board, "classical", Board],
            server.RequestsTo("GET /v1/leaderboards/").Where(r => r.Contains("?top=", StringComparison.Ordinal))
                .Select(r => r.Split('/')[3].Split('?')[0]));
    }

    /// <summary>
    /// Clicks the active control whose object bears the handler's name; Single fails when there is
    /// none or more than one. The 0.35 seconds let the click take effect before the caller goes on.
    /// </summary>
    private static void Click(DailyWorld w, string handler)
    {
        w.World.Events.ClickDirect(w.World.AllComponents.OfType<Selectable>()
            .Single(s => s.IsAlive && s.IsActiveAndEnabled && s.GameObject.Name == handler));
        w.Game.Seconds(0.35);
    }

    /// <summary>
    /// Reads a standings row as plain texts, so that it can be compared in one assertion.
    /// </summary>
    private static (string, string, string) Line(StandingLine line) => (line.Rank.Text, line.Name.Text, line.Score.Text);

    /// <summary>
    /// Holds the key for one frame so that the game sees it go down, then releases it and runs 20
    /// frames for the result to settle.
    /// </summary>
    private static void Press(DailyWorld w, Key key)
    {
        w.World.Input.PressKey(key);
        w.Game.Frames(1);
        w.World.Input.ReleaseKey(key);
        w.Game.Frames(20);
    }
}
