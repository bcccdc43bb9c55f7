using System.Globalization;
using System.Text.Json.Nodes;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Classical;

/// <summary>
/// The level controller of the play scene: a board of the configured size laid out with fixed tiles from the pool,
/// twenty points a pair, tiles that shrink away and slide by the level, and counted hints and reshuffles that a cleared
/// board may add to. Starts a level or continues the saved game, and ends the game when the time is up; the play
/// itself is the <see cref="PlaySession"/>'s.
/// </summary>
public sealed class GameClassical : PlaySession
{
    public static GameClassical? Instance;

    public Transform? panelScale;

    /// <summary>The pools the tile views and line segments come from.</summary>
    public ObjectPoolManager? pools;
    public int scoreAdd => Settings.ScorePerPair;
    public int maxRowPiece => Settings.MaxRows;
    public int maxColPiece => Settings.MaxCols;
    public int maxPictureNum => Settings.Pictures;
    public int pieceWidth => (int)Settings.TileSize.X;
    public int pieceHeight => (int)Settings.TileSize.Y;
    public float padding => Settings.Padding;
    public float lineTime => Settings.LineSeconds;
    public int ofsetLine = 10;
    public int ofsetBack = 10;
    private readonly int maxSearch = 1;
    private readonly int maxReset = 0;
    public Label? txtSearchCount;
    public Label? txtResetCount;

    /// <summary>The hint and reshuffle buttons, shown spent when none are left; optional.</summary>
    public UIButton? btnSearch;
    public UIButton? btnReset;
    private OfferLook? searchLook;
    private OfferLook? resetLook;

    /// <summary>Hints left.</summary>
    public int currentSearch
    {
        get => Rules.Hints;
        private set => Rules.Hints = value;
    }

    /// <summary>Reshuffles left.</summary>
    public int currentReset
    {
        get => Rules.Reshuffles;
        private set => Rules.Reshuffles = value;
    }

    protected override Mode PlayedMode => gameState.StartMode.Mode;

    /// <summary>The day's board a daily game plays (<c>daily-YYYY-MM-DD</c>), or null for the classical board.</summary>
    public string? dayBoard;

