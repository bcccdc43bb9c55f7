using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The play screen: the ground, the board area with the classical game, and the shell around it (the
/// buttons at the top right, the shortcut line, the pause, rating and finish dialogs and the notice).</summary>
public static class GamePlayScene
{
    public static void Build(SceneBuilder b)
    {
        var mainBoard = BuildGround(b);
        var parts = ClassicalBoardLayout.Build(b, mainBoard.Transform);
        var shell = BuildShell(b, mainBoard, FreeBoardScene.Shortcuts);
        parts.Controller.lbName = shell.NameField;
        var save = shell.SaveScoreButton;
        save._onClick.AddListener(parts.Controller.SaveHighScore);
        save._onClick.AddListener(save.GetComponent<SaveScoreButton>()!.MarkSaved);
    }

    /// <summary>The background and the full-screen board area (with its fade group), which board layouts go under.</summary>
    public static CanvasGroup BuildGround(SceneBuilder b)
    {
        Ui.Backdrop(b, b.Root);
        var board = b.Create("mainBoard");
        board.Transform.Size = new Vector2(1280, 720);
        return board.AddComponent<CanvasGroup>();
    }

    /// <summary>Builds the shell of a play screen over <paramref name="mainBoard"/>: the <see cref="MainGame"/> with
    /// every dialog it drives. <paramref name="shortcuts"/> is the hint line shown at the bottom right.</summary>
    public static PlayShell BuildShell(SceneBuilder b, CanvasGroup mainBoard, string shortcuts)
    {
        var root = b.Root;
        var game = b.Create(nameof(MainGame)).AddComponent<MainGame>();
        game.mainBoard = mainBoard;

        Ui.Label(b, root, "Shortcuts", shortcuts, new Vector2(330, -305), new Vector2(600, 30), 19, FontStyle.Body,
            Theme.TextMuted, TextAlign.Right);

        Ui.IconButton(b, root, nameof(MainGame.btnMenuPause_Click), game.btnMenuPause_Click, Icon.Pause,
            new Vector2(596, 318), 58, ButtonStyle.Primary);
        var music = Ui.IconButton(b, root, nameof(MainGame.BtnMusicClick), game.BtnMusicClick, Icon.Music,
            new Vector2(526, 318), 58);
        game.MusicOff = Ui.OffMarker(b, music.Transform, "MusicOff", 58);
        var sound = Ui.IconButton(b, root, nameof(MainGame.BtnSoundClick), game.BtnSoundClick, Icon.Sound,
            new Vector2(456, 318), 58);
        game.SoundOff = Ui.OffMarker(b, sound.Transform, "SoundOff", 58);
        Ui.IconButton(b, root, nameof(MainGame.BtnLeaderboard), game.BtnLeaderboard, Icon.Leaderboard,
            new Vector2(386, 318), 58);

        BuildPause(b, root, game);
        BuildRateUs(b, root, game);
        var (nameField, saveButton) = BuildFinish(b, root, game);
        (game.objNoti, game.txtNoti) = Ui.Notice(b, root);
        return new PlayShell(game, nameField, saveButton);
    }

    private static void BuildPause(SceneBuilder b, Transform root, MainGame game)
    {
        var dialog = Ui.Dialog(b, root, "pauseWindows");
        game.pauseWindows = dialog;
        var panel = HiddenPanel(b, dialog.Transform, "panelPause", new Vector2(500, 480));
        game.panelPause = panel;
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Paused", new Vector2(0, 180), new Vector2(400, 70), 54, FontStyle.Title,
            Theme.TextDark);
        Ui.Button(b, t, nameof(MainGame.btnMenuResume_Click), game.btnMenuResume_Click, "Resume",
            new Vector2(0, 92), new Vector2(320, 70));
        Ui.Button(b, t, nameof(MainGame.btnMenuReset_Click), game.btnMenuReset_Click, "Restart",
            new Vector2(0, 8), new Vector2(320, 66), ButtonStyle.Secondary);
        Ui.Button(b, t, nameof(MainGame.btnMenuExit_Click), game.btnMenuExit_Click, "Save & menu",
            new Vector2(0, -74), new Vector2(320, 66), ButtonStyle.Secondary);
        Ui.Button(b, t, nameof(MainGame.ShowRateUs), game.ShowRateUs, "Rate us", new Vector2(-80, -172),
            new Vector2(170, 58), ButtonStyle.Quiet);
        var music = Ui.IconButton(b, t, nameof(MainGame.BtnMusicClick), game.BtnMusicClick, Icon.Music,
            new Vector2(60, -172), 58);
        game.pauseMusicOff = Ui.OffMarker(b, music.Transform, "MusicOff", 58);
        var sound = Ui.IconButton(b, t, nameof(MainGame.BtnSoundClick), game.BtnSoundClick, Icon.Sound,
            new Vector2(135, -172), 58);
        game.pauseSoundOff = Ui.OffMarker(b, sound.Transform, "SoundOff", 58);
    }

    private static void BuildRateUs(SceneBuilder b, Transform root, MainGame game)
    {
        var dialog = Ui.Dialog(b, root, "rateUsWindows");
        game.rateUsWindows = dialog;
        var panel = HiddenPanel(b, dialog.Transform, "panelRateUs", new Vector2(580, 400));
        game.panelRateUs = panel;
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Enjoying Twinlink?", new Vector2(0, 140), new Vector2(520, 64), 44,
            FontStyle.Title, Theme.TextDark);
        Ui.Label(b, t, "Subtitle", "Tap the stars to rate the game", new Vector2(0, 92), new Vector2(520, 36), 24,
            FontStyle.Body, Theme.TextDarkMuted);
        Action[] clicks = [game.ClickRate1Star, game.ClickRate2Star, game.ClickRate3Star, game.ClickRate4Star,
            game.ClickRate5Star];
        var stars = new GameObject[5];
        for (var i = 0; i < 5; i++)
        {
            var button = b.Create($"ClickRate{i + 1}Star", t);
            button.Transform.LocalPosition = new Vector3(-200 + i * 100, 10, 0);
            button.Transform.Size = new Vector2(88, 88);
            var star = button.AddComponent<UIButton>();
            star._onClick.AddListener(clicks[i]);
            var hover = Ui.Image(b, button.Transform, "Hover", Vector2.Zero, new Vector2(88, 88),
                Theme.Star.WithAlpha(0.22f), radius: 44);
            hover.RaycastTarget = false;
            hover.GameObject.SetActive(false);
            star.HoverHighlight = hover.GameObject;
            Ui.DrawIcon(b, button.Transform, Icon.Star, 80, Theme.StarOff);
            var lit = Ui.DrawIcon(b, button.Transform, Icon.Star, 80, Theme.Star);
            lit.Name = $"star_{i + 1}";
            lit.SetActive(false);
            stars[i] = lit;
        }
        (game.star_1, game.star_2, game.star_3, game.star_4, game.star_5) =
            (stars[0], stars[1], stars[2], stars[3], stars[4]);
        Ui.Button(b, t, nameof(MainGame.ClickSubmit), game.ClickSubmit, "Submit", new Vector2(-115, -120),
            new Vector2(200, 62));
        Ui.Button(b, t, nameof(MainGame.ClickCancel), game.ClickCancel, "Cancel", new Vector2(115, -120),
            new Vector2(200, 62), ButtonStyle.Quiet);
    }

    private static (InputField Name, UIButton Save) BuildFinish(SceneBuilder b, Transform root, MainGame game)
    {
        var dialog = Ui.Dialog(b, root, "finishWindows");
        game.finishWindows = dialog;
        var panel = HiddenPanel(b, dialog.Transform, "panelFinish", new Vector2(600, 560));
        game.panelFinish = panel;
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Time's up!", new Vector2(0, 222), new Vector2(520, 70), 56, FontStyle.Title,
            Theme.Danger);
        Ui.Label(b, t, "ScoreCaption", "Your score", new Vector2(0, 165), new Vector2(400, 32), 24, FontStyle.Body,
            Theme.TextDarkMuted);
        var score = Field(b, t, "inputScore", new Vector2(0, 118), new Vector2(260, 62));
        score.Font = FontStyle.Title;
        score.FontSize = 44;
        score.Background = Theme.Panel;
        score.TextColor = Theme.TextDark;
        score.Interactable = false;
        game.inputScore = score;
        Ui.Label(b, t, "NameCaption", "Enter your name for the high scores", new Vector2(0, 62),
            new Vector2(520, 32), 22, FontStyle.Body, Theme.TextDarkMuted);
        var name = Field(b, t, "lbName", new Vector2(0, 14), new Vector2(380, 60));
        name.Placeholder = "Your name";
        name.CharacterLimit = 16;
        var save = Ui.Button(b, t, "SaveHighScore", null, SaveScoreButton.ReadyText, new Vector2(0, -66),
            new Vector2(300, 62), ButtonStyle.Secondary);
        name.SubmitButton = save;
        save.AddComponent<CanvasGroup>();
        var saved = save.AddComponent<SaveScoreButton>();
        saved.button = save;
        saved.txtSaveScore = save.GameObject.Find("Text")!.GetComponent<Label>();
        saved.nameField = name;
        Ui.Image(b, t, "Divider", new Vector2(0, -118), new Vector2(480, 2), Theme.PanelEdge).RaycastTarget = false;
        Ui.Label(b, t, "PostCaption", "Post your score to the leaderboard?", new Vector2(0, -152),
            new Vector2(520, 34), 24, FontStyle.BodyBold, Theme.TextDark);
        Ui.Button(b, t, nameof(MainGame.btnFinishYes_Click), game.btnFinishYes_Click, "Yes", new Vector2(-110, -222),
            new Vector2(190, 64));
        Ui.Button(b, t, nameof(MainGame.btnFinishNo_Click), game.btnFinishNo_Click, "No", new Vector2(110, -222),
            new Vector2(190, 64), ButtonStyle.Danger);
        return (name, save);
    }

    /// <summary>A dialog panel at its hidden resting place: off to the left and transparent.</summary>
    private static CanvasGroup HiddenPanel(SceneBuilder b, Transform parent, string name, Vector2 size)
    {
        var panel = Ui.Panel(b, parent, name, new Vector2(MainGame.HiddenX, 0), size).GetComponent<CanvasGroup>()!;
        panel.Alpha = 0f;
        return panel;
    }

    private static InputField Field(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = b.Create(name, parent);
        go.Transform.LocalPosition = new Vector3(pos, 0);
        go.Transform.Size = size;
        var field = go.AddComponent<InputField>();
        field.Background = Color.White;
        field.FocusOutline = Theme.Secondary;
        field.TextColor = Theme.TextDark;
        field.PlaceholderColor = Theme.TextDarkMuted;
        return field;
    }
}

/// <summary>What <see cref="GamePlayScene.BuildShell"/> made that the board layout wires to its controller: the
/// shell, the finish window's name field, and its "Save score" button (no listener yet).</summary>
public sealed record PlayShell(MainGame Game, InputField NameField, UIButton SaveScoreButton);
