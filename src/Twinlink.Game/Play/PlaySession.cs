using System.Collections;
using System.Globalization;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Timing;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Play;

/// <summary>
/// One game on a board, as both board controllers play it: the board model and its tile views, the tap that selects,
/// moves the selection or removes a pair, the removal with its connection line, the hint and the reshuffle, the finish
/// check, the saved record and the state dump. A board controller derives from it and describes only what is its own:
/// its size and layout, how it makes and drops tile views, the removal effect, the score per pair, the line's shape,
/// the next level, and how it offers hints and reshuffles.
/// </summary>
public abstract partial class PlaySession : Component
{
    /// <summary>What the board says when it reshuffles itself because no pair can go.</summary>
    public const string StuckText = "No more moves — shuffling";

    /// <summary>How long a cleared level's banner holds the next board back.</summary>
    public const float LevelHoldSeconds = 1.2f;

    private readonly List<GameObject> lines = [];
    private readonly List<Routine> lineRoutines = [];
    private BoardRules board = null!;

    // The pair whose removal is running, and its routine.
    private (Piece First, Piece Sender)? removing;
    private Routine? removal;

    // Taps that came while a pair was being removed, in order: a tile, or null for a tap that drops the selection.
    // They are applied as soon as the removal completes.
    private readonly Queue<Piece?> pendingTaps = new();

    // The wait behind a cleared level's banner, before the next board.
    private Routine? hold;

    // Set while the time has run out during a removal: what runs once that removal has completed and the game ended.
    private Action? afterTimeUp;

    public int level = 1;
    public Label? lbMoney;
    public Label? lbLevel;
    public InputField? lbName;
    public int currentMoney;
    public bool CanClick = true;

    /// <summary>A cleared level's banner shows and the next board waits behind it: the board takes no tap, no hint,
    /// reshuffle, undo or redo, and the level time stands still.</summary>
    public bool Holding => hold is not null;

    /// <summary>The world's settings, saved game, high scores and start mode; set by the scene builder.</summary>
    public GameState gameState = null!;

    /// <summary>The play scene the saved game names, so the menu's continue opens this board; set by the scene
    /// builder.</summary>
    public string playScene = "";

    /// <summary>The shell whose state says whether the game is in play; without one the game is always in play.</summary>
    public MainGame? shell;

    /// <summary>The level timer, if the scene has one.</summary>
    public TimerCount? timer;

    /// <summary>The sprite table the tile views show their pictures from.</summary>
    public SprirePice? sprites;

    public SoundManager? sound;
    public AdsScript? ads;

    /// <summary>The world's leaderboard, which a finished game is posted to; set by the scene builder.</summary>
    public ScoreBoard? leaderboard;
    /// <summary>The world's replay recorder, told of cleared levels and of the end of the game; set by the scene
    /// builder.</summary>
    public ReplayRecorder? replays;

    /// <summary>The game's own random source, from which everything random in the game draws; set by the scene
    /// builder when the game starts (the world's source without one).</summary>
    public RandomSource? gameRandom;

    /// <summary>The random source of this game.</summary>
    protected RandomSource GameRandom => gameRandom ?? Random;

    /// <summary>The board a replay names this game by: <c>classical</c>, <c>free-easy</c>, <c>free-normal</c> or
    /// <c>free-hard</c>.</summary>
    public abstract string BoardName { get; }

    /// <summary>The board model: the id grid, path search, move finder, generation and sliding.</summary>
    public BoardRules Board => board;

    /// <summary>The tile views and their laid-out positions.</summary>
    protected TileGrid<Piece> Views { get; } = new();

    /// <summary>Where this board's tile views stand.</summary>
    protected TileLayout Layout { get; } = new();

    public Piece[,] PicturePiece => Views.PicturePiece;

    public Vector3[,] PieceLocation => Views.PieceLocation;

    public int[,] Matrix => board.Matrix;

    public int[,] CacularMatrix => board.CacularMatrix;

