using Twinlink.Engine.Objects;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Tests;

/// <summary>What a test reaches in its own world: the game state and the components of the scene and the kept
/// objects.</summary>
internal static class WorldLookups
{
    /// <summary>The world's settings, saved game, high scores and start mode.</summary>
    public static GameState State(this World world) => GameWorld.Of(world).State;

    /// <summary>The first live <typeparamref name="T"/> in the scene, else among the kept objects, switched on or
    /// not; null when there is none.</summary>
    public static T? Find<T>(this World world) where T : Component
    {
        foreach (var root in new[] { world.Scenes.SceneRoot, world.Scenes.KeepAliveRoot })
        {
            if (root?.GameObject.GetComponentInChildren<T>(includeInactive: true) is { IsAlive: true } found)
                return found;
        }
        return null;
    }
}
