using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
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
public sealed class GameBoard : PlaySession, IApplicationEvents
{
    public static GameBoard? Instance;

    private int maxRowPiece = 9;
    private int maxColPiece = 16;
    public int maxPictureNum = 35;
    public int pieceSize = 70;
    public float padding = 2;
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
    private readonly float lineTime = 0.1f;

    /// <summary>Optional: a panel beside the board that is fitted around the tiles of every level.</summary>
    public Transform? boardFrame;

    /// <summary>Optional: shows the score when the time is up.</summary>
    public Label? lbFinalScore;

    /// <summary>Optional: the level timer's bar.</summary>
    public Slider? timeBar;

    /// <summary>Room between the tiles and the edge of <see cref="boardFrame"/>.</summary>
    public const float FrameMargin = 16f;

    public GameBoard() => level = 10;

    /// <summary>The most rows and columns a board may have in this game's difficulty.</summary>
    public (int Rows, int Cols) Maxima => (maxRowPiece, maxColPiece);

    /// <summary>The size of the board in play and the number of distinct ids.</summary>
    public (int Cols, int Rows, int Pictures) Size => (colPiece, rowPiece, pictureNum);

    public float CurrentScale => currentScale;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        Board.PathFound = TracePath;
        SetMaxima();
        foreach (var button in new[] { cdFind, cdReset })
        {
            if (button is null) continue;
            button.board = this;
            button.sound = sound;
        }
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

    /// <summary>While the game is on: the end of the level time finishes the game; H asks for a hint and R for a
    /// reshuffle, through the countdown buttons.</summary>
    protected override void Update()
    {
        if (State != MainGameState.PLAYING) return;
        if (timer.Alive() && timer!.currentTime <= 0)
        {
            TimeIsOut();
            return;
        }
        base.Update();
        if (World.Events.Focused is not null) return;
        if (Input.GetKeyDown(Key.H)) cdFind?.Search_Click();
        if (Input.GetKeyDown(Key.R)) cdReset?.Reset_Click();
    }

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

    /// <summary>Ends the game: the finish dialog shows, and the game is posted to the leaderboard.</summary>
    public void TimeIsOut()
    {
        SetState(MainGameState.FINISH);
        TimeUp(() =>
        {
            PostGame();
            Show(lbFinalScore, currentMoney);
        });
        if (!finishConfirm.Alive()) return;
        finishConfirm!.SetActive(true);
        if (finishConfirm.Transform.Find("Panel") is { } panel)
        {
            panel.LocalScale = new Vector3(0.8f, 0.8f, 1);
            panel.TweenScale(Vector3.One, 0.3f).SetEase(EaseType.OutBack).SetUnscaled();
        }
    }

    /// <summary>A new game from level 1 (the pause dialog's restart).</summary>
    public void Restart()
    {
        level = 1;
        InitNewGame();
    }

    /// <summary>Keeps the game in play for the menu's continue (the pause dialog's exit).</summary>
    public void SaveGame() => SaveGameInPlay();

