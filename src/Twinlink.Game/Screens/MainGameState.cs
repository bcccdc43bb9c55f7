namespace Twinlink.Game.Screens;

/// <summary>The play-scene state.</summary>
public enum MainGameState
{
    PLAYING = 0,
    PAUSE = 1,
    FINISH = 2,
}
