using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Path = Twinlink.Game.Board.Path;

namespace Twinlink.Game.FreeBoard;

/// <summary>
/// The free board: the removal game on a board that grows with the level up to maxima set by its difficulty, with
/// square tiles scaled to fit a rectangle. A pair counts one point, tiles never slide, and the hint and the
/// reshuffle sit on two countdown buttons. Tile views are made from a template for every level and destroyed when
/// removed. The play itself is the <see cref="PlaySession"/>'s.
/// </summary>
public sealed class GameBoard : PlaySession
{
    public static GameBoard? Instance;

    private int maxRowPiece = 9;
    private int maxColPiece = 16;
    public int maxPictureNum => Settings.Pictures;
    public int pieceSize => (int)Settings.TileSize.X;
    public float padding => Settings.Padding;
    public GameObject? finishConfirm;
    public Label? uiPanel;
    public CountdownButton? cdFind;
    public CountdownButton? cdReset;
    public Prefab? piece;
    private int rowPiece = 7;
    private int colPiece = 15;
    private int pictureNum = 35;
    public float boardWidth;
    public float boardHeight;
    public float boardX;
    public float boardY;
    private float currentScale;
    public Prefab? prbLine;

    /// <summary>Optional: a panel beside the board that is fitted around the tiles of every level.</summary>
    public Transform? boardFrame;

    /// <summary>Optional: shows the score when the time is up.</summary>
    public Label? lbFinalScore;

    /// <summary>Optional: the level timer's bar.</summary>
    public Slider? timeBar;

    /// <summary>Room between the tiles and the edge of <see cref="boardFrame"/>.</summary>
    public const float FrameMargin = 16f;

    public GameBoard() => StartLevel = 10;

    /// <summary>The most rows and columns a board may have in this game's difficulty.</summary>
    public (int Rows, int Cols) Maxima => (maxRowPiece, maxColPiece);

    /// <summary>The size of the board in play and the number of distinct ids.</summary>
    public (int Cols, int Rows, int Pictures) Size => (colPiece, rowPiece, pictureNum);

    public float CurrentScale => currentScale;

