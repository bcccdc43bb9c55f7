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
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Path = Twinlink.Game.Board.Path;

namespace Twinlink.Game.FreeBoard;

/// <summary>
/// The free board: the removal game on a board that grows with the level up to maxima set by the start mode, with
/// square tiles scaled to fit a rectangle. A pair counts one point, tiles never slide, and the hint and the
/// reshuffle sit on two countdown buttons. Tile views are made from a template for every level and destroyed when
/// removed.
/// </summary>
public sealed class GameBoard : Component, IDumpSource, ITapTargets, IApplicationEvents
{
    public static GameBoard? Instance;

    static GameBoard() => ProcessState.OnReset(() => Instance = null);

    private readonly BoardRules rules = new(new WorldRandom(GameContext.Random));
    private readonly TileGrid<Piece> views = new();
    private readonly TileLayout layout = new();
    private readonly List<GameObject> lines = [];

    public int level = 10;
    private int maxRowPiece = 9;
    private int maxColPiece = 16;
    public int maxPictureNum = 35;
    public int pieceSize = 70;
    public float padding = 2;
    public GameObject? finishConfirm;
    public Label? lbMoney;
    public InputField? lbName;
    public Label? lbLevel;
    public Label? uiPanel;
    public int currentMoney;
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

    /// <summary>Optional: the level timer's bar, reported by the dump.</summary>
    public Slider? timeBar;

    /// <summary>Room between the tiles and the edge of <see cref="boardFrame"/>.</summary>
    public const float FrameMargin = 16f;

    public GameBoard() => rules.PathFound = TracePath;

    public Piece[,] PicturePiece => views.PicturePiece;
    public Vector3[,] PieceLocation => views.PieceLocation;
    public int[,] Matrix => rules.Matrix;
    public int[,] CacularMatrix => rules.CacularMatrix;
    public List<int> LimitPicture => rules.LimitPicture;
    public List<int> AutoRand => rules.AutoRand;
    public IReadOnlyList<Point> lstLinePoint => rules.lstLinePoint;

    /// <summary>The tile tapped first and waiting for its partner, or null.</summary>
    public Piece? lastClick { get; set; }

    /// <summary>Set by the finish check when the board holds no tile.</summary>
    public bool isWin { get; set; }

    /// <summary>The most rows and columns a board may have in this game's start mode.</summary>
    public (int Rows, int Cols) Maxima => (maxRowPiece, maxColPiece);

    /// <summary>The size of the board in play and the number of distinct ids.</summary>
    public (int Cols, int Rows, int Pictures) Size => (colPiece, rowPiece, pictureNum);

    public float CurrentScale => currentScale;

    protected override void Awake()
    {
        Instance = this;
        (maxRowPiece, maxColPiece) = GameMode.Mode switch
        {
            Mode.Easy => (5, 10),
            Mode.Normal => (6, 13),
            Mode.Hard => (9, 16),
            _ => (maxRowPiece, maxColPiece),
        };
    }

    protected override void Start()
    {
        Prefs.SetFloat("boardX", boardX);
        Prefs.SetFloat("boardY", boardY);
        Prefs.SetFloat("boardWidth", boardWidth);
        Prefs.SetFloat("boardHeight", boardHeight);
        level = 1;
        if (AdsScript.Instance.Alive()) AdsScript.Instance!.HideBanner();
        if (GameMode.Mode == Mode.Continue) ContinueGame();
        else InitNewGame();
    }

    /// <summary>While the game is on: the end of the level time finishes the game; H asks for a hint and R for a
    /// reshuffle, through the countdown buttons.</summary>
    protected override void Update()
    {
        if (State != MainGameState.PLAYING) return;
        if (TimerCount.Instance.Alive() && TimerCount.Instance!.currentTime <= 0)
        {
            TimeIsOut();
            return;
        }
        if (World.Events.Focused is not null) return;
        if (Input.GetKeyDown(Key.H)) cdFind?.Search_Click();
        if (Input.GetKeyDown(Key.R)) cdReset?.Reset_Click();
    }

