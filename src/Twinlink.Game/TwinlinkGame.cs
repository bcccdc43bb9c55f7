using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Audio;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game;

/// <summary>Boots the game in a host's world: the world's own game state and holder of kept objects, the class-level
/// values of a fresh process, the scenes, the first scene.</summary>
public static class TwinlinkGame
{
    public const string FirstScene = "Startup";

    /// <summary>Gives <paramref name="world"/> a fresh game state and forgets every class-level value of an earlier
    /// run, as a new process would: the shell, the sound manager and the advertising hooks that the board controllers
    /// read, and the controllers' own.</summary>
    public static GameState Attach(World world)
    {
        var state = new GameState(world.Prefs, world.Log);
        GameWorld.Attach(world, state);
        GameContext.Attach(world, state);
        MainGame.Instance = null;
        SoundManager.Instance = null;
        AdsScript.Instance = null;
        ProcessState.Reset();
        return state;
    }

    /// <summary>Registers the game's scenes, which hand the world's state and kept objects to what they build.</summary>
    public static void Register(SceneManager scenes) => GameScenes.Register(scenes, GameWorld.Of(scenes).State);
}
