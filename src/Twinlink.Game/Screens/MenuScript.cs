using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Services;

namespace Twinlink.Game.Screens;

/// <summary>The menu: new game, continue, the free board, the high scores, the leaderboard and the two switches, and
/// the notice that a save failed (for one made when leaving a game, it shows as the menu opens). The scene builder
/// hands it the sound manager and the services.</summary>
public sealed class MenuScript : NoticeScreen, IDumpSource
{
    public const string FreeBoardScene = "FreeBoard";
    public const string PlayScene = "GamePlay";

    /// <summary>What the menu asks before a new game takes the place of a saved one.</summary>
    public const string NewGameQuestion = "Start a new game?";

    /// <summary>The world's settings, saved game, high scores and start mode; set by the scene builder.</summary>
    public GameState gameState = null!;

    public SoundManager? sound;
    public AdsScript? ads;

    /// <summary>The daily challenge button.</summary>
    public DailyButton? daily;

    public GameObject? SoundOff;
    public GameObject? MusicOff;

    /// <summary>The continue button, drawn faded while there is no saved classical game.</summary>
    public CanvasGroup? continueLook;

    /// <summary>The play button, which has the keyboard focus when the menu opens with no saved classical game.</summary>
    public UIButton? playButton;

    /// <summary>The free-board dialog's continue button, which takes clicks only while a free-board game is saved.</summary>
    public UIButton? freeContinue;

    public GameObject? highScoreWindows;
    public GameObject? freeBoardWindows;

    /// <summary>The question asked before a new game replaces a saved one.</summary>
    public QuestionWindow? newGameQuestion;

    // What a yes to the new-game question starts.
    private Action? startOnYes;

    /// <summary>The rows of the two high-score columns, best first: rank, name and score in each label.</summary>
    public HighScoreColumn? easyColumn;
    public HighScoreColumn? hardColumn;

    protected override void Start()
    {
        MusicOff?.SetActive(!gameState.Settings.EnableMusic);
        SoundOff?.SetActive(!gameState.Settings.EnableSound);
        SoundManager.StopAudio(sound?.MenuGamePlayBG);
        if (gameState.Settings.EnableMusic) SoundManager.PlayBackgroundSound(sound?.MenuMainBG);
        ads?.ShowBanner();
        var saved = gameState.Saves.HasSave(PlayScene);
        if (continueLook is not null)
        {
            continueLook.Alpha = Look(saved);
            if (continueLook.GetComponent<UIButton>() is { } resume) resume.ShownOff = !saved;
        }
        // Enter goes on with the saved game, or starts one.
        var first = saved ? continueLook?.GetComponent<UIButton>() : playButton;
        if (first is not null) World.Events.SetKeyboardFocus(first);
        if (freeContinue is not null) freeContinue.Interactable = gameState.Saves.HasSave(FreeBoardScene);
        if (freeContinue?.GetComponent<CanvasGroup>() is { } freeLook)
            freeLook.Alpha = Look(gameState.Saves.HasSave(FreeBoardScene));
        if (GameWorld.Of(World).OfferHowToPlay && !gameState.Settings.HowToPlaySeen)
        {
            gameState.Settings.HowToPlaySeen = true;
            BtnHowToPlayClick();
        }
    }

    /// <summary>The back key says no to the new-game question, or closes the high scores or the free-board dialog,
    /// the one on top; M and S switch music and sound.</summary>
    protected override void Awake()
    {
        if (newGameQuestion is not null) World.Events.AddBackHandler(newGameQuestion.Window, BtnNewGameNoClick);
        if (highScoreWindows is not null) World.Events.AddBackHandler(highScoreWindows, BtnHighScoreClose);
        if (freeBoardWindows is not null) World.Events.AddBackHandler(freeBoardWindows, BtnFreeBoardClose);
        World.Events.AddKeyHandler(GameObject, KeyLayer.Screen, SwitchKey);
    }

    private bool SwitchKey(Key key)
    {
        if (key == Key.M) BtnMusicClick();
        else if (key == Key.S) BtnSoundClick();
        return key is Key.M or Key.S;
    }

    /// <summary>True while a new game waits for the leaderboard server to issue it; the menu starts no other game
    /// meanwhile.</summary>
    public bool Starting { get; private set; }

    /// <summary>Starts a classical game; over a saved one, only once the player says yes.</summary>
    public void BtnStartClick() => StartNewGame(PlayScene, () => StartNew(PlayScene, ReplayFormat.Classical));

    /// <summary>The new-game question's yes: the new game starts and the saved one is gone.</summary>
    public void BtnNewGameYesClick()
    {
        var start = startOnYes;
        CloseNewGameQuestion();
        start?.Invoke();
    }

    /// <summary>The new-game question's no (also the back key): the saved game stays, and the menu with it.</summary>
    public void BtnNewGameNoClick() => CloseNewGameQuestion();