    /// <summary>The finish dialog's save button: the score goes into the high-score list and the menu opens.</summary>
    public void BtnSaveScore_Click()
    {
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

    public void SaveHighScore()
    {
        gameState.Saves.DeleteSave(playScene);
        var score = new ScoreData(lbName.Alive() ? lbName!.Text : "", currentMoney) { Replay = replays?.Finished?.FileName };
        gameState.Saves.SaveHighScore(score, StartMode.ModeCode(PlayedMode));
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

    /// <summary>Closing the window during play keeps the game, as leaving for the menu does.</summary>
    public void OnApplicationQuit()
    {
        if (State != MainGameState.FINISH) SaveGame();
    }

    protected override Mode PlayedMode => gameState.StartMode.FreeMode;

    public override string BoardName => PlayedMode switch
    {
        Mode.Easy => ReplayFormat.FreeEasy,
        Mode.Normal => ReplayFormat.FreeNormal,
        _ => ReplayFormat.FreeHard,
    };

    protected override int ScorePerPair => 1;

    protected override float TileScale => currentScale;

    protected override bool Slides => false;

    protected override float LineSeconds => lineTime;

    // Whole seconds of cooldown left; a ready button (or one not started yet) has none.
    protected override (int Search, int Reset) SavedOffers() => (Cooldown(cdFind), Cooldown(cdReset));

    protected override void DumpOffers(JsonObject state)
    {
        state["search"] = MathF.Max(0, cdFind?.currentTime ?? 0);
        state["reset"] = MathF.Max(0, cdReset?.currentTime ?? 0);
    }

    protected override Piece MakeView()
    {
        var obj = Instantiate(piece!, Transform);
        obj.Transform.LocalScale = new Vector3(currentScale, currentScale, 1);
        return obj.GetComponent<Piece>()!;
    }

    protected override void DropView(Piece view) => view.GameObject.Destroy();

    protected override IEnumerator RemovalEffect(Piece first, Piece sender)
    {
        yield break;
    }

    // The removed tiles stay visible for the line's time.
    protected override void DropViews(Piece first, Piece sender) => StartCoroutine(DestroyAfter(lineTime, first.GameObject, sender.GameObject));

    protected override GameObject? TakeLine() => Instantiate(prbLine!, Transform);

    // The segment stands at the midpoint shifted by the padding, turned for a horizontal segment, and reaches from one
    // point to the other and half its thickness beyond each.
    protected override void ShapeLine(Transform rect, Point start, Point finish, Vector3 posStart, Vector3 posFinish)
    {
        var shift = new Vector3(padding, padding, padding);
        posStart += shift;
        posFinish += shift;
        rect.LocalPosition = new Vector3((posStart.X + posFinish.X) * 0.5f, (posStart.Y + posFinish.Y) * 0.5f, 0);
        if (start.X != finish.X) rect.LocalRotation = 90;
        rect.Size = rect.Size with { Y = Vector3.Distance(posStart, posFinish) + rect.Size.X };
    }

    protected override void DropLine(GameObject segment) => segment.Destroy();

    private static int Cooldown(CountdownButton? button) => Math.Max(0, (int)(button?.currentTime ?? 0));

    // A continued game keeps the largest maxima, so that a game of any difficulty can be read.
    private void SetMaxima()
    {
        if (gameState.StartMode.Mode == Mode.Continue) return;
        (maxRowPiece, maxColPiece) = gameState.StartMode.FreeMode switch
        {
            Mode.Easy => (5, 10),
            Mode.Normal => (6, 13),
            _ => (9, 16),
        };
    }

    private void LoadMenu()
    {
        SoundManager.StopAudio(sound?.MenuGamePlayBG);
        SoundManager.StopAudio(sound?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }

    private void SetLevelSize()
    {
        if (gameState.StartMode.FreeMode == Mode.Hard)
        {
            colPiece = maxColPiece;
            rowPiece = maxRowPiece;
            Transform.LocalScale = Vector3.One;
            pictureNum = maxPictureNum;
            return;
        }
        colPiece = Math.Min(maxColPiece, level + 3);
        rowPiece = Math.Min(maxRowPiece, level + 3);
        if (rowPiece * colPiece % 2 != 0) colPiece--;
        pictureNum = Math.Min(maxPictureNum, rowPiece * colPiece / 2);
    }

    private void ComputeLayout()
    {
        currentScale = MathF.Min(
            boardWidth / ((float)(pieceSize * colPiece) + (colPiece - 1) * padding),
            boardHeight / ((float)(rowPiece * pieceSize) + padding * (rowPiece - 1)));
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

    private IEnumerator DestroyAfter(float seconds, GameObject a, GameObject b)
    {
        yield return Wait.Seconds(seconds);
        a.Destroy();
        b.Destroy();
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