    /// <summary>Restores the saved game with its start mode. A saved game that cannot be read or is not a game of this
    /// board (larger than its largest size, other pictures, numbers out of range) is kept aside and a new game starts
    /// instead.</summary>
    public void ContinueGame()
    {
        var time = (int)(TimerCount.Instance?.countTime ?? SaveLimits.Widest.MaxTime);
        var data = SaveData.Load(new SaveLimits(maxColPiece, maxRowPiece, maxPictureNum, time));
        if (data is null)
        {
            Log.Info("There is no saved game to continue; a new game starts.");
            InitNewGame();
            return;
        }
        GameMode.Mode = data.ModeEasy switch { 1 => Mode.Easy, 2 => Mode.Normal, _ => Mode.Hard };
        DestroyChildren();
        currentMoney = data.Coint;
        level = data.Level;
        ShowLevelAndScore();
        isWin = false;
        TimerCount.Instance?.SetTime(data.Time);
        SetState(MainGameState.PLAYING);
        rowPiece = data.Row;
        colPiece = data.Col;
        if (data.SearchTime > 0 && cdFind is not null) cdFind.startTime = data.SearchTime;
        if (data.ResetTime > 0 && cdReset is not null) cdReset.startTime = data.ResetTime;
        ComputeLayout();
        rules.RestoreBoard(colPiece, rowPiece, data.GetMatrix());
        views.Allocate(colPiece, rowPiece);
        CreateViews(data.PicPiece);
        for (var x = 0; x < colPiece; x++)
        {
            for (var y = 0; y < rowPiece; y++)
            {
                var id = Matrix[x + 1, y + 1];
                if (id == -1) PicturePiece[x, y].GameObject.Destroy();
                else PicturePiece[x, y].SetImage(id, 0);
            }
        }
    }

    public void InitNewGame()
    {
        while (true)
        {
            DestroyChildren();
            if (level == 1) currentMoney = 0;
            ShowLevelAndScore();
            isWin = false;
            TimerCount.Instance?.ResetTime(level);
            SetState(MainGameState.PLAYING);
            SetLevelSize();
            rules.AllocateBoard(colPiece, rowPiece, pictureNum);
            InitPicture();
            if (!(checkFinish() && isWin)) break;
            level++;
        }
        SaveData.Save(GetData(), GameScenes.FreeBoard);
    }

    private void InitPicture()
    {
        Log.Info("colPiece: " + colPiece + ", rowPiece: " + rowPiece);
        ComputeLayout();
        views.Allocate(colPiece, rowPiece);
        CreateViews(null);
        rules.FillBoard();
        views.ShowIds(rules.Changed, Matrix, 0);
    }

    /// <summary>Refills the board's ids from scratch (every id twice, then random extra pairs); views are not touched.</summary>
    public void NewGame() => rules.NewGame();

    /// <summary>True when the board holds no tile (and sets <see cref="isWin"/>); otherwise reshuffles until a move exists.</summary>
    public bool checkFinish()
    {
        if (rules.IsEmpty())
        {
            isWin = true;
            return true;
        }
        rules.ReshuffleUntilMove();
        views.ShowIds(rules.Changed, Matrix, 0);
        return false;
    }

    public void FinishGame()
    {
        if (!isWin) return;
        level++;
        InitNewGame();
    }

    public UserData GetData()
    {
        var data = new UserData
        {
            Row = rowPiece,
            Col = colPiece,
            Level = level,
            Coint = currentMoney,
            Time = (int)(TimerCount.Instance?.currentTime ?? 0),
            SearchTime = Cooldown(cdFind),
            ResetTime = Cooldown(cdReset),
            ModeEasy = GameMode.ModeCode(GameMode.Mode),
        };
        data.SetPicturePiece(PicturePiece);
        data.SetMatrix(Matrix);
        return data;
    }

