using System.Numerics;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Daily;

/// <summary>The daily challenge's play screen: the classical play screen playing the day's board from level 1 with
/// the day's seed (or the one the server issued), saved in a slot of its own, and a finish window with the day's board
/// beside it.</summary>
public static class DailyScene
{
    // The finish window moves left to make room for the day's board, which slides in with it on its right.
    private const float FinishX = -310;
    private static readonly Vector2 BoardPanelPos = new(620, 0);
    private static readonly Vector2 BoardPanelSize = new(600, 560);
    private static readonly Vector2 TitlePos = new(0, 238);
    private static readonly Vector2 TitleSize = new(560, 44);
    private const float TitleFont = 32;
    private static readonly Vector2 ListPos = new(0, 20);
    private static readonly Vector2 EmptyPos = new(0, 60);
    private static readonly Vector2 LineSize = new(560, 32);
    private const float LineFont = 22;
    private static readonly Vector2 SummaryPos = new(0, -222);
    private static readonly Vector2 NotePos = new(0, -254);

    public static void Build(SceneBuilder b)
    {
        var kept = GameWorld.Of(b.World);
        var state = kept.State;
        var daily = kept.Daily;
        var game = daily.Next ?? new DailyGame(daily.Today, DailyKind.Offline);
        daily.Next = null;
        if (state.StartMode.Mode == Mode.Continue) game = game with { Kind = DailyKind.Practice, Continued = true };
        var shell = GamePlayScene.Build(b, GameScenes.Daily, controller =>
        {
            if (game.Issued is { } issued) kept.Replays.RankNext(issued.Game, issued.Seed);
            else kept.Replays.SeedNext(game.Seed);
            // Before it awakes: a day's game starts at level 1 whatever start level is set.
            controller.dayBoard = game.Board;
        });
        // The finish posts the day's game itself: its one button, the yes, only goes back to the menu (as the no).
        var yes = shell.Game.finishWindows!.Find(nameof(MainGame.btnFinishYes_Click))!.GetComponent<UIButton>()!;
        yes._onClick.RemoveAllListeners();
        yes._onClick.AddListener(shell.Game.btnFinishNo_Click);
        if (!kept.Replays.Playing) daily.SavingDay(game.Day);

        var finish = shell.Game.panelFinish!.Transform;
        var panel = Ui.Panel(b, finish, "DayBoard", BoardPanelPos, BoardPanelSize).Transform;
        var board = panel.GameObject.AddComponent<DailyFinish>();
        board.game = game;
        board.shell = shell.Game;
        board.daily = daily;
        board.replays = kept.Replays;
        board.leaderboard = kept.Leaderboard;
        Ui.Label(b, panel, "Title", "Today's board · " + Services.LeaderboardBoards.DayText(game.Day), TitlePos,
            TitleSize, TitleFont, FontStyle.Title, Theme.TextDark);
        (board.lines, board.ownLine) = LeaderboardScreen.StandingLines(b, panel, ListPos);
        board.lbDayEmpty = Ui.Label(b, panel, nameof(DailyFinish.lbDayEmpty), "", EmptyPos, LineSize, LineFont,
            FontStyle.Body, Theme.TextDarkMuted);
        board.lbDaySummary = Ui.Label(b, panel, nameof(DailyFinish.lbDaySummary), "", SummaryPos, LineSize, LineFont,
            FontStyle.BodyBold, Theme.TextDark);
        board.lbDayNote = Ui.Label(b, panel, nameof(DailyFinish.lbDayNote), "", NotePos, LineSize, LineFont,
            FontStyle.Body, Theme.TextDarkMuted);
        shell.Game.finishX = FinishX;
        shell.Game.finishShown = board.Shown;
    }
}
