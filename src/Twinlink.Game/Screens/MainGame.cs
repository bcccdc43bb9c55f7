using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Platform;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Services;

namespace Twinlink.Game.Screens;

/// <summary>The play screen's shell: its state, the back key and shortcuts, the buttons around the board and the
/// dialogs (pause, rating, finish). The board controller plays the game; the shell shows dialogs and changes scenes.
/// The scene builder hands it the board it frames, the level time, the sound manager and the services.</summary>
/// <remarks>The state is read from what is shown, in one place (<see cref="mainGameState"/>): the game is
/// <see cref="MainGameState.PLAYING"/> exactly when no window shows, so the board is in reach of a tap and the level
/// time runs; while any window shows, even one sliding in or out, it is <see cref="MainGameState.PAUSE"/> (or
/// <see cref="MainGameState.FINISH"/> once the time is up) and the time stands still. A panel that slides out takes no
/// click; its window is switched off when it has gone, and the game plays from that frame on.</remarks>
public sealed partial class MainGame : NoticeScreen, IApplicationEvents, IDumpSource
{
    public const float DialogTime = 0.3f;
    public const float HiddenX = -1000f;
    public const string NoticeText = "Thanks for rating us game";
    public const string RestartQuestion = "Start again from level 1?";
    public const string RestartDetail = "This game's score will be lost.";
    public const string LeaveQuestion = "Leave this board for the menu?";
    public const string LeaveDetail = "Its game is kept: Continue brings it back.";

    /// <summary>The finish window's question, and its words for a game the leaderboard server did not issue (a server
    /// is set, but it could not be reached when the game started, or the game was continued), which is kept on this
    /// computer only.</summary>
    public const string PostQuestion = "Post your score to the leaderboard?";
    public const string KeepQuestion = "Keep your score on this computer?";

    /// <summary>The shell of the play scene, for the board controllers; set when the shell is made.</summary>
    public static MainGame? Instance;

    public GameObject? pauseWindows;
    public GameObject? rateUsWindows;
    public GameObject? finishWindows;
    public GameObject? confirmWindows;
    public Label? confirmQuestion;
    public Label? confirmDetail;

    /// <summary>The question's No, which has the keyboard focus when a question opens.</summary>
    public UIButton? confirmNo;
    public CanvasGroup? panelPause;
    public CanvasGroup? panelFinish;
    public CanvasGroup? panelRateUs;
    public CanvasGroup? mainBoard;
    public GameObject? SoundOff;
    public GameObject? MusicOff;
    public GameObject? star_1;
    public GameObject? star_2;
    public GameObject? star_3;
    public GameObject? star_4;
    public GameObject? star_5;
    public InputField? inputScore;

    /// <summary>The finish window's question above its yes and no.</summary>
    public Label? postCaption;

    /// <summary>The finish window's name, which its yes settles before the score is posted.</summary>
    public FinishName? finishName;

    /// <summary>The pause dialog's own switch markers, kept in step with <see cref="MusicOff"/> and
    /// <see cref="SoundOff"/>.</summary>
    public GameObject? pauseMusicOff;
    public GameObject? pauseSoundOff;

    public int starRate;

    /// <summary>Where the finish window's panel comes to rest (0: the middle), and what runs once it is shown.</summary>
    public float finishX;
    public Action? finishShown;

    /// <summary>The world's settings, saved game and start mode.</summary>
    public GameState gameState { get; private set; } = null!;

    /// <summary>The board whose game the restart, the exit, the finish window, the leaderboard button and closing the
    /// window act on.</summary>
    public IPlayBoard? board { get; private set; }

    /// <summary>The play scene whose board's saved game the exit and closing the window keep and the finish window's
    /// no deletes.</summary>
    public string boardScene { get; private set; } = GameScenes.GamePlay;

    /// <summary>Takes what the play scene hands the shell, before the shell awakes: the board it frames, and from the
    /// scene's context the world's state, the play scene the saved game names, the level timer, and the world's sound
    /// manager and services.</summary>
    public void Use(PlayContext context, IPlayBoard framed)
    {
        (board, boardScene, gameState, timer) = (framed, context.PlayScene, context.State, context.Timer);
        (sound, ads, leaderboard) = (context.Sound, context.Ads, context.Leaderboard);
    }

    // The level timer, whose seconds left the dump shows.
    private TimerCount? timer;

    public SoundManager? sound { get; private set; }

    public AdsScript? ads { get; private set; }

