using System.Runtime.CompilerServices;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;

namespace Twinlink.Game;

/// <summary>Boots the game in a host's world: the world's own game state, the class-level values of a fresh process,
/// the scenes, the first scene.</summary>
public static class TwinlinkGame
{
    public const string FirstScene = "Startup";

    private static readonly ConditionalWeakTable<SceneManager, GameState> States = new();

    /// <summary>Gives <paramref name="world"/> a fresh game state and forgets every class-level value of an earlier
    /// run, as a new process would.</summary>
    public static GameState Attach(World world)
    {
        var state = new GameState(world.Prefs, world.Log);
        States.AddOrUpdate(world.Scenes, state);
        GameContext.Attach(world, state);
        ProcessState.Reset();
        return state;
    }

    /// <summary>The game state <see cref="Attach"/> gave <paramref name="world"/>.</summary>
    public static GameState StateOf(World world) => StateOf(world.Scenes);

    /// <summary>Registers the game's scenes, which hand the world's state to what they build.</summary>
    public static void Register(SceneManager scenes) => GameScenes.Register(scenes, StateOf(scenes));

    private static GameState StateOf(SceneManager scenes) =>
        States.TryGetValue(scenes, out var state)
            ? state
            : throw new InvalidOperationException("The game has not been attached to this world.");
}
