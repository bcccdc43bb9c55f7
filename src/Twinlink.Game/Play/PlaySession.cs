using System.Collections;
using System.Globalization;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Timing;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Play;

/// <summary>
/// One game on a board, as both board controllers play it: it keeps the rules of play (<see cref="PlayState"/>) in
/// step with the tile views, the connection line, the shake of a wrong pair and the banners, and hands the end of a
/// game, the saved record and the state dump on. A board controller derives from it and describes only what is its
/// own: its <see cref="BoardSettings"/>, its <see cref="IBoardLook"/>, its layout, the next level, and how it offers
/// hints and reshuffles.
/// </summary>
public abstract partial class PlaySession : Component, IPlayBoard
{
    /// <summary>What the board says when it reshuffles itself because no pair can go.</summary>
    public const string StuckText = "No more moves — shuffling";

    /// <summary>How long a cleared level's banner holds the next board back.</summary>
    public const float LevelHoldSeconds = 1.2f;

    private BoardInput input = null!;
    private BoardView view = null!;
    private PlayState state = null!;

    // The pair whose removal is running, and its routine.
    private (Piece First, Piece Sender)? removing;
    private Routine? removal;

    // The score of this board's game has gone into the high-score list.
    private bool highScoreSaved;

    // Taps that came while a pair was being removed, in order: a tile, or null for a tap that drops the selection.
    // They are applied as soon as the removal completes.
    private readonly Queue<Piece?> pendingTaps = new();

    // The wait behind a cleared level's banner, before the next board.
    private Routine? hold;

    // Set while the time has run out during a removal: what runs once that removal has completed and the game ended.
    private Action? afterTimeUp;

    public Label? lbMoney;
    public Label? lbLevel;
    public InputField? lbName;
    /// <summary>Whether the board takes a tap now; not while a pair is being removed or a cleared level holds.</summary>
    public bool CanClick { get; private set; } = true;

    /// <summary>A cleared level's banner shows and the next board waits behind it: the board takes no tap, no hint,
    /// reshuffle, undo or redo, and the level time stands still.</summary>
    public bool Holding => hold is not null;

    /// <summary>The world's settings, saved game, high scores and start mode.</summary>
    public GameState gameState { get; private set; } = null!;

    /// <summary>The play scene the saved game names, so the menu's continue opens this board.</summary>
    public string playScene { get; private set; } = "";

    /// <summary>The shell whose state says whether the game is in play; without one the game is always in play.</summary>
    public MainGame? shell { get; private set; }

    /// <summary>The level timer, if the scene has one.</summary>
    public TimerCount? timer { get; private set; }

    /// <summary>The sprite table the tile views show their pictures from.</summary>
    public SprirePice? sprites;

    public SoundManager? sound { get; private set; }

    public AdsScript? ads { get; private set; }

    /// <summary>The world's leaderboard, which a finished game is posted to.</summary>
    public ScoreBoard? leaderboard { get; private set; }

    /// <summary>The world's replay recorder, told of cleared levels and of the end of the game.</summary>
    public ReplayRecorder? replays { get; private set; }

    // The game's own random source, from which everything random in the game draws (the world's without a recorder).
    private RandomSource? gameRandom;

    /// <summary>The random source of this game.</summary>
    protected RandomSource GameRandom => gameRandom ?? Random;

    /// <summary>Takes what the play scene hands the board, before the board awakes; the game starts in the world's
    /// replay recorder, which gives it its own random source.</summary>
    public void Use(PlayContext context)
    {
        (gameState, playScene, shell, timer) = (context.State, context.PlayScene, context.Shell, context.Timer);
        (sound, ads, leaderboard, replays) = (context.Sound, context.Ads, context.Leaderboard, context.Replays);
        gameRandom = replays?.StartGame(this);
    }

    /// <summary>The board a replay names this game by: <c>classical</c>, <c>free-easy</c>, <c>free-normal</c> or
    /// <c>free-hard</c>.</summary>
    public abstract string BoardName { get; }

    /// <summary>What this board's play differs in; set by the controller before it awakes.</summary>
    public BoardSettings Settings { get; protected set; } = BoardSettings.Classical;