    public List<int> LimitPicture => board.LimitPicture;

    public List<int> AutoRand => board.AutoRand;

    /// <summary>The path of the most recent search, first tile to second, in view coordinates; empty after a failed search.</summary>
    public IReadOnlyList<Point> lstLinePoint => board.lstLinePoint;

    /// <summary>The tile tapped first and waiting for its partner, or null.</summary>
    public Piece? lastClick { get; set; }

    /// <summary>Set by the finish check when the board holds no tile.</summary>
    public bool isWin { get; set; }

    /// <summary>The tile height passed with every picture change; 0 keeps each view's height.</summary>
    public int scaleHeight { get; set; }

    /// <summary>The first tile of the hint currently shown, or null.</summary>
    public Piece? tweenA { get; set; }

    /// <summary>The second tile of the hint currently shown, or null.</summary>
    public Piece? tweenB { get; set; }

    /// <summary>Points for one removed pair.</summary>
    protected abstract int ScorePerPair { get; }

    /// <summary>How long each segment of the connection line shows.</summary>
    protected abstract float LineSeconds { get; }

    /// <summary>Whether the tiles slide by the level after a removal.</summary>
    protected abstract bool Slides { get; }

    /// <summary>The scale of the views on this board; the selected look is drawn at this scale.</summary>
    protected virtual float TileScale => 1f;

    /// <summary>Raised when the finish check finds no pair that can go, before the board reshuffles itself.</summary>
    public event Action? BoardStuck;

    protected override void Awake()
    {
        board = new BoardRules(new WorldRandom(GameRandom));
        World.Events.ArrowKeys = this;
    }

    protected override void OnDestroy()
    {
        EndTimedOut();
        replays?.End(ReplayFormat.Left);
        if (World.Events.ArrowKeys == this) World.Events.ArrowKeys = null;
    }

    /// <summary>A tap on a tile: selects it, drops the selection when it is the selected tile, moves the selection to
    /// a tile with another picture, or, on a second tile with the same picture that a path joins, starts the removal
    /// of the pair. A wrong pair (another picture, or no path) flashes both tiles red and shakes them, with the miss
    /// sound. A tile already removed takes no tap: it drops the selection as an empty cell does.</summary>
    public void Piece_Click(Piece sender)
    {
        if (!IsOnBoard(sender))
        {
            Deselect();
            return;
        }
        var first = lastClick;
        var outcome = Tap(sender);
        SoundManager.PlayAudio(outcome switch
        {
            TapOutcome.Selected => sound?.Select,
            TapOutcome.Deselected => sound?.SelectOld,
            TapOutcome.Removed => sound?.Match,
            _ => sound?.NotMatch,
        });
        if (outcome is TapOutcome.MovedSelection or TapOutcome.Refused) ShowWrongPair(first!, sender);
        if (outcome == TapOutcome.Removed) StartRemoval(first!, sender);
    }

    /// <summary>The tap's step of the selection: what it did, with the looks of the selection updated.</summary>
    public TapOutcome Tap(Piece sender)
    {
        var first = lastClick;
        if (!first.Alive())
        {
            Select(sender);
            return TapOutcome.Selected;
        }
        if (sender.X == first!.X && sender.Y == first.Y)
        {
            Deselect();
            return TapOutcome.Deselected;
        }
        if (sender.Id != first.Id)
        {
            ShowSelected(first, false);
            Select(sender);
            return TapOutcome.MovedSelection;
        }
        if (min_way(first.X, first.Y, sender.X, sender.Y)) return TapOutcome.Removed;
        ShowSelected(first, false);
        lastClick = null;
        return TapOutcome.Refused;
    }

    /// <summary>A tap on a tile view: taken at once while the board takes taps; while a pair is being removed it waits
    /// for the removal to complete; behind a cleared level's banner it is thrown away.</summary>
    public void TakeTap(Piece sender)
    {
        if (CanClick) Piece_Click(sender);
        else if (removing is not null) pendingTaps.Enqueue(sender);
    }