    public void Piece_Click(Piece sender)
    {
        if (!IsOnBoard(sender)) return;
        var first = lastClick;
        if (!first.Alive())
        {
            Select(sender);
            SoundManager.PlayAudio(SoundManager.Instance?.Select);
            return;
        }
        if (first!.X == sender.X && first.Y == sender.Y) return;
        if (first.Id != sender.Id)
        {
            ShowSelected(first, false);
            Select(sender);
            SoundManager.PlayAudio(SoundManager.Instance?.SelectOld);
            return;
        }
        if (!min_way(first.X, first.Y, sender.X, sender.Y))
        {
            ShowSelected(first, false);
            lastClick = null;
            SoundManager.PlayAudio(SoundManager.Instance?.NotMatch);
            return;
        }
        DrawEatLine();
        currentMoney = ScoreData.Add(currentMoney, 1);
        if (lbMoney.Alive()) lbMoney!.Text = currentMoney.ToString();
        HavePoint(first.X, first.Y, sender.X, sender.Y);
        StartCoroutine(DestroyAfter(lineTime, first.GameObject, sender.GameObject));
        lastClick = null;
        SoundManager.PlayAudio(SoundManager.Instance?.Match);
        if (checkFinish() && isWin)
        {
            level++;
            InitNewGame();
        }
    }