    /// <summary>How this board's tiles, removals and lines look; set by the controller when it awakes.</summary>
    protected IBoardLook Look
    {
        get => view.Look;
        set => view.Look = value;
    }

    /// <summary>What the board shows of its game.</summary>
    public BoardView View => view;

    /// <summary>The rules of this game.</summary>
    public PlayState Rules => state;

    /// <summary>The board model: the id grid, path search, move finder, generation and sliding.</summary>
    public BoardRules Board => state.Board;

    /// <summary>Whether the board's input is heard at all; a board shuts it while its own time is up.</summary>
    public bool InputOpen { get; protected set; } = true;

    /// <summary>The game is in play: no window shows and the time has not run out.</summary>
    public bool InPlayState => State == MainGameState.PLAYING;

    /// <summary>The tile tapped first and waiting for its partner, or null.</summary>
    public Piece? lastClick { get; private set; }

    /// <summary>The first tile of the hint currently shown, or null.</summary>
    public Piece? tweenA { get; private set; }

    /// <summary>The second tile of the hint currently shown, or null.</summary>
    public Piece? tweenB { get; private set; }

    /// <summary>The level the game holds from its creation until it starts.</summary>
    protected int StartLevel { get; init; } = 1;

    /// <summary>Raised when the finish check finds no pair that can go, before the board reshuffles itself.</summary>
    public event Action? BoardStuck;

    /// <summary>Raised when the finish check leaves tiles on the board, after any reshuffle.</summary>
    protected event Action? TilesLeft;

    protected override void Awake()
    {
        view = GetComponent<BoardView>() ?? GameObject.AddComponent<BoardView>();
        view.Show(this);
        state = new PlayState(new WorldRandom(GameRandom), Settings) { Level = StartLevel };
        state.Stuck += () =>
        {
            view.ShowBannerAboveTiles(StuckText);
            BoardStuck?.Invoke();
        };
        state.Unsolvable += () => Log.Info("No arrangement of the tiles left on the board holds a move.");
        state.Changed += view.ShowIds;
        state.Refused += (first, second) => view.ShowWrongPair(PicturePiece[first.X, first.Y], PicturePiece[second.X, second.Y]);
        state.Cleared += (level, score) => replays?.LevelCleared(level, score);
        state.Finished += ending => replays?.End(ending);
        input = GetComponent<BoardInput>() ?? GameObject.AddComponent<BoardInput>();
    }

    protected override void OnDestroy()
    {
        EndTimedOut();
        state.Finish(ReplayFormat.Left);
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
        if (outcome == TapOutcome.Removed) StartRemoval(first!, sender);
    }

    /// <summary>The tap's step of the selection: what it did, with the looks of the selection updated.</summary>
    public TapOutcome Tap(Piece sender)
    {
        var first = lastClick.Alive() ? lastClick : null;
        if (first is null) state.Deselect();
        var outcome = state.Tap(new Point(sender.X, sender.Y));
        switch (outcome)
        {
            case TapOutcome.Selected:
                Select(sender);
                break;
            case TapOutcome.Deselected:
                Deselect();
                break;
            case TapOutcome.MovedSelection:
                view.ShowSelected(first!, false);
                Select(sender);
                break;
            case TapOutcome.Refused:
                view.ShowSelected(first!, false);
                lastClick = null;
                break;
        }
        return outcome;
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
        view.ShowSelected(lastClick!, false);
        lastClick = null;
        state.Deselect();
    }

    /// <summary>True when the board is empty; otherwise makes sure a removable pair exists (reshuffling if needed).</summary>
    public bool checkFinish()
    {
        if (state.CheckFinish()) return true;
        TilesLeft?.Invoke();
        return false;
    }

    /// <summary>H: the board's hint, as its button offers it.</summary>
    public abstract void OfferHint();

    /// <summary>R: the board's reshuffle, as its button offers it.</summary>
    public abstract void OfferReshuffle();

    /// <summary>After a cleared board: the next level.</summary>
    public abstract void FinishGame();

