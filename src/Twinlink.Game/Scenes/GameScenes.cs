using Twinlink.Engine.Scenes;

namespace Twinlink.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";
    public const string FreeBoard = "FreeBoard";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Startup, StartupScene.Build);
        scenes.Register(Menu, MenuScene.Build);
        scenes.Register(GamePlay, GamePlayScene.Build);
        scenes.Register(FreeBoard, FreeBoardScene.Build);
    }
}
