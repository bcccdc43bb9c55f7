using System.Collections;
using System.Globalization;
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
    public int scoreAdd = 20;
    public int maxRowPiece = 8;
    public int maxColPiece = 16;
    public int maxPictureNum = 35;
    public int pieceWidth = (int)TileLayout.ClassicalTileSize.X;
    public int pieceHeight = (int)TileLayout.ClassicalTileSize.Y;
    public float padding = -4f;
    public float lineTime = 0.5f;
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

    private bool highScoreSaved;

    /// <summary>Hints left.</summary>
    public int currentSearch { get; private set; }

    /// <summary>Reshuffles left.</summary>
    public int currentReset { get; private set; }

    protected override int ScorePerPair => scoreAdd;

    protected override float LineSeconds => lineTime;

    protected override bool Slides => true;

    protected override Mode PlayedMode => gameState.StartMode.Mode;

    public override string BoardName => ReplayFormat.Classical;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        currentSearch = maxSearch;
        currentReset = maxReset;
        if (Prefs.HasKey("CurrentLevel")) level = Prefs.GetInt("CurrentLevel", level);
    }

    protected override void Start()
    {
        ads?.DestroyBanner();
        scaleHeight = (int)(panelScale?.Size.Y ?? 0f) / maxRowPiece - 4;
        if (gameState.StartMode.Mode == Mode.Continue) ContinueGame();
        else InitNewGame(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!shell.Alive() || State != MainGameState.PLAYING || World.Events.Focused is not null) return;
        if (Input.GetKeyDown(Engine.Input.Key.H)) BtnSearch_Clicked();
        if (Input.GetKeyDown(Engine.Input.Key.R)) BtnReset_Clicked();
    }

    /// <summary>Starts a level: a fresh board of the configured size, the full time, and a save. Without
    /// <paramref name="keepScore"/> the score starts at 0; on level 1 the counters start again.</summary>
    public void InitNewGame(bool keepScore)
    {
        ads?.HideBanner();
        StopRemoval();
        if (Transform.ChildCount > 0) pools?.ReturnAll();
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
        timer?.ResetTime(level);
        SetState(MainGameState.PLAYING);
        Board.AllocateBoard(maxColPiece, maxRowPiece, maxPictureNum);
        SyncLayout();
        FillNewBoard(topRowFirst: true);
        if (checkFinish()) FinishGame();
        SaveGameInPlay();
    }

    /// <summary>Restores the saved game; from here on the game counts as <see cref="Mode.Hard"/>. A saved game that
    /// cannot be read or is not a game of this board (larger, other pictures, numbers out of range) is kept aside and
    /// a new game starts instead.</summary>
    public void ContinueGame()
    {
        ads?.HideBanner();
        var data = gameState.Saves.Load(new SaveLimits(maxColPiece, maxRowPiece, maxPictureNum, LevelTime()));
        gameState.StartMode.Mode = Mode.Hard;
        if (data is null)
        {
            Log.Info("There is no saved game to continue; a new game starts.");
            InitNewGame(false);
            return;
        }
        StopRemoval();
        foreach (var child in Transform.Children.ToArray()) child.GameObject.Destroy();
        highScoreSaved = false;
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

    /// <summary>The time is up: the game ends (once a removal still running has completed) and the finish window
    /// opens.</summary>
    public void TimeIsOut()
    {
        SetState(MainGameState.FINISH);
        TimeUp(() =>
        {
            if (shell.Alive()) shell!.ShowFinishWindows();
        });
        ads?.ShowInterstitial();
    }

    /// <summary>Enters the score under the name typed in <see cref="PlaySession.lbName"/> into the list of the start
    /// mode, once per game; the finished game can no longer be continued.</summary>
    public void SaveHighScore()
    {
        if (highScoreSaved)
        {
            Log.Info("The score of this game is already in the high-score list.");
            return;
        }
        highScoreSaved = true;
        gameState.Saves.DeleteSave();
        var scoreData = new ScoreData(lbName?.Text ?? "", currentMoney) { Replay = replays?.Finished?.FileName };
        Log.Info("Save Hight score, name: " + scoreData.Name + ", score: " + Text(scoreData.Score));
        gameState.Saves.SaveHighScore(scoreData, gameState.StartMode.ModeCode());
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

    /// <summary>One more hint (a watched video).</summary>
    public void RewardVideo()
    {
        currentSearch++;
        ShowCounters();
    }

    protected override (int Search, int Reset) SavedOffers() => (currentSearch, currentReset);

    protected override void DumpOffers(JsonObject state)
    {
        state["search"] = currentSearch;
        state["reset"] = currentReset;
    }

    protected override void OnStuck() => SoundManager.PlayAudio(sound?.NoMove);

    protected override void OnBoardLeftWithTiles() => CheckShowAds();

    protected override Piece MakeView()
    {
        var pool = pools ?? throw new InvalidOperationException("The play scene has no ObjectPoolManager.");
        var view = pool.TakePiece(Transform);
        Tweens.Kill(view.Transform);
        if (view.IsSelected) view.SetSelected(false);
        view.Transform.LocalScale = Vector3.One;
        return view;
    }

    protected override void DropView(Piece view) => view.RecyclePiece(0f);

    // Both tiles shrink for lineTime while the board takes no tap.
    protected override IEnumerator RemovalEffect(Piece first, Piece sender)
    {
        CanClick = false;
        first.Transform.TweenScale(Vector3.Zero, lineTime);
        sender.Transform.TweenScale(Vector3.Zero, lineTime);
        yield return Engine.Timing.Wait.Seconds(lineTime);
    }

    protected override void DropViews(Piece first, Piece sender)
    {
        first.RecyclePiece(0f);
        sender.RecyclePiece(0f);
    }

    protected override GameObject? TakeLine()
    {
        var segment = pools?.Lines.Take(Transform);
        segment?.Transform.SetParent(Transform);
        return segment;
    }

    // The segment is ofsetLine longer than the span; one that reaches the ring is drawn ofsetBack shorter and drawn
    // back toward the board, and one along the ring is moved in by ofsetBack.
    protected override void ShapeLine(Transform rect, Point s, Point f, Vector3 posStart, Vector3 posFinish)
    {
        rect.LocalPosition = new Vector3((posStart.X + posFinish.X) * 0.5f, (posStart.Y + posFinish.Y) * 0.5f, 0f);
        var size = rect.Size;
        double dx = posFinish.X - posStart.X, dy = posFinish.Y - posStart.Y;
        size.Y = ofsetLine + (int)Math.Sqrt(dx * dx + dy * dy);
        rect.Size = size;

        int colPiece = Board.colPiece, rowPiece = Board.rowPiece;
        float half = ofsetBack / 2;
        Vector3 shift;
        bool shorten;
        if (s.X == f.X && (s.Y == -1 || f.Y == -1)) (shift, shorten) = (new Vector3(0, half, 0), true);
        else if (s.Y == f.Y && f.Y == -1) (shift, shorten) = (new Vector3(0, ofsetBack, 0), false);
        else if (s.X == f.X && (s.Y == rowPiece || f.Y == rowPiece)) (shift, shorten) = (new Vector3(0, -half, 0), true);
        else if (s.Y == f.Y && f.Y == rowPiece) (shift, shorten) = (new Vector3(0, -ofsetBack, 0), false);
        else if (s.Y == f.Y && (s.X == -1 || f.X == -1)) (shift, shorten) = (new Vector3(half, 0, 0), true);
        else if (s.X == f.X && f.X == -1) (shift, shorten) = (new Vector3(ofsetBack, 0, 0), false);
        else if (s.Y == f.Y && (s.X == colPiece || f.X == colPiece)) (shift, shorten) = (new Vector3(-half, 0, 0), true);
        else if (s.X == f.X && f.X == colPiece) (shift, shorten) = (new Vector3(-ofsetBack, 0, 0), false);
        else (shift, shorten) = (Vector3.Zero, false);
        rect.LocalPosition += shift;
        if (shorten) rect.Size = size with { Y = size.Y - ofsetBack };
        if (s.X != f.X) rect.LocalRotation = 90f;
    }

    protected override void DropLine(GameObject segment) => pools?.Lines.Return(segment);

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