    protected override void Awake()
    {
        SetMaxima();
        Settings = BoardSettings.Free(maxColPiece, maxRowPiece);
        base.Awake();
        Instance = this;
        Look = new FreeBoardLook(this);
        Board.PathFound = TracePath;
        foreach (var button in new[] { cdFind, cdReset })
        {
            if (button is null) continue;
            button.board = this;
            button.sound = sound;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Prefs.SetFloat("boardX", boardX);
        Prefs.SetFloat("boardY", boardY);
        Prefs.SetFloat("boardWidth", boardWidth);
        Prefs.SetFloat("boardHeight", boardHeight);
        level = 1;
        if (ads.Alive()) ads!.HideBanner();
        if (gameState.StartMode.Mode == Mode.Continue) ContinueGame();
        else InitNewGame();
    }

    /// <summary>While the game is on: the end of the level time finishes the game; the board's input is heard only
    /// while the game is on.</summary>
    protected override void Update()
    {
        InputOpen = false;
        if (State != MainGameState.PLAYING) return;
        if (timer.Alive() && timer!.currentTime <= 0)
        {
            TimeIsOut();
            return;
        }
        InputOpen = true;
    }

    // H asks for a hint and R for a reshuffle, through the countdown buttons.
    public override void OfferHint() => cdFind?.Search_Click();

    public override void OfferReshuffle() => cdReset?.Reset_Click();

    /// <summary>Restores the saved game with its difficulty. A saved game that cannot be read or is not a game of this
    /// board (larger than its largest size, other pictures, numbers out of range) is kept aside and a new game starts
    /// instead. Either way the classical start mode is the one from before the continue.</summary>
    public void ContinueGame()
    {
        gameState.StartMode.EndContinue();
        var time = (int)(timer?.countTime ?? SaveLimits.Widest.MaxTime);
        var data = gameState.Saves.Load(new SaveLimits(maxColPiece, maxRowPiece, maxPictureNum, time), playScene);
        if (data is null)
        {
            Log.Info("There is no saved game to continue; a new game starts.");
            InitNewGame();
            return;
        }
        gameState.StartMode.FreeMode = data.ModeEasy switch { 1 => Mode.Easy, 2 => Mode.Normal, _ => Mode.Hard };
        ClearBoard();
        currentMoney = data.Coint;
        level = data.Level;
        ShowLevelAndScore();
        isWin = false;
        timer?.SetTime(data.Time);
        SetState(MainGameState.PLAYING);
        rowPiece = data.Row;
        colPiece = data.Col;
        if (data.SearchTime > 0 && cdFind is not null) cdFind.startTime = data.SearchTime;
        if (data.ResetTime > 0 && cdReset is not null) cdReset.startTime = data.ResetTime;
        ComputeLayout();
        RestoreBoard(data);
    }

    public void InitNewGame()
    {
        while (true)
        {
            ClearBoard();
            if (level == 1) currentMoney = 0;
            ShowLevelAndScore();
            isWin = false;
            timer?.ResetTime(level);
            SetState(MainGameState.PLAYING);
            SetLevelSize();
            Board.AllocateBoard(colPiece, rowPiece, pictureNum);
            Log.Info("colPiece: " + colPiece + ", rowPiece: " + rowPiece);
            ComputeLayout();
            FillNewBoard(topRowFirst: false);
            if (!(checkFinish() && isWin)) break;
            level++;
        }
        SaveGameInPlay();
    }

    /// <summary>Refills the board's ids from scratch (every id twice, then random extra pairs); views are not touched.</summary>
    public void NewGame() => Board.NewGame();

    public override void FinishGame()
    {
        if (!isWin) return;
        level++;
        InitNewGame();
    }

    // A game that ended before the player chose a name is posted once the finish dialog has the name.
    private bool postAwaitsName;

    /// <summary>Once the game has ended: it is posted to the leaderboard under the player's name (when none is chosen
    /// yet, once the finish dialog's save has made the typed one the player's), and the finish dialog shows its
    /// score.</summary>
    protected override void AfterEnd()
    {
        postAwaitsName = finishConfirm.Alive() && gameState is { Player.Chosen: null };
        if (!postAwaitsName) PostGame();
        Show(lbFinalScore, currentMoney);
    }

    /// <summary>The time is up: the finish dialog shows.</summary>
    protected override void ShowFinish()
    {
        if (!finishConfirm.Alive()) return;
        finishConfirm!.SetActive(true);
        if (finishConfirm.Transform.Find("Panel") is { } panel)
        {
            panel.LocalScale = new Vector3(0.8f, 0.8f, 1);
            panel.TweenScale(Vector3.One, 0.3f).SetEase(EaseType.OutBack).SetUnscaled();
        }
    }

    /// <summary>A new game from level 1 (the pause dialog's restart).</summary>
    public override void Restart()
    {
        level = 1;
        InitNewGame();
    }

    /// <summary>Keeps the game in play for the menu's continue (the pause dialog's exit).</summary>
    public void SaveGame() => SaveGameInPlay();

    /// <summary>The finish dialog's save button, once the name is the player's: a game not posted yet is posted, the
    /// score goes into the high-score list and the menu opens.</summary>
    public void BtnSaveScore_Click()
    {
        if (postAwaitsName)
        {
            postAwaitsName = false;
            PostGame();
        }
        SaveHighScore();
        LoadMenu();
    }

    /// <summary>The menu button: once the shell's question is answered yes (at once without a shell), a game in play
    /// is kept for the menu's continue and the menu opens.</summary>
    public void BtnBackToMenu_Click()
    {
        if (shell.Alive()) shell!.ConfirmLeave(LeaveForMenu);
        else LeaveForMenu();
    }

    private void LeaveForMenu()
    {
        if (State != MainGameState.FINISH) SaveGame();
        if (ads.Alive()) ads!.ShowInterstitial();
        LoadMenu();
    }

    public void SwapItem(List<Point> list)
    {
        Board.SwapItem(list);
        ShowChanged();
    }

    public void Swap(Piece source, Piece target)
    {
        Board.Swap(new Point(source.X + 1, source.Y + 1), new Point(target.X + 1, target.Y + 1));
        ShowChanged();
    }

    protected override Mode PlayedMode => gameState.StartMode.FreeMode;

    public override string BoardName => PlayedMode switch
    {
        Mode.Easy => ReplayFormat.FreeEasy,
        Mode.Normal => ReplayFormat.FreeNormal,
        _ => ReplayFormat.FreeHard,
    };

    // Whole seconds of cooldown left; a ready button (or one not started yet) has none.
    protected override (int Search, int Reset) SavedOffers() => (Cooldown(cdFind), Cooldown(cdReset));

    protected override void DumpOffers(JsonObject state)
    {
        state["search"] = MathF.Max(0, cdFind?.currentTime ?? 0);
        state["reset"] = MathF.Max(0, cdReset?.currentTime ?? 0);
    }

    private static int Cooldown(CountdownButton? button) => Math.Max(0, (int)(button?.currentTime ?? 0));

    // A continued game keeps the largest maxima, so that a game of any difficulty can be read.
    private void SetMaxima()
    {
        if (gameState.StartMode.Mode == Mode.Continue) return;
        (maxRowPiece, maxColPiece) = MaximaOf(gameState.StartMode.FreeMode);
    }

    /// <summary>The most rows and columns a board of the difficulty <paramref name="mode"/> may have.</summary>
    public static (int Rows, int Cols) MaximaOf(Mode mode) => mode switch
    {
        Mode.Easy => (5, 10),
        Mode.Normal => (6, 13),
        _ => (9, 16),
    };

    /// <summary>The size of the board of <paramref name="level"/>: the largest on the hard difficulty, else growing
    /// with the level up to the maxima with an even number of cells, and the distinct pictures it holds.</summary>
    public static (int Cols, int Rows, int Pictures) LevelSize(bool hard, int level, int maxCols, int maxRows, int pictures)
    {
        if (hard) return (maxCols, maxRows, pictures);
        int cols = Math.Min(maxCols, level + 3), rows = Math.Min(maxRows, level + 3);
        if (rows * cols % 2 != 0) cols--;
        return (cols, rows, Math.Min(pictures, rows * cols / 2));
    }

    /// <summary>The scale of square tiles of <paramref name="tileSize"/> with <paramref name="padding"/> between them
    /// that fits a board of the given size into the rectangle.</summary>
    public static float FitScale(float width, float height, int cols, int rows, int tileSize, float padding) =>
        MathF.Min(
            width / ((float)(tileSize * cols) + (cols - 1) * padding),
            height / ((float)(rows * tileSize) + padding * (rows - 1)));

    private void LoadMenu()
    {
        SoundManager.StopAudio(sound?.MenuGamePlayBG);
        SoundManager.StopAudio(sound?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }

    private void SetLevelSize()
    {
        var hard = gameState.StartMode.FreeMode == Mode.Hard;
        if (hard) Transform.LocalScale = Vector3.One;
        (colPiece, rowPiece, pictureNum) = LevelSize(hard, level, maxColPiece, maxRowPiece, maxPictureNum);
    }

    private void ComputeLayout()
    {
        currentScale = FitScale(boardWidth, boardHeight, colPiece, rowPiece, pieceSize, padding);
        TileScale = currentScale;
        Layout.pieceWidth = Layout.pieceHeight = currentScale * pieceSize;
        Layout.padding = padding * currentScale;
        Layout.ComputeStart(colPiece, rowPiece);
        FitFrame();
    }

    private void FitFrame()
    {
        if (boardFrame is null || !boardFrame.GameObject.IsAlive) return;
        var low = Layout.PositionOf(0, 0);
        var high = Layout.PositionOf(colPiece - 1, rowPiece - 1);
        var margin = new Vector2(FrameMargin * 2 + Layout.pieceWidth);
        boardFrame!.LocalPosition = Transform.LocalPosition + (low + high) * 0.5f;
        boardFrame.Size = new Vector2(high.X - low.X, high.Y - low.Y) + margin;
    }

    private void ClearBoard()
    {
        StopRemoval();
        foreach (var child in Transform.Children) child.GameObject.Destroy();
    }

    private void TracePath(Path path)
    {
        var prefix = path.Stage switch
        {
            PathStage.StraightDecreasingX or PathStage.OneCorner => "Region 1- Trai: ",
            PathStage.StraightIncreasingX => "Region 1- Phai: ",
            PathStage.StraightDecreasingY => "Region 1- len: ",
            PathStage.StraightIncreasingY => "Region 1- xuong: ",
            PathStage.TwoCornersSameColumn => "Region 3-1: ",
            _ => "Region 3-2: ",
        };
        Log.Info(prefix + path);
    }
}
