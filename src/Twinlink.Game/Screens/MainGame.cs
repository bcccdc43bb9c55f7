using Twinlink.Engine.Objects;

namespace Twinlink.Game.Screens;

public sealed class MainGame : Component
{
    public static MainGame? Instance;

    public MainGameState mainGameState;

    public void ShowFinishWindows() { }
}
