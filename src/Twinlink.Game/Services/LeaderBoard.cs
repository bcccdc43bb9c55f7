using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

public sealed class LeaderBoard : Component
{
    public static void PostToLeaderBoard(long newScore) { }
    public static void ShowLeaderBoardUI() { }
}