    public override string BoardName => dayBoard ?? ReplayFormat.Classical;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        Look = new ClassicalLook(this);
        Rules.Stuck += () => SoundManager.PlayAudio(sound?.NoMove);
        TilesLeft += () => CheckShowAds();
        HighScoreSaved += score =>
            Log.Info("Save Hight score, name: " + score.Name + ", score: " + Text(score.Score));
        currentSearch = maxSearch;
        currentReset = maxReset;
        if (dayBoard is null && Prefs.HasKey("CurrentLevel")) level = Prefs.GetInt("CurrentLevel", level);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        ads?.DestroyBanner();
        scaleHeight = (int)(panelScale?.Size.Y ?? 0f) / maxRowPiece - 4;
        if (gameState.StartMode.Mode == Mode.Continue) ContinueGame();
        else InitNewGame(false);
    }

    public override void OfferHint()
    {
        if (shell.Alive()) BtnSearch_Clicked();
    }

    public override void OfferReshuffle()
    {
        if (shell.Alive()) BtnReset_Clicked();
    }

    /// <summary>Starts a level: a fresh board of the configured size, the full time, and a save. Without
    /// <paramref name="keepScore"/> the score starts at 0; on level 1 the counters start again.</summary>
    public void InitNewGame(bool keepScore)
    {
        ads?.HideBanner();
        StopRemoval();
        if (Transform.ChildCount > 0) pools?.ReturnAll();
        if (!keepScore) currentMoney = 0;
        if (level == 1)
        {
            currentSearch = maxSearch;
            currentReset = maxReset;
        }
        ShowCounters();
        ShowLevelAndScore();
        isWin = false;
        timer?.ResetTime(level);
        SetState(MainGameState.PLAYING);
        Board.AllocateBoard(maxColPiece, maxRowPiece, maxPictureNum);
        SyncLayout();
        FillNewBoard(topRowFirst: true);
        if (checkFinish()) FinishGame();
        SaveGameInPlay();
    }

    /// <summary>Restores the saved game; from here on a classical game counts as <see cref="Mode.Hard"/>. A saved game that
    /// cannot be read or is not a game of this board (larger, other pictures, numbers out of range) is kept aside and
    /// a new game starts instead.</summary>
    public void ContinueGame()
    {
        ads?.HideBanner();
        var data = gameState.Saves.Load(new SaveLimits(maxColPiece, maxRowPiece, maxPictureNum, LevelTime()), playScene);
        // A continued daily game leaves the classical start mode as it was.
        if (dayBoard is null) gameState.StartMode.Mode = Mode.Hard;
        else gameState.StartMode.EndContinue();
        if (data is null)
        {
            Log.Info("There is no saved game to continue; a new game starts.");
            InitNewGame(false);
            return;
        }
        StopRemoval();
        foreach (var child in Transform.Children.ToArray()) child.GameObject.Destroy();
        currentMoney = data.Coint;
        currentSearch = data.SearchTime;
        currentReset = data.ResetTime;
        ShowCounters();
        level = data.Level;
        ShowLevelAndScore();
        isWin = false;
        timer?.SetTime(data.Time);
        SetState(MainGameState.PLAYING);
        SyncLayout();
        Layout.ComputeStart(data.Col, data.Row);
        Log.Error("pieceWidth :" + Text(pieceWidth) + " ,pieceHeight " + Text(pieceHeight) + ",startPositionX "
                  + FloatText(Layout.startPositionX) + ",startPositionY " + FloatText(Layout.startPositionY));
        RestoreBoard(data);
    }

    /// <summary>A new game from level 1 (the pause dialog's restart).</summary>
    public override void Restart()
    {
        level = 1;
        InitNewGame(false);
    }

    /// <summary>Shows the banner when the middle of the bottom row is free (always on boards under 7 columns).</summary>
    public bool CheckShowAds()
    {
        int cols = Board.colPiece;
        if (cols - 3 < 4) return true;
        for (int x = 3; x < cols - 3; x++)
        {
            if (Matrix[x, 1] != -1) return false;
        }
        ads?.ShowBanner();
        return true;
    }

    /// <summary>After a cleared board: the next level, by chance one more hint and one more reshuffle, score kept.</summary>
    public override void FinishGame()
    {
        if (!isWin) return;
        level++;
        currentSearch += GameRandom.Range(0, 2);
        if (GameRandom.Range(0, 4) == 3) currentReset++;
        InitNewGame(true);
    }

    /// <summary>Once the game has ended: the finish window opens.</summary>
    protected override void AfterEnd()
    {
        if (shell.Alive()) shell!.ShowFinishWindows();
    }

    /// <summary>The time is up: an advertisement shows.</summary>
    protected override void ShowFinish()
    {
        ads?.ShowInterstitial();
    }

    /// <summary>The hint button: spends a hint and marks a removable pair; with none left it only plays the miss
    /// sound. Ignored while a pair is being removed.</summary>
    public void BtnSearch_Clicked()
    {
        if (!CanClick) return;
        if (currentSearch < 1)
        {
            SoundManager.PlayAudio(sound?.NotMatch);
            return;
        }
        currentSearch--;
        ShowCounters();
        SearchPiece();
    }

    /// <summary>The reshuffle button: spends a reshuffle and reshuffles the board at least once and until it holds a
    /// move; with none left it only plays the miss sound. Ignored while a pair is being removed.</summary>
    public void BtnReset_Clicked()
    {
        if (!CanClick) return;
        if (currentReset < 1)
        {
            SoundManager.PlayAudio(sound?.NotMatch);
            return;
        }
        currentReset--;
        ShowCounters();
        Reshuffle();
    }

    protected override (int Search, int Reset) SavedOffers() => (currentSearch, currentReset);

    protected override void DumpOffers(JsonObject state)
    {
        state["search"] = currentSearch;
        state["reset"] = currentReset;
    }

    private int LevelTime() => (int)(timer?.countTime ?? SaveLimits.Widest.MaxTime);

    private void SyncLayout()
    {
        Layout.pieceWidth = pieceWidth;
        Layout.pieceHeight = pieceHeight;
        Layout.padding = padding;
    }

    private void ShowCounters()
    {
        Show(txtSearchCount, currentSearch);
        Show(txtResetCount, currentReset);
        if (btnSearch.Alive()) (searchLook ??= new OfferLook(btnSearch!, sound)).Show(currentSearch > 0);
        if (btnReset.Alive()) (resetLook ??= new OfferLook(btnReset!, sound)).Show(currentReset > 0);
    }

    private static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);
}
