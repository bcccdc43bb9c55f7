using Twinlink.Engine.Objects;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Screens;

/// <summary>A screen opened over the current one, the menu or the pause window (settings, how to play, statistics):
/// a dialog of its own with a Close button. Escape and Q close it, heard first in the key stack while it is the
/// window on top; it belongs to the scene it was opened in.</summary>
public abstract class OverlayWindow : Component
{
    /// <summary>The world's settings, saved game and statistics; set by the layout.</summary>
    public GameState gameState = null!;

    /// <summary>Closes this screen; what lies under it takes the keys and the pointer again.</summary>
    public void Close()
    {
        if (IsAlive) GameObject.Destroy();
    }

    /// <summary>The screen on top of the current scene of <paramref name="world"/>, or null.</summary>
    public static OverlayWindow? Top(World world)
    {
        if (world.Scenes.SceneRoot is not { } root) return null;
        for (var i = root.Children.Count - 1; i >= 0; i--)
        {
            if (root.Children[i].GameObject.GetComponent<OverlayWindow>() is { IsAlive: true } window
                && window.GameObject.ActiveSelf)
                return window;
        }
        return null;
    }
}
