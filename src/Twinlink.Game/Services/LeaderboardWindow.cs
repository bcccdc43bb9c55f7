using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

/// <summary>
/// The leaderboard screen of the desktop's game services: a dialog over the current scene with the best scores and
/// a Close button. It belongs to the scene it was opened in; the back key closes it too (see <see cref="LeaderBoard"/>).
/// </summary>
public sealed class LeaderboardWindow : Component
{
    public const string ObjectName = "leaderboardWindows";

    public void BtnLeaderboardClose() => GameObject.Destroy();
}