    /// <summary>Starts or continues today's daily challenge.</summary>
    public void BtnDailyClick() => daily?.Play();

    /// <summary>Opens <paramref name="scene"/> once <paramref name="ready"/> calls the step it is given; meanwhile the
    /// menu starts no other game.</summary>
    public void StartAfter(string scene, Action<Action> ready)
    {
        if (Starting) return;
        Starting = true;
        StopMusic();
        ready(() =>
        {
            if (this.Alive()) Scenes.LoadScene(scene);
        });
    }

    /// <summary>Continues the saved classical game.</summary>
    public void btnContinue_Click() => Continue(PlayScene);

    /// <summary>Continues the saved free-board game.</summary>
    public void BtnFreeContinueClick() => Continue(FreeBoardScene);

    public void BtnMusicClick()
    {
        gameState.Settings.EnableMusic = !gameState.Settings.EnableMusic;
        var on = gameState.Settings.EnableMusic;
        Log.Info("BtnMusicClick : " + (on ? "True" : "False"));
        MusicOff?.SetActive(!on);
        if (on) SoundManager.PlayBackgroundSound(sound?.MenuMainBG);
        else SoundManager.StopAudio(sound?.MenuMainBG);
    }

    public void BtnSoundClick()
    {
        gameState.Settings.EnableSound = !gameState.Settings.EnableSound;
        SoundOff?.SetActive(!gameState.Settings.EnableSound);
    }

    public void BtnSettingsClick() => SettingsScreen.Show(World);

    public void BtnHowToPlayClick() => HowToPlayScreen.Show(World);

    public void BtnStatisticsClick() => StatisticsScreen.Show(World);

    public void BtnClickLeaderboard() => leaderboard?.ShowLeaderBoardUI(LeaderboardBoards.Classical);

    /// <summary>Opens the high-score screen with both lists, best first.</summary>
    public void BtnHighScoreClick()
    {
        gameState.Saves.LoadHighScore();
        easyColumn?.Show(Entries(gameState.Saves.HighScore.lstHighScoreEasy));
        hardColumn?.Show(Entries(gameState.Saves.HighScore.lstHighScoreHard));
        Open(highScoreWindows);
    }

    public void BtnHighScoreClose() => highScoreWindows?.SetActive(false);

    /// <summary>Plays the replay of a high-score entry in the replay viewer over the menu; an entry whose replay is no
    /// longer kept, or cannot be read, says so.</summary>
    public void WatchReplay(HighScoreColumn column, int row)
    {
        if (column.ReplayAt(row) is not { } name) return;
        var path = World.DataDir is { } dir ? ReplayFiles.PathOf(dir, name) : null;
        if (path is null || !File.Exists(path))
        {
            Log.Info($"The replay {name} of this high score is no longer kept.");
            ShowNotice("This game's replay is no longer kept");
            return;
        }
        if (ReadReplay(path) is not { } script)
        {
            ShowNotice("This game's replay cannot be played");
            return;
        }
        ReplayScreen.Show(World, ReplayPlayback.TitleOf(path, script), script);
    }

    // The replay in the file, or null (and a line in the log) when it cannot be read or is no replay.
    private ReplayScript? ReadReplay(string path)
    {
        if (ReplayFiles.ReadText(path, out var problem) is not { } text)
        {
            Log.Error($"The replay {path} cannot be read: {problem}");
            return null;
        }
        try
        {
            return ReplayScript.Parse(text);
        }
        catch (ReplayRefusedException e)
        {
            Log.Error($"The replay {path} cannot be played: {e.Message}");
            return null;
        }
    }

    public void BtnFreeBoardClick() => Open(freeBoardWindows);

    public void BtnFreeBoardClose() => freeBoardWindows?.SetActive(false);

    public void BtnFreeEasyClick() => StartFreeBoard(Mode.Easy);
    public void BtnFreeNormalClick() => StartFreeBoard(Mode.Normal);
    public void BtnFreeHardClick() => StartFreeBoard(Mode.Hard);

    public void Dump(JsonObject state) => state["mode"] = gameState.StartMode.Mode.ToString();

    private static IEnumerable<(string, int, string?)> Entries(List<ScoreData>? list) =>
        (list ?? []).Select(e => (e.Name, e.Score, e.Replay));

    // A button of a board with no saved game is drawn faded.
    private static float Look(bool saved) => saved ? 1f : 0.45f;

    private void Continue(string scene)
    {
        if (!gameState.Saves.HasSave(scene))
        {
            Log.Info("Dont have saved data");
            return;
        }
        gameState.StartMode.Mode = Mode.Continue;
        StopMusic();
        Scenes.LoadScene(scene);
    }

