using System.Globalization;
using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Classical;

/// <summary>
/// The level controller of the play scene: starts a level or continues the saved game, keeps the level, the score and
/// the hint and reshuffle counters, takes the taps on tiles and runs the removal of a pair with its line, checks after
/// every removal whether the board is cleared (next level) or stuck (reshuffle), and ends the game when the time is up.
/// The board itself and its rules live in <see cref="Board"/>; the members here of the same names delegate to it.
/// </summary>
public sealed partial class GameClassical : Component
{
    public static GameClassical? Instance;

    public Transform? panelScale;
    public int level = 1;
    public int scoreAdd = 20;
    public int maxRowPiece = 8;
    public int maxColPiece = 16;
    public int maxPictureNum = 35;
    public int pieceWidth = 70;
    public int pieceHeight = 50;
    public float padding = -4f;
    public Label? lbMoney;
    public Label? lbLevel;
    public int currentMoney;
    public float lineTime = 0.5f;
    public int ofsetLine = 10;
    public int ofsetBack = 10;
    public bool CanClick = true;
    private readonly int maxSearch = 1;
    private readonly int maxReset = 0;
    public Label? txtSearchCount;
    public Label? txtResetCount;
    public InputField? lbName;

    private readonly TileLayout layout = new();
    private readonly TileGrid<Piece> views = new();
    private BoardRules board = null!;
    private bool highScoreSaved;

    static GameClassical() => ProcessState.OnReset(() => Instance = null);

    /// <summary>The board model: the id grid, path search, move finder, generation and sliding.</summary>
    public BoardRules Board => board;

    public Piece[,] PicturePiece => views.PicturePiece;

    public Vector3[,] PieceLocation => views.PieceLocation;

    public int[,] Matrix => board.Matrix;

    public int[,] CacularMatrix => board.CacularMatrix;

    public List<int> LimitPicture => board.LimitPicture;

    public List<int> AutoRand => board.AutoRand;

    /// <summary>The tile tapped first and waiting for its partner, or null.</summary>
    public Piece? lastClick { get; set; }

    /// <summary>Set by the finish check when the board holds no tile.</summary>
    public bool isWin { get; set; }

    /// <summary>The tile height passed with every picture change.</summary>
    public int scaleHeight { get; set; }

    /// <summary>The first tile of the hint currently shown, or null.</summary>
    public Piece? tweenA { get; set; }

    /// <summary>The second tile of the hint currently shown, or null.</summary>
    public Piece? tweenB { get; set; }

    /// <summary>Hints left.</summary>
    public int currentSearch { get; private set; }

    /// <summary>Reshuffles left.</summary>
    public int currentReset { get; private set; }

    private int rowPiece => board.rowPiece;

    private int colPiece => board.colPiece;

    private IReadOnlyList<Point> lstLinePoint => board.lstLinePoint;

    private float startPositionX => layout.startPositionX;

    private float startPositionY => layout.startPositionY;

    protected override void Awake()
    {
        Instance = this;
        board = new BoardRules(new WorldRandom(Random));
        currentSearch = maxSearch;
        currentReset = maxReset;
        if (Prefs.HasKey("CurrentLevel")) level = Prefs.GetInt("CurrentLevel", level);
    }

    protected override void Start()
    {
        AdsScript.Instance?.DestroyBanner();
        scaleHeight = (int)(panelScale?.Size.Y ?? 0f) / maxRowPiece - 4;
        if (GameMode.Mode == Mode.Continue) ContinueGame();
        else InitNewGame(false);
    }

    protected override void Update()
    {
        if (!IsPlaying() || World.Events.Focused is not null) return;
        if (Input.GetKeyDown(Key.H)) BtnSearch_Clicked();
        if (Input.GetKeyDown(Key.R)) BtnReset_Clicked();
    }

    /// <summary>Starts a level: a fresh board of the configured size, the full time, and a save. Without
    /// <paramref name="keepScore"/> the score starts at 0; on level 1 the counters start again.</summary>
    public void InitNewGame(bool keepScore)
    {
        AdsScript.Instance?.HideBanner();
        StopRemoval();
        if (Transform.ChildCount > 0) ObjectPoolManager.Instance?.ReturnAll();
        lastClick = null;
        highScoreSaved = false;
        if (!keepScore) currentMoney = 0;
        if (level == 1)
        {
            currentSearch = maxSearch;
            currentReset = maxReset;
        }
        ShowCounters();
        ShowLevelAndScore();
        isWin = false;
        TimerCount.Instance?.ResetTime(level);
        SetState(MainGameState.PLAYING);
        board.AllocateBoard(maxColPiece, maxRowPiece, maxPictureNum);
        views.Allocate(colPiece, rowPiece);
        SyncLayout();
        layout.ComputeStart(colPiece, rowPiece);
        for (int y = rowPiece - 1; y >= 0; y--)
        {
            for (int x = 0; x < colPiece; x++) views.Put(x, y, TakeView(x, y), layout);
        }
        board.FillBoard();
        views.ShowIds(board.Changed, Matrix, scaleHeight);
        if (checkFinish()) FinishGame();
        SaveData.Save(GetData());
    }

