using System.Globalization;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Daily;

/// <summary>
/// The menu's daily challenge button: it shows today's date, whether today's ranked try is still open, the streak and
/// the local time at which the next day begins, and starts the day's game: today's saved daily game is continued
/// (as practice); else, while the ranked try is open, the server is asked for it (ranked when it issues one,
/// practice when the try was taken, and played from the date's seed without it); else a practice game starts.
/// </summary>
public sealed class DailyButton : Component
{
    private static readonly Vector2 Pos = new(430, -105);
    private static readonly Vector2 Size = new(330, 180);
    private static readonly Vector2 CaptionPos = new(0, 58);
    private static readonly Vector2 CaptionSize = new(300, 40);
    private const float CaptionFont = 30;
    private const float FirstLineY = 2;
    private const float LineStep = 24;
    private static readonly Vector2 LineSize = new(300, 26);
    private const float LineFont = 19;

    public const string OpenText = "Ranked try open";
    public const string OfflineOpenText = "Today's try open";
    public const string TakenText = "Ranked try taken: practice";
    public const string SavedText = "Continue today's game";

    public MenuScript menu = null!;
    public DailyGames daily = null!;
    public ScoreBoard? leaderboard;

    /// <summary>The names of the button's lines: the date, the try, the streak and the new day's time.</summary>
    public const string DateLine = "lbDailyDate", TryLine = "lbDailyTry", StreakLine = "lbDailyStreak",
        NewDayLine = "lbDailyNewDay";

    // Held in an array, not in fields of their own, so that a dump (and a golden replay's, which must not change with
    // the date) leaves them out.
    private Label[] lines = [];

    private DateOnly shownDay;

    /// <summary>Puts the button on the menu, its handler <c>BtnDailyClick</c>.</summary>
    public static void Build(SceneBuilder b, Transform root, MenuScript menu)
    {
        var kept = GameWorld.Of(b.World);
        var button = Ui.Button(b, root, nameof(MenuScript.BtnDailyClick), menu.BtnDailyClick, "Daily challenge", Pos,
            Size, ButtonStyle.Secondary);
        var caption = button.GameObject.Find("Text")!.GetComponent<Label>()!;
        caption.Transform.LocalPosition = new Vector3(CaptionPos, 0);
        caption.Transform.Size = CaptionSize;
        caption.FontSize = CaptionFont;
        var daily = button.AddComponent<DailyButton>();
        (daily.menu, daily.daily, daily.leaderboard) = (menu, kept.Daily, kept.Leaderboard);
        menu.daily = daily;
        var t = button.Transform;
        daily.lines = [.. new[] { DateLine, TryLine, StreakLine, NewDayLine }.Select((name, row) => Line(b, t, name, row))];
    }

    protected override void Start()
    {
        daily.SavedToday();
        Refresh();
        leaderboard?.Client.LoadDaily(info =>
        {
            if (info is not null) daily.Server = info;
            if (IsAlive) Refresh();
        });
    }

    /// <summary>The day changes while the menu shows: the button shows the new one.</summary>
    protected override void Update()
    {
        if (daily.Today != shownDay) Refresh();
    }

    /// <summary>Shows the day, the try, the streak and when the day changes.</summary>
    public void Refresh()
    {
        shownDay = daily.Today;
        var online = leaderboard?.Client is OnlineGameServices;
        var streak = daily.Streak;
        string[] texts =
        [
            shownDay.ToString("dddd d MMMM", CultureInfo.InvariantCulture),
            daily.SavedToday() is not null ? SavedText
            : !daily.TryOpen ? TakenText
            : online ? OpenText
            : OfflineOpenText,
            "Streak: " + streak.ToString(CultureInfo.InvariantCulture) + (streak == 1 ? " day" : " days"),
            "New day at " + daily.NextDayLocal.ToString("HH:mm", CultureInfo.InvariantCulture) + " local time",
        ];
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Alive()) lines[i].Text = texts[i];
    }

    /// <summary>Starts or continues today's game.</summary>
    public void Play()
    {
        if (menu.Starting) return;
        var today = daily.Today;
        if (daily.SavedToday() is { } saved)
        {
            menu.gameState.StartMode.Mode = Mode.Continue;
            daily.Next = new DailyGame(saved, DailyKind.Practice, Continued: true);
            menu.StartAfter(GameScenes.Daily, open => open());
            return;
        }
        if (!daily.TryOpen)
        {
            daily.Next = new DailyGame(today, DailyKind.Practice);
            menu.StartAfter(GameScenes.Daily, open => open());
            return;
        }
        menu.StartAfter(GameScenes.Daily, open =>
        {
            if (leaderboard is null)
            {
                daily.Next = new DailyGame(today, DailyKind.Offline);
                open();
                return;
            }
            leaderboard.Client.IssueDaily(issue =>
            {
                daily.Next = issue switch
                {
                    { Game: { } game } when DailyChallenge.TryParseBoard(game.Board, out var day) =>
                        new DailyGame(day, DailyKind.Ranked, Issued: game),
                    { Taken: true } => new DailyGame(today, DailyKind.Practice),
                    _ => new DailyGame(today, DailyKind.Offline),
                };
                open();
            });
        });
    }

    private static Label Line(SceneBuilder b, Transform parent, string name, int row) =>
        Ui.Label(b, parent, name, "", new Vector2(0, FirstLineY - row * LineStep), LineSize, LineFont,
            FontStyle.Body, Theme.Caption(ButtonStyle.Secondary));
}
