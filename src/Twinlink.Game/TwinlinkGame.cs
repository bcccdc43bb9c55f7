using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Scenes;

namespace Twinlink.Game;

/// <summary>Boots the game in a host's world: the class-level state of a fresh process, the scenes, the first scene.</summary>
public static class TwinlinkGame
{
    public const string FirstScene = "Startup";

    /// <summary>Makes <paramref name="world"/> the game's world and forgets every class-level value of an earlier
    /// run, as a new process would.</summary>
    public static void Attach(World world)
    {
        GameContext.Attach(world);
        ProcessState.Reset();
    }

    public static void Register(SceneManager scenes) => GameScenes.Register(scenes);
}