    /// <summary>The game's page, opened by the rating button.</summary>
    public string rateAppUrl = "https://twinlink.example/rate";

    /// <summary>The page opened after a five-star rating.</summary>
    public string fiveStarRateUrl = "https://twinlink.example/rate?stars=5";

    // The time is up: the game is over whatever shows.
    private bool finished;

    // What the open question's yes does.
    private Action? confirmed;

    // The back key came again while the rating window slid out: the pause window it goes back to closes too.
    private bool backAfterRating;

    // The window has lost the focus, or is minimised: the pause window stays until the player is back.
    private bool focusLost;
    private bool minimised;

    protected override void Awake()
    {
        Instance = this;
        AddKeyHandlers();
        SoundManager.StopAudio(sound?.MenuMainBG);
        if (gameState.Settings.EnableMusic) SoundManager.PlayBackgroundSound(sound?.MenuGamePlayBG);
    }


    /// <summary>The play-scene state, read from what is shown: <see cref="MainGameState.FINISH"/> once the time is
    /// up, else <see cref="MainGameState.PAUSE"/> while a window shows (a dialog of the scene, the notice aside) and
    /// <see cref="MainGameState.PLAYING"/> when none does. Setting <see cref="MainGameState.FINISH"/> ends the game;
    /// setting another state starts it again (a new level), and the windows still decide whether it plays.</summary>
    public MainGameState mainGameState
    {
        get => finished ? MainGameState.FINISH : WindowShown() ? MainGameState.PAUSE : MainGameState.PLAYING;
        set => finished = value == MainGameState.FINISH;
    }

    protected override void Start()
    {
        ShowMusicSwitch();
        ShowSoundSwitch();
        KeepAwakeWhilePlaying();
    }

    // The screen stays awake while the game plays; a pause, a dialog, the finish and leaving give it back.
    private void KeepAwakeWhilePlaying()
    {
        var wanted = mainGameState == MainGameState.PLAYING ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        if (Platform.SleepTimeout != wanted) Platform.SleepTimeout = wanted;
    }

    protected override void Update()
    {
        base.Update();
        KeepAwakeWhilePlaying();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Platform.SleepTimeout = SleepTimeout.SystemSetting;
        if (Instance == this) Instance = null;
    }

    /// <summary>Puts the shell's keys on the key stack. The back key acts on the window on top: the question says
    /// no (and takes every key while it is asked), the rating or the pause window slides out; under no window it leaves
    /// a finished game and pauses a game in play. A window already sliding out is closed, so the press goes to what
    /// lies under it: the pause window the rating goes back to closes as well, and a game whose pause window slides
    /// out pauses again. P pauses and resumes; M and S switch music and sound.</summary>
    private void AddKeyHandlers()
    {
        var events = World.Events;
        if (confirmWindows is not null) events.AddKeyHandler(confirmWindows, KeyLayer.Window, QuestionKey);
        if (rateUsWindows is not null) events.AddBackHandler(rateUsWindows, BackFromRating);
        if (pauseWindows is not null) events.AddBackHandler(pauseWindows, BackFromPause);
        events.AddKeyHandler(GameObject, KeyLayer.Screen, ScreenKey);
    }

    private bool QuestionKey(Key key)
    {
        if (key == Key.Escape) BtnConfirmNoClick();
        return true;
    }

    private void BackFromRating()
    {
        if (IsClosing(panelRateUs)) backAfterRating = true;
        else ClickCancel();
    }

    private void BackFromPause()
    {
        if (IsClosing(panelPause)) btnMenuPause_Click();
        else btnMenuResume_Click();
    }

