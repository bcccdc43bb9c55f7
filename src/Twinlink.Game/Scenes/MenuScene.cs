using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The menu screen: the title between two matching tiles, the main buttons, the switches, the
/// high-score and free-board dialogs, and the notice line.</summary>
public static class MenuScene
{
    public const int HighScoreRows = 8;

    public static void Build(SceneBuilder b)
    {
        var root = b.Root;
        Ui.Backdrop(b, root);
        var menu = b.Create(nameof(MenuScript)).AddComponent<MenuScript>();

        BuildTitle(b, root);

        Ui.Button(b, root, nameof(MenuScript.BtnStartClick), menu.BtnStartClick, "Play", new Vector2(0, 25),
            new Vector2(400, 86));
        var resume = Ui.Button(b, root, nameof(MenuScript.btnContinue_Click), menu.btnContinue_Click, "Continue",
            new Vector2(-107, -80), new Vector2(194, 68), ButtonStyle.Secondary);
        menu.continueLook = resume.AddComponent<CanvasGroup>();
        Ui.Button(b, root, nameof(MenuScript.BtnFreeBoardClick), menu.BtnFreeBoardClick, "Free board",
            new Vector2(107, -80), new Vector2(194, 68), ButtonStyle.Secondary);
        Ui.Button(b, root, nameof(MenuScript.BtnHighScoreClick), menu.BtnHighScoreClick, "High scores",
            new Vector2(-107, -170), new Vector2(194, 62), ButtonStyle.Quiet);
        Ui.Button(b, root, nameof(MenuScript.BtnClickLeaderboard), menu.BtnClickLeaderboard, "Leaderboard",
            new Vector2(107, -170), new Vector2(194, 62), ButtonStyle.Quiet);

        var music = Ui.IconButton(b, root, nameof(MenuScript.BtnMusicClick), menu.BtnMusicClick, Icon.Music,
            new Vector2(508, 300), 62);
        menu.MusicOff = Ui.OffMarker(b, music.Transform, "MusicOff", 62);
        var sound = Ui.IconButton(b, root, nameof(MenuScript.BtnSoundClick), menu.BtnSoundClick, Icon.Sound,
            new Vector2(588, 300), 62);
        menu.SoundOff = Ui.OffMarker(b, sound.Transform, "SoundOff", 62);

        Ui.Label(b, root, "Shortcuts", "M music · S sound · Esc closes a window", new Vector2(0, -292),
            new Vector2(1100, 30), 20, FontStyle.Body, Theme.TextMuted);
        Ui.Label(b, root, "PlayShortcuts", "In play: H hint · R reshuffle · P pause · M music · S sound · Esc back",
            new Vector2(0, -322), new Vector2(1100, 30), 20, FontStyle.Body, Theme.TextMuted);

        menu.highScoreWindows = BuildHighScores(b, root, menu);
        menu.freeBoardWindows = BuildFreeBoard(b, root, menu);
        (menu.objNoti, menu.txtNoti) = Ui.Notice(b, root);
        SoundManager.Create(b);
    }

    private static void BuildTitle(SceneBuilder b, Transform root)
    {
        const string tile = "01-fox.png";
        var link = Ui.Image(b, root, "Link", new Vector2(0, 232), new Vector2(640, 10), Theme.Line, radius: 5);
        link.RaycastTarget = false;
        Ui.Image(b, link.Transform, "Core", Vector2.Zero, new Vector2(636, 3), Theme.LineCore.WithAlpha(0.85f),
            radius: 1.5f).RaycastTarget = false;
        var left = Ui.TileCard(b, root, "TileLeft", tile, new Vector2(-345, 222), new Vector2(112, 132));
        left.Transform.LocalRotation = -9f;
        var right = Ui.TileCard(b, root, "TileRight", tile, new Vector2(345, 222), new Vector2(112, 132));
        right.Transform.LocalRotation = 9f;
        Ui.Sway(left, 3.2f, 4f, 6f, loop: false);
        Ui.Sway(right, 3.2f, 4f, 6f, 0.5f, loop: false);
        var titleBack = Ui.Image(b, root, "TitleBack", new Vector2(0, 222), new Vector2(470, 130), Theme.Background,
            radius: 65);
        titleBack.RaycastTarget = false;
        Ui.Label(b, root, "Title", "Twinlink", new Vector2(0, 228), new Vector2(600, 140), 112, FontStyle.Title)
            .Shadow = 5;
        Ui.Label(b, root, "Subtitle", "Find the twins, link them up", new Vector2(0, 128), new Vector2(800, 44), 28,
            FontStyle.Body, Theme.TextMuted);
    }