    /// <summary>Drops the selection, if any; while a pair is being removed, once the removal completes.</summary>
    public void Deselect()
    {
        if (!CanClick && removing is not null) pendingTaps.Enqueue(null);
        if (!CanClick || !lastClick.Alive()) return;
        ShowSelected(lastClick!, false);
        lastClick = null;
    }

    /// <summary>True when the board is empty; otherwise makes sure a removable pair exists (reshuffling if needed).</summary>
    public bool checkFinish()
    {
        if (board.IsEmpty())
        {
            isWin = true;
            return true;
        }
        if (!board.CanEat())
        {
            OnStuck();
            ShowBannerAboveTiles(StuckText);
            BoardStuck?.Invoke();
            if (!board.ReshuffleUntilMove()) Log.Info("No arrangement of the tiles left on the board holds a move.");
            ShowChanged();
        }
        OnBoardLeftWithTiles();
        return false;
    }

    /// <summary>After a cleared board: the next level.</summary>
    public abstract void FinishGame();

    /// <summary>The hint: marks the first move (<see cref="tweenA"/>, <see cref="tweenB"/>); a board without one is
    /// reshuffled until it has one instead.</summary>
    public void SearchPiece()
    {
        if (Holding) return;
        if (board.FindMove(out var move))
        {
            tweenA = PicturePiece[move.First.X, move.First.Y];
            tweenB = PicturePiece[move.Second.X, move.Second.Y];
            tweenA.PlaySelectedAnim();
            tweenB.PlaySelectedAnim();
            return;
        }
        board.ReshuffleUntilMove();
        ShowChanged();
    }

    /// <summary>The reshuffle: at least once, and until the board holds a move.</summary>
    public void Reshuffle()
    {
        if (Holding) return;
        board.Reshuffle();
        ShowChanged();
    }

    public bool min_way(int X1, int Y1, int X2, int Y2) => board.min_way(X1, Y1, X2, Y2);

    public void HavePoint(int x1, int y1, int x2, int y2) => board.HavePoint(x1, y1, x2, y2);

    public List<Point> LstPoint() => board.LstPoint();

    public bool CanEat() => board.CanEat();

    /// <summary>True when the board holds a move; otherwise reshuffles once and returns false.</summary>
    public bool HasItemToEat()
    {
        bool found = board.HasItemToEat();
        ShowChanged();
        return found;
    }

    /// <summary>The saved form of the game now. While a cleared board holds the next level back, the next level comes
    /// in first, so a game left behind the banner is kept at the level it goes on with.</summary>
    public UserData GetData()
    {
        if (Holding)
        {
            StopCoroutine(hold);
            EndHold();
        }
        var (search, reset) = SavedOffers();
        var data = new UserData
        {
            Row = board.rowPiece,
            Col = board.colPiece,
            Level = level,
            Coint = currentMoney,
            Time = (int)(timer?.currentTime ?? 0f),
            ModeEasy = StartMode.ModeCode(PlayedMode),
            SearchTime = search,
            ResetTime = reset,
        };
        data.SetPicturePiece(PicturePiece);
        data.SetMatrix(Matrix);
        return data;
    }

    /// <summary>Shows the path of the last search, one segment per pair of consecutive points, all at once.</summary>
    public void DrawEatLine()
    {
        var points = lstLinePoint.ToArray();
        lineRoutines.RemoveAll(static r => !r.IsRunning);
        for (int i = 0; i < points.Length - 1; i++) lineRoutines.Add(StartCoroutine(DrawLine(points[i], points[i + 1])));
    }

    /// <summary>Shows one segment of the path between two points for the board's line time, shaped by the board.</summary>
    public IEnumerator DrawLine(Point pointStart, Point pointFinish)
    {
        var segment = TakeLine();
        if (segment is null) yield break;
        var rect = segment.Transform;
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = 0f;
        ShapeLine(rect, pointStart, pointFinish, PointPosition(pointStart), PointPosition(pointFinish));
        lines.Add(segment);
        yield return Wait.Seconds(LineSeconds);
        lines.Remove(segment);
        DropLine(segment);
    }

