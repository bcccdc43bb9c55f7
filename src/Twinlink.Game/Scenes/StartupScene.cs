using System.Numerics;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Audio;
using Twinlink.Game.Services;

namespace Twinlink.Game.Scenes;

/// <summary>The splash the game opens with while the player is signed in; it also makes the sound manager and the
/// services, which live to the end of the game. The leaderboard's sign-in opens the menu when it ends.</summary>
public static class StartupScene
{
    public static void Build(SceneBuilder b)
    {
        var root = b.Root;
        Ui.Backdrop(b, root);
        var left = Ui.TileCard(b, root, "TileLeft", "13-butterfly.png", new Vector2(-120, 120), new Vector2(110, 130));
        left.Transform.LocalRotation = -8f;
        var right = Ui.TileCard(b, root, "TileRight", "13-butterfly.png", new Vector2(120, 120), new Vector2(110, 130));
        right.Transform.LocalRotation = 8f;
        Ui.Sway(left, 1.6f, 5f, 8f);
        Ui.Sway(right, 1.6f, 5f, 8f, 0.5f);
        Ui.Label(b, root, "Title", "Twinlink", new Vector2(0, -30), new Vector2(900, 140), 120, FontStyle.Title)
            .Shadow = 5;
        Ui.Label(b, root, "Subtitle", "Find the twins, link them up", new Vector2(0, -120), new Vector2(900, 50), 30,
            FontStyle.Body, Theme.TextMuted);
        Ui.Label(b, root, "Loading", "Signing in…", new Vector2(0, -300), new Vector2(600, 40), 22, FontStyle.Body,
            Theme.TextMuted);
        SoundManager.Create(b);
        ServiceObjects.AddTo(b);
    }
}
