/*
 * Builds the classical play screen, and supplies the ground and shell that the free board's scene
 * reuses. Build lays the ground, puts the classical layout on it, lets the caller prepare the
 * controller, then has BuildShell add the buttons and dialogs. BuildShell makes one MainGame, and
 * HandOver gives it, the board and the timer the same PlayContext before the dialog builders fill
 * in MainGame's fields. BuildGround must run before BuildShell, because the context takes the
 * sound manager that the ground step provides. Objects made later lie over earlier ones, so call
 * order is also stacking order.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The play screen: the ground, the board area with the classical game, and the shell around it (the
/// buttons at the top right, the shortcut line, the pause, rating and finish dialogs and the notice).</summary>
public static class GamePlayScene
{
    /// <summary>The shortcuts of the play screens in two lines: the board's keys, then the screen's.</summary>
    public const string BoardShortcuts = "Arrows+Enter play · Ctrl+Z/Y undo/redo · H hint · R shuffle";
    public const string ScreenShortcuts = "P pause · M/S music/sound · Esc back";
    public const string Shortcuts = BoardShortcuts + " · " + ScreenShortcuts;

    // The two shortcut lines at the bottom right, clear of the redo button, and the round buttons along the top right,
    // right to left.
    private static readonly Vector2 ShortcutsPos = new(380, -290);
    /// <summary>
    /// The second line stands 30 below the first while each is 28 high, so raising the height in
    /// ShortcutsSize past 30 would make the two overlap.
    /// </summary>
    private static readonly Vector2 MoreShortcutsPos = new(380, -320);
    private static readonly Vector2 ShortcutsSize = new(500, 28);
    private const float ShortcutsFont = 22;
    private const float TopButton = 58;
    /// <summary>
    /// The four round buttons step left by 70 (596, 526, 456, 386) and are 58 wide, which leaves
    /// gaps of 12. The free board adds a Menu button at x 270, 130 wide, whose right edge is at
    /// 335; the leaderboard button starts at 357, so a fifth button would not fit between them.
    /// </summary>
    private static readonly Vector2 PauseButtonPos = new(596, 318);
    private static readonly Vector2 MusicButtonPos = new(526, 318);
    private static readonly Vector2 SoundButtonPos = new(456, 318);
    private static readonly Vector2 LeaderboardButtonPos = new(386, 318);

    /// <summary>
    /// Positions are relative to the panel's centre, with y growing upwards. The panel is 480 high
    /// and so reaches down to -240; the bottom row, centred at -172 and at most 58 high, ends at
    /// -201.
    /// </summary>
    private static class Pause
    {
        public static readonly Vector2 PanelSize = new(500, 480);
        public static readonly Vector2 TitlePos = new(0, 180);
        public static readonly Vector2 TitleSize = new(400, 70);
        public const float TitleFont = 54;
        public static readonly Vector2 ResumePos = new(0, 92);
        public static readonly Vector2 ResumeSize = new(320, 70);
        public static readonly Vector2 RestartPos = new(0, 8);
        public static readonly Vector2 ExitPos = new(0, -74);
        public static readonly Vector2 ActionSize = new(320, 66);
        public static readonly Vector2 RateUsPos = new(-80, -172);
        public static readonly Vector2 RateUsSize = new(170, 58);
        public static readonly Vector2 MusicPos = new(60, -172);
        public static readonly Vector2 SoundPos = new(135, -172);
        public const float SwitchButton = 58;
    }

    private static class Rating
    {
        public static readonly Vector2 PanelSize = new(580, 400);
        public static readonly Vector2 TitlePos = new(0, 140);
        public static readonly Vector2 TitleSize = new(520, 64);
        public const float TitleFont = 44;
        public static readonly Vector2 SubtitlePos = new(0, 92);
        public static readonly Vector2 SubtitleSize = new(520, 36);
        public const float SubtitleFont = 24;
        /// <summary>
        /// Tied to the five click handlers and the five star fields wired in BuildRateUs: a larger
        /// number would run past the handler array, a smaller one would leave the star array too
        /// short for the assignment after the loop.
        /// </summary>
        public const int Stars = 5;
        /// <summary>
        /// With a step of 100 the star centres fall at -200, -100, 0, 100 and 200, so the row is
        /// centred on the panel. A change to the step needs a new first position to keep it so.
        /// </summary>
        public const float FirstStarX = -200;
        public const float StarStep = 100;
        public const float StarY = 10;
        public static readonly Vector2 StarSize = new(88, 88);
        /// <summary>
        /// Half of the 88 wide star button, which turns the square hover image into a full circle.
        /// Change it together with StarSize.
        /// </summary>
        public const float StarHoverRadius = 44;
        public const float StarHoverAlpha = 0.22f;
        public const float StarIcon = 80;
        public static readonly Vector2 SubmitPos = new(-115, -120);
        public static readonly Vector2 CancelPos = new(115, -120);
        public static readonly Vector2 ActionSize = new(200, 62);
    }

    private static class Finish
    {
        public static readonly Vector2 PanelSize = new(600, 560);
        /// <summary>
        /// In the order of the Places record: title, score caption, name caption and name field,
        /// each as position then size. The gap between the score caption at 165 and the name
        /// caption at 72 is where ScorePos puts the score.
        /// </summary>
        public static readonly FinishDialog.Places Places = new(new(0, 222), new(520, 70), new(0, 165), new(400, 32),
            new(0, 72), new(520, 32), new(0, 14), new(380, 60));
        public static readonly Vector2 ScorePos = new(0, 118);
        public static readonly Vector2 ScoreSize = new(260, 62);
        public const float ScoreFont = 44;
        public static readonly Vector2 SavePos = new(0, -66);
        public static readonly Vector2 SaveSize = new(300, 62);
        public static readonly Vector2 DividerPos = new(0, -118);
        public static readonly Vector2 DividerSize = new(480, 2);
        public static readonly Vector2 PostCaptionPos = new(0, -152);
        public static readonly Vector2 PostCaptionSize = new(520, 34);
        public const float PostCaptionFont = 24;
        public static readonly Vector2 YesPos = new(-110, -222);
        public static readonly Vector2 NoPos = new(110, -222);
        public static readonly Vector2 AnswerSize = new(190, 64);
    }

    /// <summary>
    /// The form the scene manager registers: the standard scene name, no preparation, and the
    /// returned PlayShell is dropped because the other overload has already wired it.
    /// </summary>
    public static void Build(SceneBuilder b) => Build(b, GameScenes.GamePlay, null);

    /// <summary>Builds the classical play screen as the play scene <paramref name="scene"/>; <paramref name="prepare"/>
    /// sets the controller up before its game starts.</summary>
    public static PlayShell Build(SceneBuilder b, string scene, Action<GameClassical>? prepare)
    {
        var mainBoard = BuildGround(b);
        var parts = ClassicalBoardLayout.Build(b, mainBoard.Transform);
        // Runs after the layout has made the controller but before BuildShell hands it a
        // PlayContext, so the callback can set fields on the controller but cannot count on the
        // context being there.
        prepare?.Invoke(parts.Controller);
        var shell = BuildShell(b, mainBoard, parts.Controller, scene, parts.Timer);
        parts.Controller.lbName = shell.Name.parts.Field;
        var save = shell.SaveScoreButton;
        // BuildFinish puts this component on the button it returns, which is why the lookup is
        // taken as never null.
        var saved = save.GetComponent<SaveScoreButton>()!;
        // The save is passed to Confirm as a callback, so it happens only when the name part
        // invokes it. The button is marked saved after SaveHighScore returns; if that throws, the
        // mark is not set.
        save._onClick.AddListener(() => shell.Name.Confirm(() =>
        {
            parts.Controller.SaveHighScore();
            saved.MarkSaved();
        }));
        return shell;
    }

    /// <summary>The background and the full-screen board area (with its fade group), which board layouts go under.</summary>
    public static CanvasGroup BuildGround(SceneBuilder b)
    {
        // A replay's game starts here, with no start-up scene before it to make the sound manager.
        if (!GameWorld.Of(b.World).Sound.Alive()) GameWorld.Of(b.World).MakeSoundManager(b);
        // Made before the board area so that it lies beneath everything else on the screen.
        Ui.Backdrop(b, b.Root);
        var board = b.Create(nameof(MainGame.mainBoard));
        board.Transform.Size = Ui.ScreenSize;
        return board.AddComponent<CanvasGroup>();
    }

    /// <summary>Builds the shell of a play screen over <paramref name="mainBoard"/>: the <see cref="MainGame"/> with
    /// every dialog it drives, the level time of <paramref name="timer"/>, and the world's sound manager and services;
    /// <paramref name="board"/> and the timer get what <see cref="HandOver"/> gives them.</summary>
    public static PlayShell BuildShell(SceneBuilder b, CanvasGroup mainBoard, PlaySession board,
        string playScene, TimerCount timer)
    {
        var root = b.Root;
        // Throws InvalidOperationException when GameWorld.Attach has not been called for this
        // world.
        var kept = GameWorld.Of(b.World);
        var game = b.Create(nameof(MainGame)).AddComponent<MainGame>();
        game.mainBoard = mainBoard;
        // Comes before the dialogs are built, so the Use methods it calls run while MainGame's
        // window, panel and marker fields are still unset. Work that needs those fields has to
        // wait until the shell is complete.
        HandOver(board, timer, game, kept, playScene);

        Ui.Label(b, root, "Shortcuts", BoardShortcuts, ShortcutsPos, ShortcutsSize, ShortcutsFont, FontStyle.Body,
            Theme.TextMuted, TextAlign.Right);
        Ui.Label(b, root, "MoreShortcuts", ScreenShortcuts, MoreShortcutsPos, ShortcutsSize, ShortcutsFont,
            FontStyle.Body, Theme.TextMuted, TextAlign.Right);

        Ui.IconButton(b, root, nameof(MainGame.btnMenuPause_Click), game.btnMenuPause_Click, Icon.Pause,
            PauseButtonPos, TopButton, ButtonStyle.Primary);
        var music = Ui.IconButton(b, root, nameof(MainGame.BtnMusicClick), game.BtnMusicClick, Icon.Music,
            MusicButtonPos, TopButton);
        // The marker is a child of its button and so moves with it. The pause dialog has a second
        // marker for the same switch, kept in pauseMusicOff, and both must show the same state.
        game.MusicOff = Ui.OffMarker(b, music.Transform, nameof(MainGame.MusicOff), TopButton);
        var sound = Ui.IconButton(b, root, nameof(MainGame.BtnSoundClick), game.BtnSoundClick, Icon.Sound,
            SoundButtonPos, TopButton);
        game.SoundOff = Ui.OffMarker(b, sound.Transform, nameof(MainGame.SoundOff), TopButton);
        Ui.IconButton(b, root, nameof(MainGame.BtnLeaderboard), game.BtnLeaderboard, Icon.Leaderboard,
            LeaderboardButtonPos, TopButton);

        BuildPause(b, root, game);
        BuildRateUs(b, root, game);
        var (name, saveButton) = BuildFinish(b, root, game);
        BuildConfirm(b, root, game);
        (game.objNoti, game.txtNoti) = Ui.Notice(b, root);
        return new PlayShell(game, name, saveButton);
    }

    /// <summary>Hands <paramref name="board"/> and <paramref name="timer"/> what they play with: the world's state, the
    /// play scene its saved game names, the <paramref name="shell"/>, the timer, and the world's sound manager and
    /// advertising hooks.</summary>
    public static void HandOver(PlaySession board, TimerCount timer, MainGame shell, GameWorld kept, string playScene)
    {
        // Sound and Ads are read once, here. Ads is null until the start-up scene has made the
        // hooks, and hooks set on the world afterwards do not reach this context through this
        // call.
        var context = new PlayContext(kept.State, playScene, shell, timer, kept.Sound, kept.Ads, kept.Leaderboard,
            kept.Replays);
        // The board gets its context first, so it already has one when the timer and the shell are
        // given the board.
        board.Use(context);
        timer.Use(context, board);
        shell.Use(context, board);
    }

    private static void BuildPause(SceneBuilder b, Transform root, MainGame game)
    {
        var dialog = Ui.Dialog(b, root, nameof(MainGame.pauseWindows));
        game.pauseWindows = dialog;
        var panel = HiddenPanel(b, dialog.Transform, nameof(MainGame.panelPause), Pause.PanelSize);
        game.panelPause = panel;
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Paused", Pause.TitlePos, Pause.TitleSize, Pause.TitleFont, FontStyle.Title,
            Theme.TextDark);
        Ui.Button(b, t, nameof(MainGame.btnMenuResume_Click), game.btnMenuResume_Click, "Resume",
            Pause.ResumePos, Pause.ResumeSize);
        Ui.Button(b, t, nameof(MainGame.btnMenuReset_Click), game.btnMenuReset_Click, "Restart",
            Pause.RestartPos, Pause.ActionSize, ButtonStyle.Secondary);
        Ui.Button(b, t, nameof(MainGame.btnMenuExit_Click), game.btnMenuExit_Click, "Save & menu",
            Pause.ExitPos, Pause.ActionSize, ButtonStyle.Secondary);
        Ui.Button(b, t, nameof(MainGame.ShowRateUs), game.ShowRateUs, "Rate us", Pause.RateUsPos, Pause.RateUsSize,
            ButtonStyle.Quiet);
        // Shares its handler with the music button at the top right, so either button flips the
        // same setting; the sound button below is paired in the same way.
        var music = Ui.IconButton(b, t, nameof(MainGame.BtnMusicClick), game.BtnMusicClick, Icon.Music,
            Pause.MusicPos, Pause.SwitchButton);
        game.pauseMusicOff = Ui.OffMarker(b, music.Transform, nameof(MainGame.MusicOff), Pause.SwitchButton);
        var sound = Ui.IconButton(b, t, nameof(MainGame.BtnSoundClick), game.BtnSoundClick, Icon.Sound,
            Pause.SoundPos, Pause.SwitchButton);
        game.pauseSoundOff = Ui.OffMarker(b, sound.Transform, nameof(MainGame.SoundOff), Pause.SwitchButton);
    }

    private static void BuildRateUs(SceneBuilder b, Transform root, MainGame game)
    {
        var dialog = Ui.Dialog(b, root, nameof(MainGame.rateUsWindows));
        game.rateUsWindows = dialog;
        var panel = HiddenPanel(b, dialog.Transform, nameof(MainGame.panelRateUs), Rating.PanelSize);
        game.panelRateUs = panel;
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Enjoying Twinlink?", Rating.TitlePos, Rating.TitleSize, Rating.TitleFont,
            FontStyle.Title, Theme.TextDark);
        Ui.Label(b, t, "Subtitle", "Tap the stars to rate the game", Rating.SubtitlePos, Rating.SubtitleSize,
            Rating.SubtitleFont, FontStyle.Body, Theme.TextDarkMuted);
        // Index i holds the handler for i + 1 stars. Each object is named after its handler
        // through Method.Name, so the entries must stay plain method references; a lambda would
        // not carry the handler's name.
        Action[] clicks = [game.ClickRate1Star, game.ClickRate2Star, game.ClickRate3Star, game.ClickRate4Star,
            game.ClickRate5Star];
        var stars = new GameObject[Rating.Stars];
        for (var i = 0; i < Rating.Stars; i++)
        {
            var button = b.Create(clicks[i].Method.Name, t);
            // For the fourth star i is 3, giving -200 + 3 * 100 = 100.
            button.Transform.LocalPosition = new Vector3(Rating.FirstStarX + i * Rating.StarStep, Rating.StarY, 0);
            button.Transform.Size = Rating.StarSize;
            var star = Ui.PressButton(b, button);
            star._onClick.AddListener(clicks[i]);
            var hover = Ui.Image(b, button.Transform, "Hover", Vector2.Zero, Rating.StarSize,
                Theme.Star.WithAlpha(Rating.StarHoverAlpha), radius: Rating.StarHoverRadius);
            // The highlight covers the whole button, so it must not be a pointer target itself, or
            // it could come between the pointer and the button beneath it.
            hover.RaycastTarget = false;
            hover.GameObject.SetActive(false);
            star.HoverHighlight = hover.GameObject;
            Ui.DrawIcon(b, button.Transform, Icon.Star, Rating.StarIcon, Theme.StarOff);
            // Drawn at the same place and size as the unlit star and over it. Lighting a star only
            // means activating this object, and deactivating it uncovers the unlit one.
            var lit = Ui.DrawIcon(b, button.Transform, Icon.Star, Rating.StarIcon, Theme.Star);
            lit.Name = $"star_{i + 1}";
            lit.SetActive(false);
            stars[i] = lit;
        }
        (game.star_1, game.star_2, game.star_3, game.star_4, game.star_5) =
            (stars[0], stars[1], stars[2], stars[3], stars[4]);
        Ui.Button(b, t, nameof(MainGame.ClickSubmit), game.ClickSubmit, "Submit", Rating.SubmitPos,
            Rating.ActionSize);
        Ui.Button(b, t, nameof(MainGame.ClickCancel), game.ClickCancel, "Cancel", Rating.CancelPos,
            Rating.ActionSize, ButtonStyle.Quiet);
    }

    private static (FinishName Name, UIButton Save) BuildFinish(SceneBuilder b, Transform root, MainGame game)
    {
        var dialog = Ui.Dialog(b, root, nameof(MainGame.finishWindows));
        game.finishWindows = dialog;
        var panel = HiddenPanel(b, dialog.Transform, nameof(MainGame.panelFinish), Finish.PanelSize);
        game.panelFinish = panel;
        var t = panel.Transform;
        // FinishDialog.Build calls the first callback at once, between the two captions, so
        // inputScore is set by the time it returns. The second is only stored and is evaluated
        // when the board name is needed; with no board set it falls back to the classical
        // leaderboard.
        var name = FinishDialog.Build(b, t, Finish.Places, at =>
        {
            var score = Ui.TextField(b, at, nameof(MainGame.inputScore), Finish.ScorePos, Finish.ScoreSize);
            score.Font = FontStyle.Title;
            score.FontSize = Finish.ScoreFont;
            score.Background = Theme.Panel;
            score.TextColor = Theme.TextDark;
            // The score uses a text field only for display, so the player must not be able to edit
            // it.
            score.Interactable = false;
            game.inputScore = score;
        }, () => game.board?.BoardName ?? Services.LeaderboardBoards.Classical);
        game.finishName = name;
        // Made without a handler because the save action belongs to the board's controller; the
        // classical Build adds the listener once it has both the controller and the shell.
        var save = Ui.Button(b, t, nameof(GameClassical.SaveHighScore), null, SaveScoreButton.ReadyText,
            Finish.SavePos, Finish.SaveSize, ButtonStyle.Secondary);
        name.parts.Field.SubmitButton = save;
        save.AddComponent<CanvasGroup>();
        var saved = save.AddComponent<SaveScoreButton>();
        saved.button = save;
        // Relies on the button's caption object being named "Text". If no child has that name,
        // building the scene fails here.
        saved.txtSaveScore = save.GameObject.Find("Text")!.GetComponent<Label>();
        saved.nameField = name.parts.Field;
        Ui.Image(b, t, "Divider", Finish.DividerPos, Finish.DividerSize, Theme.PanelEdge).RaycastTarget = false;
        game.postCaption = Ui.Label(b, t, "PostCaption", MainGame.PostQuestion, Finish.PostCaptionPos,
            Finish.PostCaptionSize, Finish.PostCaptionFont, FontStyle.BodyBold, Theme.TextDark);
        Ui.Button(b, t, nameof(MainGame.btnFinishYes_Click), game.btnFinishYes_Click, "Yes", Finish.YesPos,
            Finish.AnswerSize);
        // The free board's own finish dialog calls this same handler from its "Menu" button, so a
        // change to it affects both play screens.
        Ui.Button(b, t, nameof(MainGame.btnFinishNo_Click), game.btnFinishNo_Click, "No", Finish.NoPos,
            Finish.AnswerSize, ButtonStyle.Danger);
        return (name, save);
    }

    // Over every other dialog, so that its buttons are the ones in reach of the focus ring.
    private static void BuildConfirm(SceneBuilder b, Transform root, MainGame game)
    {
        // The result is unpacked by position into window, question, detail and the No button, so
        // the order of the assignment below must follow what QuestionWindow.Build returns.
        var question = QuestionWindow.Build(b, root, nameof(MainGame.confirmWindows), nameof(MainGame.confirmQuestion),
            nameof(MainGame.confirmDetail), (nameof(MainGame.BtnConfirmYesClick), game.BtnConfirmYesClick),
            (nameof(MainGame.BtnConfirmNoClick), game.BtnConfirmNoClick));
        (game.confirmWindows, game.confirmQuestion, game.confirmDetail, game.confirmNo) = question;
    }

    /// <summary>A dialog panel at its hidden resting place: off to the left and transparent.</summary>
    private static CanvasGroup HiddenPanel(SceneBuilder b, Transform parent, string name, Vector2 size)
    {
        // Showing the panel takes two changes, moving it in from HiddenX and raising Alpha from 0;
        // with only one of them it stays out of sight.
        var panel = Ui.Panel(b, parent, name, new Vector2(MainGame.HiddenX, 0), size).GetComponent<CanvasGroup>()!;
        panel.Alpha = 0f;
        return panel;
    }
}

/// <summary>What <see cref="GamePlayScene.BuildShell"/> made that the board layout wires to its controller: the
/// shell, the finish window's name part, and its "Save score" button (no listener yet).</summary>
public sealed record PlayShell(MainGame Game, FinishName Name, UIButton SaveScoreButton);