    /// <summary>Where a path point lies in the controller's space: a cell's laid-out position, or one tile pitch
    /// beyond the nearest cell for a point on the ring.</summary>
    public Vector3 PointPosition(Point point)
    {
        int cols = board.colPiece, rows = board.rowPiece;
        if (point.X >= 0 && point.X < cols && point.Y >= 0 && point.Y < rows) return PieceLocation[point.X, point.Y];
        int a = Math.Clamp(point.X, 0, cols - 1), b = Math.Clamp(point.Y, 0, rows - 1);
        float pitchX = Layout.pieceWidth + Layout.padding, pitchY = Layout.pieceHeight + Layout.padding;
        float dx = point.X == -1 ? -pitchX : point.X == cols ? pitchX : 0f;
        float dy = point.Y == -1 ? -pitchY : point.Y == rows ? pitchY : 0f;
        return PieceLocation[a, b] + new Vector3(dx, dy, 0f);
    }

    /// <summary>The tile view standing at view coordinates (x, y), or null.</summary>
    public GameObject? TileAt(int x, int y)
    {
        var grid = PicturePiece;
        if (x < 0 || y < 0 || x >= grid.GetLength(0) || y >= grid.GetLength(1)) return null;
        return grid[x, y].Alive() ? grid[x, y].GameObject : null;
    }

    /// <summary>The start mode the record and the high-score list of this game name.</summary>
    protected abstract Mode PlayedMode { get; }

    /// <summary>Posts the game that has just ended, with its board, score and replay, to the leaderboard; a game
    /// played back from a replay is not posted again. A game whose last removal is still running is posted once it
    /// has ended.</summary>
    public void PostGame()
    {
        if (afterTimeUp is { } then)
        {
            afterTimeUp = then + PostGame;
            return;
        }
        if (replays is { Playing: false, Finished: { } game })
            leaderboard?.PostToLeaderBoard(game);
    }

    /// <summary>The time is up: the game ends, then <paramref name="then"/> runs. A pair whose removal is running still
    /// counts: the game ends when its removal has completed, so the replay's end, the post and the score lists all
    /// have the score it brought.</summary>
    protected void TimeUp(Action then)
    {
        afterTimeUp = then;
        if (removing is null) EndTimedOut();
    }

    // Ends a game whose time ran out, if one waits to end.
    private void EndTimedOut()
    {
        if (afterTimeUp is not { } then) return;
        afterTimeUp = null;
        replays?.End(ReplayFormat.TimeOut);
        then();
    }

    /// <summary>The two numbers the record keeps for hints and reshuffles.</summary>
    protected abstract (int Search, int Reset) SavedOffers();

    /// <summary>A new view for the board, as a child of the controller.</summary>
    protected abstract Piece MakeView();

    /// <summary>A view whose tile left the board goes away.</summary>
    protected abstract void DropView(Piece view);

    /// <summary>What a pair does on screen before it leaves the board (the connection line already shows).</summary>
    protected abstract IEnumerator RemovalEffect(Piece first, Piece sender);

    /// <summary>The two views of a removed pair go away.</summary>
    protected abstract void DropViews(Piece first, Piece sender);

    /// <summary>A line segment to show, as a child of the controller, or null when there is none.</summary>
    protected abstract GameObject? TakeLine();

    /// <summary>Places, turns and sizes a segment between two path points at the given positions.</summary>
    protected abstract void ShapeLine(Transform rect, Point start, Point finish, Vector3 posStart, Vector3 posFinish);

    protected abstract void DropLine(GameObject segment);

    /// <summary>Called by the finish check when no pair can go, before the reshuffle.</summary>
    protected virtual void OnStuck()
    {
    }

