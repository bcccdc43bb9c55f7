using Twinlink.Engine.Scenes;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string GamePlay = SavedGames.ClassicalScene;
    public const string FreeBoard = SavedGames.FreeBoardScene;
    public const string Daily = SavedGames.DailyScene;

    /// <summary>Registers every scene, each built with <paramref name="state"/>, the world's game state.</summary>
    public static void Register(SceneManager scenes, GameState state)
    {
        scenes.Register(Startup, StartupScene.Build);
        scenes.Register(Menu, b => MenuScene.Build(b, state));
        scenes.Register(GamePlay, GamePlayScene.Build);
        scenes.Register(FreeBoard, FreeBoardScene.Build);
        scenes.Register(Daily, DailyScene.Build);
    }
}
