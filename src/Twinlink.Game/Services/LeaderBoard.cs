using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

/// <summary>
/// Signs the player in to the game services when the game starts, then opens the menu; posts finished games' scores
/// and shows the leaderboard. Lives from the start-up scene to the end of the game.
/// </summary>
public sealed class LeaderBoard : Component
{
    public static LeaderBoard? Instance;

    private static IGameServicesClient? client;

    static LeaderBoard() => ProcessState.OnReset(() =>
    {
        Instance = null;
        client = null;
    });

    public const string DefaultLeaderboardId = "twinlink.best-scores";

    /// <summary>The leaderboard that scores are posted to and shown from.</summary>
    public string leaderboardId = DefaultLeaderboardId;

    /// <summary>The game-services client; the desktop's own unless set before use.</summary>
    public static IGameServicesClient Client
    {
        get => client ??= new DesktopGameServices();
        set => client = value;
    }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => AuthenticateUser();

    /// <summary>Signs the player in; whatever the outcome, the menu opens when the attempt ends.</summary>
    public void AuthenticateUser() => StartCoroutine(Client.SignIn(_ => Scenes.LoadScene("Menu")));

    /// <summary>The back key closes an open leaderboard screen before anything else in the scene sees it.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && LeaderboardWindow.Current.Alive())
        {
            Input.ConsumeKey(Key.Escape);
            LeaderboardWindow.Current!.BtnLeaderboardClose();
        }
    }

    private static string LeaderboardId => Instance.Alive() ? Instance!.leaderboardId : DefaultLeaderboardId;

    public static void PostToLeaderBoard(long newScore) =>
        Client.ReportScore(newScore, LeaderboardId, success => GameContext.Log.Info(success
            ? "Posted new to leaderboard"
            : "Unable to post new score to leaderboard"));

    public static void ShowLeaderBoardUI() => Client.ShowLeaderboardUI(LeaderboardId);
}
