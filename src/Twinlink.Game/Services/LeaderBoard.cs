using Twinlink.Engine.Objects;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Services;

/// <summary>
/// Signs the player in to the game services when the game starts and opens the menu once the start-up moment is
/// over, whether or not a leaderboard server has answered; posts finished games and shows the leaderboard through the
/// world's <see cref="ScoreBoard"/>. Lives from the start-up scene to the end of the game.
/// </summary>
public sealed class LeaderBoard : Component
{
    /// <summary>The world's leaderboard; set by the scene builder.</summary>
    public ScoreBoard scoreBoard = null!;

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

    public void PostToLeaderBoard(FinishedReplay game) => scoreBoard.PostToLeaderBoard(game);

    public void ShowLeaderBoardUI(string board) => scoreBoard.ShowLeaderBoardUI(board);
}
