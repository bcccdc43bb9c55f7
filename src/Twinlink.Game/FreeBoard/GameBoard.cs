using Twinlink.Engine.Objects;

namespace Twinlink.Game.FreeBoard;

public sealed class GameBoard : Component
{
    public static GameBoard? Instance;
}