    /// <summary>Called by the finish check when tiles are left, after any reshuffle.</summary>
    protected virtual void OnBoardLeftWithTiles()
    {
    }

    /// <summary>Lays the views of a new board out and fills it: for Y from the top row down (or from the bottom row
    /// up) and X from the left (or the right) a view per cell, then the ids until a move exists.</summary>
    protected void FillNewBoard(bool topRowFirst)
    {
        int cols = board.colPiece, rows = board.rowPiece;
        Views.Allocate(cols, rows);
        Layout.ComputeStart(cols, rows);
        for (int i = 0; i < rows; i++)
        {
            int y = topRowFirst ? rows - 1 - i : i;
            for (int j = 0; j < cols; j++)
            {
                int x = topRowFirst ? j : cols - 1 - j;
                Views.Put(x, y, TakeView(), Layout);
            }
        }
        board.FillBoard();
        ShowChanged();
    }

    /// <summary>Takes the board of a saved record: views row by row from the bottom, each row from the right, each with
    /// its saved id; then empty cells drop their views and the others show their ids.</summary>
    protected void RestoreBoard(UserData data)
    {
        board.RestoreBoard(data.Col, data.Row, data.GetMatrix());
        int cols = board.colPiece, rows = board.rowPiece;
        Views.Allocate(cols, rows);
        Layout.ComputeStart(cols, rows);
        for (int y = 0; y < rows; y++)
        {
            for (int x = cols - 1; x >= 0; x--)
            {
                var view = TakeView();
                view.Id = data.PicPiece[y * cols + x].Id;
                Views.Put(x, y, view, Layout);
            }
        }
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                int id = board.IdAt(x, y);
                if (id == -1) DropView(PicturePiece[x, y]);
                else PicturePiece[x, y].SetImage(id, scaleHeight);
            }
        }
    }

    /// <summary>A removal still running belongs to the board being replaced: it must not touch the new one; the
    /// selection and the lines shown go with it.</summary>
    protected void StopRemoval()
    {
        EndTimedOut();
        StopAllCoroutines();
        hold = null;
        CanClick = true;
        lastClick = null;
        removing = null;
        pendingTaps.Clear();
        lines.Clear();
        lineRoutines.Clear();
        history.Clear();
    }

    protected void ShowLevelAndScore()
    {
        if (lbLevel.Alive()) lbLevel!.Text = "Level: " + Text(level);
        Show(lbMoney, currentMoney);
    }

    protected static void Show(Label? label, int value)
    {
        if (label.Alive()) label!.Text = Text(value);
    }

    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected void SetState(MainGameState state)
    {
        if (shell.Alive()) shell!.mainGameState = state;
    }

    /// <summary>The state of the play scene; playing when there is no shell.</summary>
    protected MainGameState State => shell.Alive() ? shell!.mainGameState : MainGameState.PLAYING;

    /// <summary>Saves the game in play under <see cref="playScene"/>.</summary>
    protected void SaveGameInPlay() => gameState.Saves.Save(GetData(), playScene);

    /// <summary>After each removal, undo and redo that leaves tiles on the board the game is saved, so that a program
    /// ended without a word (a lost display, a crash) keeps it; a cleared board is saved when the next level starts.
    /// A session without a game state (a board alone) keeps nothing.</summary>
    private void KeepProgress()
    {
        if (gameState is not null) SaveGameInPlay();
    }

    /// <summary>A new view that sends its taps here and shows its pictures from <see cref="sprites"/>.</summary>
    private Piece TakeView()
    {
        var view = MakeView();
        view.board = this;
        view.sprites = sprites;
        return view;
    }

    private void StartRemoval(Piece first, Piece sender)
    {
        removing = (first, sender);
        var routine = StartCoroutine(EatEffect(first, sender));
        if (removing is not null) removal = routine;
    }

    // The line shows and the board's removal effect runs; then the removal completes.
    private IEnumerator EatEffect(Piece first, Piece sender)
    {
        DrawEatLine();
        var effect = RemovalEffect(first, sender);
        while (effect.MoveNext()) yield return effect.Current;
        CompleteRemoval(first, sender);
        EndTimedOut();
    }

    // The score grows, the cells empty, the tiles slide where the board slides them, the views go, the hint marks end,
    // the removal goes into the history and the finish check runs; a cleared board shows its banner, and the next one
    // comes once the banner has held for a moment.
    private void CompleteRemoval(Piece first, Piece sender)
    {
        removing = null;
        SettleShake();
        Point a = new(first.X, first.Y), b = new(sender.X, sender.Y);
        int idA = board.IdAt(a.X, a.Y), idB = board.IdAt(b.X, b.Y);
        var (hintA, hintB) = (HintCell(tweenA), HintCell(tweenB));
        int before = currentMoney;
        currentMoney = ScoreData.Add(currentMoney, ScorePerPair);
        Show(lbMoney, currentMoney);
        HavePoint(a.X, a.Y, b.X, b.Y);
        Slide[] slides = Slides ? [.. board.MoveAfterEated(level, a, b)] : [];
        Views.ApplySlides(slides);
        DropViews(first, sender);
        lastClick = null;
        ClearHints();
        CanClick = true;
        history.Done(new Removal(a, idA, b, idB, slides, currentMoney - before, hintA, hintB));
        if (!checkFinish())
        {
            KeepProgress();
            // Once the time is up, the game ends with this removal: the taps that waited for it go unplayed.
            if (afterTimeUp is null) ApplyPendingTaps();
            else pendingTaps.Clear();
            return;
        }
        pendingTaps.Clear();
        replays?.LevelCleared(level, currentMoney);
        ShowBanner("Level " + Text(level) + " cleared · Score " + Text(currentMoney), LevelHoldSeconds);
        CanClick = false;
        hold = StartCoroutine(HoldThenFinish());
    }

    // The taps that waited for the removal, in order, until one starts the next removal: the rest wait for that one.
    private void ApplyPendingTaps()
    {
        while (removing is null && pendingTaps.TryDequeue(out var tap))
        {
            if (tap is null) Deselect();
            else Piece_Click(tap);
        }
    }

    // The cleared board stays empty behind its banner for a moment; then the next level comes in.
    private IEnumerator HoldThenFinish()
    {
        yield return Wait.Seconds(LevelHoldSeconds);
        EndHold();
    }

    private void EndHold()
    {
        hold = null;
        CanClick = true;
        FinishGame();
    }

    private void ClearHints()
    {
        if (tweenA.Alive()) tweenA!.DisableAnimation();
        tweenA = null;
        if (tweenB.Alive()) tweenB!.DisableAnimation();
        tweenB = null;
    }

    /// <summary>The views of the cells that took new ids show them; a board whose ids moved has no removals to take
    /// back.</summary>
    protected void ShowChanged()
    {
        if (board.Changed.Count > 0) history.Clear();
        Views.ShowIds(board.Changed, Matrix, scaleHeight);
    }

    // A view of this board whose tile is still there: a removed tile may stay visible for a moment but takes no tap.
    private bool IsOnBoard(Piece view) =>
        view.X >= 0 && view.X < PicturePiece.GetLength(0) && view.Y >= 0 && view.Y < PicturePiece.GetLength(1)
        && PicturePiece[view.X, view.Y] == view && board.IdAt(view.X, view.Y) != -1;

    private void Select(Piece view)
    {
        lastClick = view;
        ShowSelected(view, true);
    }

    // The view's own look sets an unscaled size; the board's scale goes back on top of it.
    private void ShowSelected(Piece view, bool selected)
    {
        view.SetSelected(selected);
        var scale = view.Transform.LocalScale;
        view.Transform.LocalScale = new Vector3(scale.X * TileScale, scale.Y * TileScale, 1);
    }
}
