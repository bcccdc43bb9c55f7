using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Daily;

/// <summary>
/// The daily game's end, on its finish window: the day counts as finished (for the streak and the day's ranked try),
/// the saved game goes, the ranked try is posted and an offline try kept on this computer's daily board (a practice
/// game goes on no board), the window says which it was, and the day's board shows beside it: the top ten, the
/// player's rank and how many played. The finish window's one button goes back to the menu.
/// </summary>
public sealed class DailyFinish : Component
{
    public const string RankedText = "Ranked try: posted to today's board";
    public const string NotPostedText = "Ranked try: the leaderboard did not take it";
    public const string TakenText = "Practice: today's ranked try was taken";
    public const string ContinuedText = "Practice: a continued game is not ranked";
    public const string OfflineText = "Not ranked: kept on this computer only";
    public const string LoadingText = "Loading today's board…";
    public const string EmptyText = "No scores on this board yet.";

    /// <summary>The game this window ends; set by the scene builder with the parts below.</summary>
    public DailyGame game = null!;
    public MainGame shell = null!;
    public DailyGames daily = null!;
    public ReplayRecorder replays = null!;
    public ScoreBoard leaderboard = null!;

    public StandingLine[] lines = [];
    public StandingLine? ownLine;
    public Label? lbDayEmpty;
    public Label? lbDaySummary;
    public Label? lbDayNote;

    /// <summary>What the finish window says of this game: ranked, practice or not ranked.</summary>
    public string Mark => game.Kind switch
    {
        DailyKind.Ranked => RankedText,
        DailyKind.Practice => game.Continued ? ContinuedText : TakenText,
        _ => OfflineText,
    };

    /// <summary>The finish window has opened over the game whose time ran out.</summary>
    public void Shown()
    {
        Say(shell.postCaption, Mark);
        if (shell.finishWindows?.Find(nameof(MainGame.btnFinishYes_Click)) is { } yes)
        {
            yes.Transform.LocalX = 0;
            if (yes.Find("Text")?.GetComponent<Label>() is { } caption) caption.Text = "Menu";
        }
        shell.finishWindows?.Find(nameof(MainGame.btnFinishNo_Click))?.SetActive(false);
        if (replays.Playing || replays.Finished is not { } finished) return;
        daily.Finish(game.Day);
        Say(lbDaySummary, LoadingText);
        if (game.Kind == DailyKind.Practice) Load(finished);
        else
            leaderboard.PostToLeaderBoard(finished, posted =>
            {
                if (game.Kind == DailyKind.Ranked && posted.Kind != PostKind.Posted) Say(shell.postCaption, NotPostedText);
                Load(finished);
            });
    }

    private void Load(FinishedReplay finished) =>
        leaderboard.Client.LoadStandings(game.Board, standings =>
        {
            if (!IsAlive) return;
            var rank = standings.Rank ?? (game.Kind == DailyKind.Practice ? null : OwnRank(standings, finished.Score));
            StandingLine.ShowAll(lines, ownLine, standings, leaderboard.Client.UserName);
            Say(lbDayEmpty, standings.Top.Count == 0 ? EmptyText : "");
            Say(lbDaySummary, (standings with { Rank = rank }).Summary);
            Say(lbDayNote, standings.Note ?? "");
        });

    // On this computer's board the player's place is the first line with the player's name and this score.
    private int? OwnRank(Standings standings, long score) =>
        standings.Top.FirstOrDefault(r => r.Score == score && r.Name == leaderboard.Client.UserName)?.Rank;

    private static void Say(Label? label, string text)
    {
        if (label.Alive()) label!.Text = text;
    }
}
