using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Services;

namespace Twinlink.Game;

/// <summary>Boots the game in a host's world: the world's own game state and holder of kept objects, the scenes, the
/// first scene.</summary>
public static class TwinlinkGame
{
    public const string FirstScene = "Startup";

    /// <summary>Gives <paramref name="world"/> a fresh game state, as a new process would have, with its leaderboard
    /// on the server of <paramref name="leaderboard"/> when it is given.</summary>
    public static GameState Attach(World world, LeaderboardConnection? leaderboard = null)
    {
        var state = new GameState(world.Prefs, world.Log);
        GameWorld.Attach(world, state, leaderboard);
        return state;
    }

    /// <summary>Registers the game's scenes, which hand the world's state and kept objects to what they build.</summary>
    public static void Register(SceneManager scenes) => GameScenes.Register(scenes, GameWorld.Of(scenes).State);
}
