using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Platform;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Services;

namespace Twinlink.Game.Screens;

/// <summary>The play screen's shell: its state, the back key and shortcuts, the buttons around the board and the
/// dialogs (pause, rating, finish). The board controller plays the game; the shell shows dialogs and changes scenes.</summary>
public sealed partial class MainGame : Component, IApplicationEvents, IDumpSource
{
    public const float DialogTime = 0.3f;
    public const float HiddenX = -1000f;
    public const float NoticeSeconds = 5f;
    public const string NoticeText = "Thanks for rating us game";

    public static MainGame? Instance;

    static MainGame() => ProcessState.OnReset(() => Instance = null);

    public GameObject? pauseWindows;
    public GameObject? rateUsWindows;
    public GameObject? finishWindows;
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
    public GameObject? objNoti;
    public Label? txtNoti;
    public InputField? inputScore;

    /// <summary>The pause dialog's own switch markers, kept in step with <see cref="MusicOff"/> and
    /// <see cref="SoundOff"/>.</summary>
    public GameObject? pauseMusicOff;
    public GameObject? pauseSoundOff;

    public MainGameState mainGameState;
    public int starRate;

    /// <summary>The game's page, opened by the rating button.</summary>
    public string rateAppUrl = "https://twinlink.example/rate";

    /// <summary>The page opened after a five-star rating.</summary>
    public string fiveStarRateUrl = "https://twinlink.example/rate?stars=5";

    protected override void Awake()
    {
        Instance = this;
        SoundManager.StopAudio(SoundManager.Instance?.MenuMainBG);
        if (GlobalSettings.EnableMusic) SoundManager.PlayBackgroundSound(SoundManager.Instance?.MenuGamePlayBG);
    }

    protected override void Start()
    {
        ShowMusicSwitch();
        ShowSoundSwitch();
        mainGameState = MainGameState.PLAYING;
        Platform.SleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            switch (mainGameState)
            {
                case MainGameState.PLAYING: btnMenuPause_Click(); break;
                case MainGameState.PAUSE: btnMenuResume_Click(); break;
                case MainGameState.FINISH: btnFinishNo_Click(); break;
            }
            return;
        }
        if (World.Events.Focused is not null) return;
        if (Input.GetKeyDown(Key.P))
        {
            if (mainGameState == MainGameState.PLAYING) btnMenuPause_Click();
            else if (mainGameState == MainGameState.PAUSE) btnMenuResume_Click();
        }
        if (Input.GetKeyDown(Key.M)) BtnMusicClick();
        if (Input.GetKeyDown(Key.S)) BtnSoundClick();
    }

    protected override void OnDestroy() => CancelInvoke(nameof(DisableNoti));

    public void btnMenuPause_Click()
    {
        pauseWindows?.SetActive(true);
        ShowPanel(panelPause);
        mainGameState = MainGameState.PAUSE;
        AdsScript.Instance?.DestroyBanner();
        AdsScript.Instance?.ShowInterstitial();
    }

    public void btnMenuResume_Click()
    {
        AdsScript.Instance?.DestroyBanner();
        Platform.SleepTimeout = SleepTimeout.NeverSleep;
        if (pauseWindows is null) return;
        mainGameState = MainGameState.PLAYING;
        HidePanel(panelPause);
    }

    public void btnMenuReset_Click()
    {
        AdsScript.Instance?.DestroyBanner();
        Platform.SleepTimeout = SleepTimeout.NeverSleep;
        if (GameClassical.Instance.Alive())
        {
            GameClassical.Instance!.level = 1;
            GameClassical.Instance.InitNewGame(false);
        }
        if (pauseWindows is null) return;
        pauseWindows.SetActive(false);
        mainGameState = MainGameState.PLAYING;
        RestoreBoardAtOnce();
    }

    public void btnMenuExit_Click()
    {
        Platform.SleepTimeout = SleepTimeout.NeverSleep;
        if (GameClassical.Instance.Alive()) SaveData.Save(GameClassical.Instance!.GetData());
        AdsScript.Instance?.ShowInterstitial();
        StopMusicAndLoadMenu();
    }

    public void btnFinishYes_Click()
    {
        if (GameClassical.Instance.Alive()) LeaderBoard.PostToLeaderBoard(GameClassical.Instance!.currentMoney);
        SoundManager.StopAudio(SoundManager.Instance?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }

    public void btnFinishNo_Click()
    {
        SaveData.DeleteSave();
        StopMusicAndLoadMenu();
    }

    public void BtnMusicClick()
    {
        GlobalSettings.EnableMusic = !GlobalSettings.EnableMusic;
        var on = GlobalSettings.EnableMusic;
        ShowMusicSwitch();
        if (on) SoundManager.PlayBackgroundSound(SoundManager.Instance?.MenuGamePlayBG);
        else SoundManager.StopAudio(SoundManager.Instance?.MenuGamePlayBG);
    }

    public void BtnSoundClick()
    {
        GlobalSettings.EnableSound = !GlobalSettings.EnableSound;
        ShowSoundSwitch();
    }

    /// <summary>Shows the leaderboard; a game in play pauses first, so the time does not run behind the window.</summary>
    public void BtnLeaderboard()
    {
        if (mainGameState == MainGameState.PLAYING) btnMenuPause_Click();
        LeaderBoard.ShowLeaderBoardUI();
    }

    public void btnWatchVideo_Click() { }

    public void AddOneSearchPoint()
    {
        if (GameClassical.Instance.Alive()) GameClassical.Instance!.RewardVideo();
    }

    /// <summary>Closing the window during play keeps the game, as the exit button does.</summary>
    public void OnApplicationQuit()
    {
        if (mainGameState != MainGameState.FINISH && GameClassical.Instance.Alive())
            SaveData.Save(GameClassical.Instance!.GetData());
    }

    /// <summary>Leaving the window during play pauses the game.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && mainGameState == MainGameState.PLAYING) btnMenuPause_Click();
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused && mainGameState == MainGameState.PLAYING) btnMenuPause_Click();
    }

    public void Dump(JsonObject state)
    {
        state["state"] = mainGameState.ToString();
        state["mode"] ??= GameMode.Mode.ToString();
    }

    private void ShowMusicSwitch()
    {
        MusicOff?.SetActive(!GlobalSettings.EnableMusic);
        pauseMusicOff?.SetActive(!GlobalSettings.EnableMusic);
    }

    private void ShowSoundSwitch()
    {
        SoundOff?.SetActive(!GlobalSettings.EnableSound);
        pauseSoundOff?.SetActive(!GlobalSettings.EnableSound);
    }

    private void StopMusicAndLoadMenu()
    {
        SoundManager.StopAudio(SoundManager.Instance?.MenuGamePlayBG);
        SoundManager.StopAudio(SoundManager.Instance?.MenuMainBG);
        Scenes.LoadScene("Menu");
    }
}
