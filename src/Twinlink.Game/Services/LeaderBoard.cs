using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

/// <summary>
/// Signs the player in to the game services when the game starts, then opens the menu; posts finished games' scores
/// and shows the leaderboard through the world's <see cref="ScoreBoard"/>. Lives from the start-up scene to the end of
/// the game.
/// </summary>
public sealed class LeaderBoard : Component
{
    public const string DefaultLeaderboardId = "twinlink.best-scores";

    /// <summary>The world's leaderboard; set by the scene builder.</summary>
    public ScoreBoard scoreBoard = null!;

    /// <summary>The leaderboard that scores are posted to and shown from.</summary>
    public string leaderboardId
    {
        get => scoreBoard.LeaderboardId;
        set => scoreBoard.LeaderboardId = value;
    }

    /// <summary>The game-services client, the world's; set it before the start step to sign in with another.</summary>
    public IGameServicesClient Client
    {
        get => scoreBoard.Client;
        set => scoreBoard.Client = value;
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => AuthenticateUser();

    /// <summary>Signs the player in; whatever the outcome, the menu opens when the attempt ends.</summary>
    public void AuthenticateUser() => StartCoroutine(Client.SignIn(_ => Scenes.LoadScene("Menu")));

    public void PostToLeaderBoard(long newScore) => scoreBoard.PostToLeaderBoard(newScore);

    public void ShowLeaderBoardUI() => scoreBoard.ShowLeaderBoardUI();
}