    private static GameObject BuildHighScores(SceneBuilder b, Transform root, MenuScript menu)
    {
        var dialog = Ui.Dialog(b, root, "highScoreWindows");
        var panel = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, new Vector2(780, 540));
        var t = panel.Transform;
        Ui.DrawIcon(b, t, Icon.Trophy, 56, Theme.Primary).Transform.LocalPosition = new Vector3(-150, 222, 0);
        Ui.Label(b, t, "Title", "High scores", new Vector2(20, 222), new Vector2(400, 60), 46, FontStyle.Title,
            Theme.TextDark);
        menu.easyColumn = Column(b, t, "Easy / Normal", -190);
        menu.hardColumn = Column(b, t, "Hard", 190);
        Ui.Image(b, t, "Divider", new Vector2(0, -10), new Vector2(2, 360), Theme.PanelEdge).RaycastTarget = false;
        Ui.Button(b, t, nameof(MenuScript.BtnHighScoreClose), menu.BtnHighScoreClose, "Close", new Vector2(0, -225),
            new Vector2(220, 60));
        return dialog;
    }

    private static HighScoreColumn Column(SceneBuilder b, Transform panel, string heading, float x)
    {
        Ui.Label(b, panel, "Heading", heading, new Vector2(x, 160), new Vector2(340, 40), 28, FontStyle.BodyBold,
            Theme.Secondary);
        var names = new Label[HighScoreRows];
        var scores = new Label[HighScoreRows];
        for (var i = 0; i < HighScoreRows; i++)
        {
            var y = 115 - i * 38;
            if (i % 2 == 0)
                Ui.Image(b, panel, "Stripe", new Vector2(x, y), new Vector2(340, 36), Theme.PanelEdge.WithAlpha(0.45f),
                    radius: 10).RaycastTarget = false;
            names[i] = Ui.Label(b, panel, $"Name{i}", "", new Vector2(x - 10, y), new Vector2(300, 36), 24,
                FontStyle.Body, Theme.TextDark, TextAlign.Left);
            scores[i] = Ui.Label(b, panel, $"Score{i}", "", new Vector2(x + 10, y), new Vector2(300, 36), 24,
                FontStyle.BodyBold, Theme.TextDark, TextAlign.Right);
        }
        var empty = Ui.Label(b, panel, "Empty", "", new Vector2(x, 115), new Vector2(340, 36), 24, FontStyle.Body,
            Theme.TextDarkMuted);
        return new HighScoreColumn { Names = names, Scores = scores, Empty = empty };
    }

    private static GameObject BuildFreeBoard(SceneBuilder b, Transform root, MenuScript menu)
    {
        var dialog = Ui.Dialog(b, root, "freeBoardWindows");
        var panel = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, new Vector2(560, 400));
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Free board", new Vector2(0, 145), new Vector2(440, 60), 46, FontStyle.Title,
            Theme.TextDark);
        Ui.Label(b, t, "Subtitle", "The board grows with every level", new Vector2(0, 97), new Vector2(480, 36), 24,
            FontStyle.Body, Theme.TextDarkMuted);
        Ui.Button(b, t, nameof(MenuScript.BtnFreeEasyClick), menu.BtnFreeEasyClick, "Easy", new Vector2(0, 20),
            new Vector2(300, 64), ButtonStyle.Secondary);
        Ui.Button(b, t, nameof(MenuScript.BtnFreeNormalClick), menu.BtnFreeNormalClick, "Normal", new Vector2(0, -60),
            new Vector2(300, 64));
        Ui.Button(b, t, nameof(MenuScript.BtnFreeHardClick), menu.BtnFreeHardClick, "Hard", new Vector2(0, -140),
            new Vector2(300, 64), ButtonStyle.Danger);
        Ui.IconButton(b, t, nameof(MenuScript.BtnFreeBoardClose), menu.BtnFreeBoardClose, Icon.Close,
            new Vector2(236, 155), 50);
        return dialog;
    }
}