    private void StartFreeBoard(Mode mode) => StartNewGame(FreeBoardScene, () =>
    {
        if (Starting) return;
        gameState.StartMode.FreeMode = mode;
        StartNew(FreeBoardScene, mode switch
        {
            Mode.Normal => ReplayFormat.FreeNormal,
            Mode.Hard => ReplayFormat.FreeHard,
            _ => ReplayFormat.FreeEasy,
        });
    });

    // A new game of a board: ranked when the leaderboard server issues one, else played from a seed of its own. The
    // board opens as soon as the answer (or its absence) is there; without a server that is at once.
    private void StartNew(string scene, string board)
    {
        if (Starting) return;
        Starting = true;
        StopMusic();
        if (leaderboard is null)
        {
            Scenes.LoadScene(scene);
            return;
        }
        leaderboard.Client.IssueGame(board, issued =>
        {
            if (!this.Alive()) return;
            if (issued is not null) GameWorld.Of(World).Replays.RankNext(issued.Game, issued.Seed);
            Scenes.LoadScene(scene);
        });
    }

    // A new game on the board of the scene starts at once when that board has no saved game; else the menu asks
    // first, with No focused, and says which level would be lost.
    private void StartNewGame(string scene, Action start)
    {
        if (!gameState.Saves.HasSave(scene) || newGameQuestion is not { } question)
        {
            start();
            return;
        }
        startOnYes = start;
        question.Question.Text = NewGameQuestion;
        question.Detail.Text = SavedLevel(scene) is { } level
            ? $"Your saved game at level {level.ToString(CultureInfo.InvariantCulture)} will be lost."
            : "Your saved game will be lost.";
        question.Window.SetActive(true);
        World.Events.SetKeyboardFocus(question.No);
    }

    private void CloseNewGameQuestion()
    {
        startOnYes = null;
        newGameQuestion?.Window.SetActive(false);
    }

    // The level of the saved game of the scene's board, read without judging the record (the game does that when it
    // continues); null when the record says none.
    private int? SavedLevel(string scene) =>
        gameState.Saves.StoredRecord(scene) is { } text && JsonRecord.TryRead(text, GameRecords.Default.UserData, out var data, out _)
        && data is { Level: > 0 }
            ? data.Level
            : null;

    private void StopMusic()
    {
        SoundManager.StopAudio(sound?.MenuGamePlayBG);
        SoundManager.StopAudio(sound?.MenuMainBG);
    }

    /// <summary>Switches a dialog on with a short pop of its panel.</summary>
    private void Open(GameObject? dialog)
    {
        if (dialog is null) return;
        dialog.SetActive(true);
        if (gameState.Settings.ReducedMotion || dialog.Transform.Find("Panel") is not { } panel) return;
        Tweens.Complete(panel);
        panel.LocalScale = new Vector3(0.92f, 0.92f, 1f);
        panel.TweenScale(Vector3.One, 0.3f).SetEase(EaseType.OutBack);
        if (panel.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.TweenAlpha(1f, 0.2f);
        }
    }
}

/// <summary>One column of the high-score screen: a fixed number of rows filled best first, and a line for an empty
/// list.</summary>
public sealed class HighScoreColumn
{
    // What each list holds, as the player picked it: a classical game is kept by whether it was new or continued
    // (start-mode codes 1 and 3), a free-board game by its mode (Easy and Normal 1 and 2, Hard 3).
    public const string NewHeading = "Classical, new games";
    public const string NewDetail = "and the free board's Easy and Normal";
    public const string ContinuedHeading = "Classical, continued games";
    public const string ContinuedDetail = "and the free board's Hard";

    private string?[] replays = [];

    public required Label[] Names { get; init; }
    public required Label[] Scores { get; init; }

    /// <summary>Each row's button that plays its game's replay, shown for an entry that has one.</summary>
    public required UIButton[] Watch { get; init; }

    /// <summary>The line shown in place of the rows of an empty list.</summary>
    public Label Empty { get; set; } = null!;

    /// <summary>The replay file of the entry shown in <paramref name="row"/>, or null.</summary>
    public string? ReplayAt(int row) => row >= 0 && row < replays.Length ? replays[row] : null;

    public void Show(IEnumerable<(string Name, int Score, string? Replay)> entries)
    {
        var best = entries.OrderByDescending(e => e.Score).ToList();
        replays = new string?[Names.Length];
        for (var i = 0; i < Names.Length; i++)
        {
            var has = i < best.Count;
            Names[i].Text = has ? $"{i + 1}. {best[i].Name}" : "";
            Scores[i].Text = has ? best[i].Score.ToString(CultureInfo.InvariantCulture) : "";
            replays[i] = has ? best[i].Replay : null;
            Watch[i].GameObject.SetActive(replays[i] is not null);
        }
        Empty.Text = best.Count == 0 ? "No scores yet" : "";
    }
}