    /// <summary>Restores the saved game; from here on the game counts as <see cref="Mode.Hard"/>. A saved game that
    /// cannot be read or is not a game of this board (larger, other pictures, numbers out of range) is kept aside and
    /// a new game starts instead.</summary>
    public void ContinueGame()
    {
        AdsScript.Instance?.HideBanner();
        var data = SaveData.Load(new SaveLimits(maxColPiece, maxRowPiece, maxPictureNum, LevelTime()));
        GameMode.Mode = Mode.Hard;
        if (data is null)
        {
            Log.Info("There is no saved game to continue; a new game starts.");
            InitNewGame(false);
            return;
        }
        StopRemoval();
        foreach (var child in Transform.Children.ToArray()) child.GameObject.Destroy();
        lastClick = null;
        highScoreSaved = false;
        currentMoney = data.Coint;
        currentSearch = data.SearchTime;
        currentReset = data.ResetTime;
        ShowCounters();
        level = data.Level;
        ShowLevelAndScore();
        isWin = false;
        TimerCount.Instance?.SetTime(data.Time);
        SetState(MainGameState.PLAYING);
        SyncLayout();
        layout.ComputeStart(data.Col, data.Row);
        Log.Error("pieceWidth :" + Text(pieceWidth) + " ,pieceHeight " + Text(pieceHeight) + ",startPositionX "
                  + Text(startPositionX) + ",startPositionY " + Text(startPositionY));
        board.RestoreBoard(data.Col, data.Row, data.GetMatrix());
        views.Allocate(colPiece, rowPiece);
        for (int y = 0; y < rowPiece; y++)
        {
            for (int x = colPiece - 1; x >= 0; x--)
            {
                var view = TakeView(x, y);
                view.Id = data.PicPiece[y * colPiece + x].Id;
                views.Put(x, y, view, layout);
            }
        }
        for (int x = 0; x < colPiece; x++)
        {
            for (int y = 0; y < rowPiece; y++)
            {
                int id = Matrix[x + 1, y + 1];
                if (id == -1) PicturePiece[x, y].RecyclePiece(0f);
                else PicturePiece[x, y].SetImage(id, scaleHeight);
            }
        }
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
            SoundManager.PlayAudio(SoundManager.Instance?.NoMove);
            if (!board.ReshuffleUntilMove()) Log.Info("No arrangement of the tiles left on the board holds a move.");
            views.ShowIds(board.Changed, Matrix, scaleHeight);
        }
        CheckShowAds();
        return false;
    }

    /// <summary>Shows the banner when the middle of the bottom row is free (always on boards under 7 columns).</summary>
    public bool CheckShowAds()
    {
        if (colPiece - 3 < 4) return true;
        for (int x = 3; x < colPiece - 3; x++)
        {
            if (Matrix[x, 1] != -1) return false;
        }
        AdsScript.Instance?.ShowBanner();
        return true;
    }

    /// <summary>After a cleared board: the next level, by chance one more hint and one more reshuffle, score kept.</summary>
    public void FinishGame()
    {
        if (!isWin) return;
        level++;
        currentSearch += Random.Range(0, 2);
        if (Random.Range(0, 4) == 3) currentReset++;
        InitNewGame(true);
    }

    /// <summary>The time is up: the game ends and the finish window opens.</summary>
    public void TimeIsOut()
    {
        SetState(MainGameState.FINISH);
        if (MainGame.Instance.Alive()) MainGame.Instance!.ShowFinishWindows();
        AdsScript.Instance?.ShowInterstitial();
    }

    /// <summary>Enters the score under the name typed in <see cref="lbName"/> into the list of the start mode, once per
    /// game; the finished game can no longer be continued.</summary>
    public void SaveHighScore()
    {
        if (highScoreSaved)
        {
            Log.Info("The score of this game is already in the high-score list.");
            return;
        }
        highScoreSaved = true;
        SaveData.DeleteSave();
        var scoreData = new ScoreData(lbName?.Text ?? "", currentMoney);
        Log.Info("Save Hight score, name: " + scoreData.Name + ", score: " + Text(scoreData.Score));
        SaveData.SaveHighScore(scoreData, GameMode.ModeCode());
    }

    /// <summary>The saved form of the game now.</summary>
    public UserData GetData()
    {
        var data = new UserData
        {
            Row = rowPiece,
            Col = colPiece,
            Level = level,
            Coint = currentMoney,
            Time = (int)(TimerCount.Instance?.currentTime ?? 0f),
            ModeEasy = GameMode.ModeCode(),
            SearchTime = currentSearch,
            ResetTime = currentReset,
        };
        data.SetPicturePiece(PicturePiece);
        data.SetMatrix(Matrix);
        return data;
    }

    /// <summary>The hint button: spends a hint and marks a removable pair. Ignored while a pair is being removed.</summary>
    public void BtnSearch_Clicked()
    {
        if (!CanClick || currentSearch < 1) return;
        currentSearch--;
        Show(txtSearchCount, currentSearch);
        SearchPiece();
    }

    /// <summary>The reshuffle button: spends a reshuffle and reshuffles the board at least once and until it holds a
    /// move. Ignored while a pair is being removed.</summary>
    public void BtnReset_Clicked()
    {
        if (!CanClick || currentReset < 1) return;
        currentReset--;
        Show(txtResetCount, currentReset);
        board.Reshuffle();
        views.ShowIds(board.Changed, Matrix, scaleHeight);
    }

    /// <summary>One more hint (a watched video).</summary>
    public void RewardVideo()
    {
        currentSearch++;
        Show(txtSearchCount, currentSearch);
    }

    /// <summary>The hint: marks the first move (<see cref="tweenA"/>, <see cref="tweenB"/>); a board without one is
    /// reshuffled instead.</summary>
    public void SearchPiece()
    {
        if (board.FindMove(out var move))
        {
            tweenA = PicturePiece[move.First.X, move.First.Y];
            tweenB = PicturePiece[move.Second.X, move.Second.Y];
            tweenA.PlaySelectedAnim();
            tweenB.PlaySelectedAnim();
            return;
        }
        board.ReshuffleUntilMove();
        views.ShowIds(board.Changed, Matrix, scaleHeight);
    }

    public bool min_way(int X1, int Y1, int X2, int Y2) => board.min_way(X1, Y1, X2, Y2);

    public void HavePoint(int x1, int y1, int x2, int y2) => board.HavePoint(x1, y1, x2, y2);

    public List<Point> LstPoint() => board.LstPoint();

    public bool CanEat() => board.CanEat();

    public bool HasItemToEat()
    {
        bool found = board.HasItemToEat();
        views.ShowIds(board.Changed, Matrix, scaleHeight);
        return found;
    }

    private static int LevelTime() => (int)(TimerCount.Instance?.countTime ?? SaveLimits.Widest.MaxTime);

    private Piece TakeView(int x, int y)
    {
        var pool = ObjectPoolManager.Instance ?? throw new InvalidOperationException("The play scene has no ObjectPoolManager.");
        var view = pool.TakePiece(Transform);
        Tweens.Kill(view.Transform);
        if (view.IsSelected) view.SetSelected(false);
        view.Transform.LocalScale = Vector3.One;
        return view;
    }

    private void SyncLayout()
    {
        layout.pieceWidth = pieceWidth;
        layout.pieceHeight = pieceHeight;
        layout.padding = padding;
    }

    // A removal still running belongs to the board being replaced: it must not touch the new one.
    private void StopRemoval()
    {
        StopAllCoroutines();
        CanClick = true;
    }

    private void ShowCounters()
    {
        Show(txtSearchCount, currentSearch);
        Show(txtResetCount, currentReset);
    }

    private void ShowLevelAndScore()
    {
        if (lbLevel.Alive()) lbLevel!.Text = "Level: " + Text(level);
        Show(lbMoney, currentMoney);
    }

    private static void Show(Label? label, int value)
    {
        if (label.Alive()) label!.Text = Text(value);
    }

    private static void SetState(MainGameState state)
    {
        if (MainGame.Instance.Alive()) MainGame.Instance!.mainGameState = state;
    }

    private static bool IsPlaying() => MainGame.Instance.Alive() && MainGame.Instance!.mainGameState == MainGameState.PLAYING;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