    /// <summary>The hint: marks the first move (<see cref="tweenA"/>, <see cref="tweenB"/>); a board without one is
    /// reshuffled until it has one instead.</summary>
    public void SearchPiece()
    {
        if (Holding) return;
        if (state.FindHint() is not { } hint) return;
        tweenA = view.MarkHint(hint.First);
        tweenB = view.MarkHint(hint.Second);
    }

    /// <summary>The reshuffle: at least once, and until the board holds a move.</summary>
    public void Reshuffle()
    {
        if (Holding) return;
        state.Reshuffle();
    }

    /// <summary>The start mode the record and the high-score list of this game name.</summary>
    protected abstract Mode PlayedMode { get; }

    /// <summary>Lays the views of a new board out and fills it: for Y from the top row down (or from the bottom row
    /// up) and X from the left (or the right) a view per cell, then the ids until a move exists.</summary>
    protected void FillNewBoard(bool topRowFirst)
    {
        int cols = Board.colPiece, rows = Board.rowPiece;
        Views.Allocate(cols, rows);
        Layout.ComputeStart(cols, rows);
        for (int i = 0; i < rows; i++)
        {
            int y = topRowFirst ? rows - 1 - i : i;
            for (int j = 0; j < cols; j++)
            {
                int x = topRowFirst ? j : cols - 1 - j;
                Views.Put(x, y, view.TakeView(), Layout);
            }
        }
        Board.FillBoard();
        ShowChanged();
    }

    /// <summary>Takes the board of a saved record: views row by row from the bottom, each row from the right, each with
    /// its saved id; then empty cells drop their views and the others show their ids.</summary>
    protected void RestoreBoard(UserData data)
    {
        Board.RestoreBoard(data.Col, data.Row, data.GetMatrix());
        int cols = Board.colPiece, rows = Board.rowPiece;
        Views.Allocate(cols, rows);
        Layout.ComputeStart(cols, rows);
        for (int y = 0; y < rows; y++)
        {
            for (int x = cols - 1; x >= 0; x--)
            {
                var tile = view.TakeView();
                tile.Id = data.PicPiece[y * cols + x].Id;
                Views.Put(x, y, tile, Layout);
            }
        }
        for (int x = 0; x < cols; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                int id = Board.IdAt(x, y);
                if (id == -1) Look.DropView(PicturePiece[x, y]);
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
        highScoreSaved = false;
        hold = null;
        CanClick = true;
        lastClick = null;
        removing = null;
        pendingTaps.Clear();
        view.ForgetLines();
        state.Reset();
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

    private void StartRemoval(Piece first, Piece sender)
    {
        removing = (first, sender);
        var routine = StartCoroutine(EatEffect(first, sender));
        if (removing is not null) removal = routine;
    }

    // The line shows and the board's removal effect runs; then the removal completes.
    private IEnumerator EatEffect(Piece first, Piece sender)
    {
        view.DrawEatLine();
        if (Settings.TapsWaitForRemoval) CanClick = false;
        var effect = Look.RemovalEffect(first, sender);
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
        view.SettleShake();
        var removal = state.CompleteRemoval();
        Show(lbMoney, currentMoney);
        Views.ApplySlides(removal.Slides);
        Look.DropViews(first, sender);
        lastClick = null;
        ClearHints();
        CanClick = true;
        if (!checkFinish())
        {
            KeepProgress();
            // Once the time is up, the game ends with this removal: the taps that waited for it go unplayed.
            if (afterTimeUp is null) ApplyPendingTaps();
            else pendingTaps.Clear();
            return;
        }
        pendingTaps.Clear();
        state.LevelCleared();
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
        state.ClearHint();
    }

    /// <summary>The views of the cells that took new ids show them; a board whose ids moved has no removals to take
    /// back.</summary>
    protected void ShowChanged() => state.BoardChanged();

    // A view of this board whose tile is still there: a removed tile may stay visible for a moment but takes no tap.
    internal bool IsOnBoard(Piece view) =>
        view.X >= 0 && view.X < PicturePiece.GetLength(0) && view.Y >= 0 && view.Y < PicturePiece.GetLength(1)
        && PicturePiece[view.X, view.Y] == view && Board.IdAt(view.X, view.Y) != -1;

    private void Select(Piece tile)
    {
        lastClick = tile;
        view.ShowSelected(tile, true);
    }
}