    private bool ScreenKey(Key key)
    {
        if (key == Key.Escape)
        {
            if (finished) btnFinishNo_Click();
            else btnMenuPause_Click();
            return true;
        }
        if (World.Events.Focused is not null) return false;
        switch (key)
        {
            case Key.P when mainGameState == MainGameState.PLAYING || IsClosing(panelPause):
                btnMenuPause_Click();
                return true;
            case Key.P:
                btnMenuResume_Click();
                return true;
            case Key.M:
                BtnMusicClick();
                return true;
            case Key.S:
                BtnSoundClick();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Opens the pause window over a game in play, or slides it back in while it is sliding out.</summary>
    public void btnMenuPause_Click()
    {
        if (mainGameState != MainGameState.PLAYING && !IsClosing(panelPause)) return;
        pauseWindows?.SetActive(true);
        ShowPanel(panelPause);
        ads?.DestroyBanner();
        ads?.ShowInterstitial();
    }

    /// <summary>Slides the open pause window out; the game plays again once it has gone. A click that comes late,
    /// once the window has lost the focus, leaves it open.</summary>
    public void btnMenuResume_Click()
    {
        ads?.DestroyBanner();
        if (Away || !IsOpen(pauseWindows, panelPause)) return;
        HidePanel(panelPause);
    }

    /// <summary>Asks whether to start again from level 1; the pause window stays under the question. A click that
    /// comes late, after the pause window began to slide out or gave way to another, does nothing.</summary>
    public void btnMenuReset_Click()
    {
        if (IsOpen(pauseWindows, panelPause)) Confirm(RestartQuestion, RestartDetail, Restart);
    }

    /// <summary>Keeps the game and opens the menu; a board that asks before leaving asks first. A click under an open
    /// question does nothing.</summary>
    public void btnMenuExit_Click()
    {
        if (Asking) return;
        if (board is { AsksBeforeLeaving: true }) ConfirmLeave(Exit);
        else Exit();
    }

    /// <summary>Posts the score under the player's name (the one typed, when the window asks for it) and opens the
    /// menu; a name the server refuses keeps the window open, with the field in edit.</summary>
    public void btnFinishYes_Click()
    {
        if (finishName is null) PostAndLeave();
        else finishName.Confirm(PostAndLeave);
    }

    private void PostAndLeave()
    {
        board?.PostGame();
        SoundManager.StopAudio(sound?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }

    public void btnFinishNo_Click()
    {
        gameState.Saves.DeleteSave(boardScene);
        StopMusicAndLoadMenu();
    }

    public void BtnMusicClick()
    {
        gameState.Settings.EnableMusic = !gameState.Settings.EnableMusic;
        var on = gameState.Settings.EnableMusic;
        ShowMusicSwitch();
        if (on) SoundManager.PlayBackgroundSound(sound?.MenuGamePlayBG);
        else SoundManager.StopAudio(sound?.MenuGamePlayBG);
    }

    public void BtnSoundClick()
    {
        gameState.Settings.EnableSound = !gameState.Settings.EnableSound;
        ShowSoundSwitch();
    }

    /// <summary>Shows the leaderboard over the pause window (opened first, or kept from sliding out), so that the
    /// game is paused when the leaderboard closes.</summary>
    public void BtnLeaderboard()
    {
        btnMenuPause_Click();
        leaderboard?.ShowLeaderBoardUI(board?.BoardName ?? LeaderboardBoards.Classical);
    }

    /// <summary>Closing the window during play keeps the game, as the exit button does.</summary>
    public void OnApplicationQuit()
    {
        if (mainGameState != MainGameState.FINISH && board is not null)
            gameState.Saves.Save(board.SavedRecord(), boardScene);
    }

    /// <summary>Leaving the window during play pauses the game, also while the pause window is sliding out; it stays
    /// paused until the window has the focus again.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        focusLost = !hasFocus;
        if (focusLost) btnMenuPause_Click();
    }

    /// <summary>Minimising the window pauses the game as losing the focus does.</summary>
    public void OnApplicationPause(bool paused)
    {
        minimised = paused;
        if (minimised) btnMenuPause_Click();
    }

    /// <summary>The state, and what the shell decides for the board: the level time (also while the board is hidden
    /// behind the pause window) and whether the board takes taps. The shell is built after the board, so these
    /// members replace the board controller's.</summary>
    public void Dump(JsonObject state)
    {
        state["state"] = mainGameState.ToString();
        state["mode"] ??= gameState.StartMode.Mode.ToString();
        state["time"] = timer.Alive() ? timer!.currentTime : null;
        state["canClick"] = mainGameState == MainGameState.PLAYING && (bool?)state["canClick"] != false;
    }

    private bool Away => focusLost || minimised;

    private void ShowMusicSwitch()
    {
        MusicOff?.SetActive(!gameState.Settings.EnableMusic);
        pauseMusicOff?.SetActive(!gameState.Settings.EnableMusic);
    }

    private void ShowSoundSwitch()
    {
        SoundOff?.SetActive(!gameState.Settings.EnableSound);
        pauseSoundOff?.SetActive(!gameState.Settings.EnableSound);
    }

    private void StopMusicAndLoadMenu()
    {
        SoundManager.StopAudio(sound?.MenuGamePlayBG);
        SoundManager.StopAudio(sound?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }
}
