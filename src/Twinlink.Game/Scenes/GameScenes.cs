using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Startup, BuildStartup);
        scenes.Register(Menu, BuildMenu);
    }

    private static void BuildStartup(SceneBuilder b) => b.Create("Loader").AddComponent<StartupLoader>();

    private static void BuildMenu(SceneBuilder b)
    {
        var background = b.Create("Background");
        background.Transform.Size = new Vector2(1280, 720);
        background.AddComponent<Image>().Color = Color.Hex("#24324a");

        var title = b.Create("Title");
        title.Transform.Size = new Vector2(900, 120);
        title.Transform.LocalPosition = new Vector3(0, 160, 0);
        var label = title.AddComponent<Label>();
        label.Text = "Twinlink";
        label.Font = FontStyle.Title;
        label.FontSize = 96;

        var menu = b.Create("MenuScript").AddComponent<PlaceholderMenu>();
        var start = b.Create(nameof(PlaceholderMenu.BtnStartClick));
        start.Transform.Size = new Vector2(320, 90);
        start.Transform.LocalPosition = new Vector3(0, -60, 0);
        var face = start.AddComponent<Image>();
        face.Color = Color.Hex("#f5a623");
        face.CornerRadius = 24;
        start.AddComponent<Button>().OnClick.AddListener(menu.BtnStartClick);
        var text = b.Create("Text", start.Transform);
        text.Transform.Size = start.Transform.Size;
        var t = text.AddComponent<Label>();
        t.Text = "Play";
        t.Font = FontStyle.Title;
        t.FontSize = 44;
    }
}

internal sealed class StartupLoader : Component
{
    protected override void Start() => Scenes.LoadScene(GameScenes.Menu);
}

internal sealed class PlaceholderMenu : Component
{
    public void BtnStartClick() => Log.Info("Start pressed");
}