    public void TimeIsOut()
    {
        SetState(MainGameState.FINISH);
        if (lbFinalScore.Alive()) lbFinalScore!.Text = currentMoney.ToString();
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
    public void SaveGame() => SaveData.Save(GetData(), GameScenes.FreeBoard);

    /// <summary>The finish dialog's save button: the score goes into the high-score list and the menu opens.</summary>
    public void BtnSaveScore_Click()
    {
        SaveHighScore();
        LoadMenu();
    }

    /// <summary>The menu button: a game in play is kept for the menu's continue, then the menu opens.</summary>
    public void BtnBackToMenu_Click()
    {
        if (State != MainGameState.FINISH) SaveGame();
        if (AdsScript.Instance.Alive()) AdsScript.Instance!.ShowInterstitial();
        LoadMenu();
    }

    public void SaveHighScore()
    {
        SaveData.DeleteSave();
        var score = new ScoreData(lbName.Alive() ? lbName!.Text : "", currentMoney);
        SaveData.SaveHighScore(score, GameMode.ModeCode(GameMode.Mode));
    }

    public void HavePoint(int x1, int y1, int x2, int y2) => rules.HavePoint(x1, y1, x2, y2);

    public bool min_way(int X1, int Y1, int X2, int Y2) => rules.min_way(X1, Y1, X2, Y2);

    public List<Point> LstPoint() => rules.LstPoint();

    public bool CanEat() => rules.CanEat();

    public bool HasItemToEat()
    {
        bool found = rules.HasItemToEat();
        views.ShowIds(rules.Changed, Matrix, 0);
        return found;
    }

    public void SwapItem(List<Point> list)
    {
        rules.SwapItem(list);
        views.ShowIds(rules.Changed, Matrix, 0);
    }

    public void Swap(Piece source, Piece target)
    {
        rules.Swap(new Point(source.X + 1, source.Y + 1), new Point(target.X + 1, target.Y + 1));
        views.ShowIds(rules.Changed, Matrix, 0);
    }

    /// <summary>The hint: finds the first move and marks its two tiles; a board without a move is reshuffled until it has one.</summary>
    public void SearchPiece()
    {
        if (rules.FindMove(out var move))
        {
            PicturePiece[move.First.X, move.First.Y].PlaySelectedAnim();
            PicturePiece[move.Second.X, move.Second.Y].PlaySelectedAnim();
            return;
        }
        rules.ReshuffleUntilMove();
        views.ShowIds(rules.Changed, Matrix, 0);
    }

    /// <summary>The reshuffle button: reshuffles at least once, and until the board holds a move.</summary>
    public void Reshuffle()
    {
        rules.Reshuffle();
        views.ShowIds(rules.Changed, Matrix, 0);
    }

    public void DrawEatLine()
    {
        for (var i = 0; i + 1 < lstLinePoint.Count; i++) StartCoroutine(DrawLine(lstLinePoint[i], lstLinePoint[i + 1]));
    }

    /// <summary>The local position of a path point; a point on the ring stands one tile pitch outside the nearest cell.</summary>
    public Vector3 PointPosition(Point point)
    {
        int x = point.X, y = point.Y;
        if (x >= 0 && x < colPiece && y >= 0 && y < rowPiece) return PieceLocation[x, y];
        int cx = x, cy = y;
        float dx = 0, dy = 0, pitch = layout.pieceWidth + layout.padding;
        if (x == -1) { cx = 0; dx = -pitch; }
        if (y == -1) { cy = 0; dy = -pitch; }
        if (x == colPiece) { cx = colPiece - 1; dx = pitch; }
        if (y == rowPiece) { cy = rowPiece - 1; dy = pitch; }
        return PieceLocation[cx, cy] + new Vector3(dx, dy, 0);
    }

    /// <summary>Shows one segment of the path between two points for <see cref="lineTime"/> seconds. The segment
    /// stands at the midpoint, turned for a horizontal segment, and reaches from one point to the other.</summary>
    public IEnumerator DrawLine(Point pointStart, Point pointFinish)
    {
        var shift = new Vector3(padding, padding, padding);
        var posStart = PointPosition(pointStart) + shift;
        var posFinish = PointPosition(pointFinish) + shift;
        var average = new Vector3((posStart.X + posFinish.X) * 0.5f, (posStart.Y + posFinish.Y) * 0.5f, 0);
        var go = Instantiate(prbLine!, Transform);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = average;
        if (pointStart.X != pointFinish.X) go.Transform.LocalRotation = 90;
        var thickness = go.Transform.Size.X;
        go.Transform.Size = go.Transform.Size with { Y = Vector3.Distance(posStart, posFinish) + thickness };
        lines.Add(go);
        yield return Wait.Seconds(lineTime);
        go.Destroy();
        lines.Remove(go);
    }

    public GameObject? TileAt(int x, int y) =>
        x >= 0 && x < PicturePiece.GetLength(0) && y >= 0 && y < PicturePiece.GetLength(1)
        && PicturePiece[x, y].Alive() ? PicturePiece[x, y].GameObject : null;

    GameObject? ITapTargets.TargetAt(int x, int y) => TileAt(x, y);

    /// <summary>Closing the window during play keeps the game, as leaving for the menu does.</summary>
    public void OnApplicationQuit()
    {
        if (State != MainGameState.FINISH) SaveGame();
    }

    public void Dump(JsonObject state)
    {
        state["mode"] = GameMode.Mode.ToString();
        state["level"] = level;
        state["score"] = currentMoney;
        if (TimerCount.Instance.Alive()) state["time"] = TimerCount.Instance!.currentTime;
        if (timeBar.Alive()) state["timeBar"] = timeBar!.Value;
        state["search"] = MathF.Max(0, cdFind?.currentTime ?? 0);
        state["reset"] = MathF.Max(0, cdReset?.currentTime ?? 0);
        state["canClick"] = true;
        state["lastClick"] = lastClick.Alive() ? new JsonArray(lastClick!.X, lastClick.Y) : null;
        state["cols"] = colPiece;
        state["rows"] = rowPiece;
        var matrix = new JsonArray();
        for (var x = 0; x < Matrix.GetLength(0); x++)
        {
            var column = new JsonArray();
            for (var y = 0; y < Matrix.GetLength(1); y++) column.Add(Matrix[x, y]);
            matrix.Add(column);
        }
        state["matrix"] = matrix;
        state["path"] = new JsonArray([.. lstLinePoint.Select(p => (JsonNode)new JsonArray(p.X, p.Y))]);
        var tiles = new JsonArray();
        for (var y = 0; y < PicturePiece.GetLength(1); y++)
            for (var x = 0; x < PicturePiece.GetLength(0); x++)
                tiles.Add(TileState(PicturePiece[x, y], x, y));
        state["tiles"] = tiles;
        lines.RemoveAll(l => !l.IsAlive);
        state["lines"] = new JsonArray([.. lines.Select(l => (JsonNode)new JsonObject
        {
            ["x"] = l.Transform.LocalPosition.X,
            ["y"] = l.Transform.LocalPosition.Y,
            ["length"] = l.Transform.Size.Y,
            ["rotation"] = l.Transform.LocalRotation,
        })]);
    }

    // Whole seconds of cooldown left; a ready button (or one not started yet) has none.
    private static int Cooldown(CountdownButton? button) => Math.Max(0, (int)(button?.currentTime ?? 0));

    private static JsonObject TileState(Piece? view, int x, int y)
    {
        var alive = view.Alive();
        return new JsonObject
        {
            ["x"] = x,
            ["y"] = y,
            ["id"] = view?.Id ?? -1,
            ["active"] = alive && view!.GameObject.ActiveInHierarchy,
            ["selected"] = alive && view!.IsSelected,
            ["hinted"] = alive && view!.HighlightShown,
            ["scale"] = new JsonArray(view?.Transform.LocalScale.X ?? 0, view?.Transform.LocalScale.Y ?? 0),
        };
    }

    private void LoadMenu()
    {
        SoundManager.StopAudio(SoundManager.Instance?.MenuGamePlayBG);
        SoundManager.StopAudio(SoundManager.Instance?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }

    private MainGameState State => MainGame.Instance.Alive() ? MainGame.Instance!.mainGameState : MainGameState.PLAYING;

    private static void SetState(MainGameState state)
    {
        if (MainGame.Instance.Alive()) MainGame.Instance!.mainGameState = state;
    }

    // A view of this board whose tile is still there: a removed tile stays visible for a moment but takes no tap.
    private bool IsOnBoard(Piece view) =>
        view.X >= 0 && view.X < colPiece && view.Y >= 0 && view.Y < rowPiece
        && PicturePiece.GetLength(0) == colPiece && PicturePiece.GetLength(1) == rowPiece
        && PicturePiece[view.X, view.Y] == view && Matrix[view.X + 1, view.Y + 1] != -1;

    private void Select(Piece view)
    {
        lastClick = view;
        ShowSelected(view, true);
    }

    // The view's own look sets an unscaled size; the board's layout scale goes back on top of it.
    private void ShowSelected(Piece view, bool selected)
    {
        view.SetSelected(selected);
        var scale = view.Transform.LocalScale;
        view.Transform.LocalScale = new Vector3(scale.X * currentScale, scale.Y * currentScale, 1);
    }

    private void ShowLevelAndScore()
    {
        if (lbLevel.Alive()) lbLevel!.Text = "Level: " + level;
        if (lbMoney.Alive()) lbMoney!.Text = currentMoney.ToString();
    }

    private void SetLevelSize()
    {
        if (GameMode.Mode == Mode.Hard)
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
        layout.pieceWidth = layout.pieceHeight = currentScale * pieceSize;
        layout.padding = padding * currentScale;
        layout.ComputeStart(colPiece, rowPiece);
        FitFrame();
    }

    private void FitFrame()
    {
        if (boardFrame is null || !boardFrame.GameObject.IsAlive) return;
        var low = layout.PositionOf(0, 0);
        var high = layout.PositionOf(colPiece - 1, rowPiece - 1);
        var margin = new Vector2(FrameMargin * 2 + layout.pieceWidth);
        boardFrame!.LocalPosition = Transform.LocalPosition + (low + high) * 0.5f;
        boardFrame.Size = new Vector2(high.X - low.X, high.Y - low.Y) + margin;
    }

    // Row by row from the bottom, each row from the right; a continued game gives each view its saved id.
    private void CreateViews(List<PicPiece>? saved)
    {
        for (var y = 0; y < rowPiece; y++)
        {
            for (var x = colPiece - 1; x >= 0; x--)
            {
                var obj = Instantiate(piece!, Transform);
                obj.Transform.LocalScale = new Vector3(currentScale, currentScale, 1);
                var view = obj.GetComponent<Piece>()!;
                views.Put(x, y, view, layout);
                if (saved is not null && x + colPiece * y < saved.Count) view.Id = saved[x + colPiece * y].Id;
            }
        }
    }

    private void DestroyChildren()
    {
        foreach (var child in Transform.Children) child.GameObject.Destroy();
        lines.Clear();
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
