/*
 * Builds the menu screen in one pass and connects it to a MenuScript component, which holds the
 * handlers and the references. Build creates that component first, because the buttons made
 * afterwards take its methods as handlers; then come the title, the buttons and switches, and last
 * the dialogs, the question and the notice. What is made later lies over what came before, so the
 * order of calls is also the order of layers. The helper methods return or store the parts the
 * script needs, and none of them opens a dialog.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The menu screen: the title between two matching tiles, the main buttons, the switches, the
/// high-score and free-board dialogs, and the notice line, with a sound manager that plays unless one already does.</summary>
public static class MenuScene
{
    /// <summary>
    /// Rows in each of the two columns, and the length of the arrays in a HighScoreColumn. The
    /// panel has no room for more: the eighth row's stripe ends at y -169 and the Close button
    /// starts at -195, so a ninth, reaching down to -207, would run into it.
    /// </summary>
    public const int HighScoreRows = 8;

    // The main buttons in the middle, the switches at the top right and the shortcut lines at the bottom.
    private static readonly Vector2 PlayPos = new(0, 25);
    private static readonly Vector2 PlaySize = new(400, 86);
    private static readonly Vector2 ContinuePos = new(-107, -80);
    private static readonly Vector2 FreeBoardPos = new(107, -80);
    private static readonly Vector2 SecondRowSize = new(194, 68);
    private static readonly Vector2 HighScoresPos = new(-107, -170);
    private static readonly Vector2 LeaderboardPos = new(107, -170);
    private static readonly Vector2 ThirdRowSize = new(194, 62);
    private static readonly Vector2 MusicPos = new(508, 300);
    private static readonly Vector2 SoundPos = new(588, 300);
    private const float SwitchButton = 62;
    private static readonly Vector2 ShortcutsPos = new(0, -292);
    private static readonly Vector2 PlayShortcutsPos = new(0, -322);
    private static readonly Vector2 ShortcutsSize = new(1100, 30);
    private const float ShortcutsFont = 22;

    // The title between two matching tiles joined by a line.
    private static readonly Vector2 LinkPos = new(0, 232);
    /// <summary>
    /// The line runs from x -320 to 320 while the tiles' inner edges stand near 289 on each side,
    /// so its ends are hidden under the tiles; a shorter line, or tiles set wider apart, could
    /// leave a gap.
    /// </summary>
    private static readonly Vector2 LinkSize = new(640, 10);
    private const float LinkCorner = 5;
    private static readonly Vector2 LinkCoreSize = new(636, 3);
    private const float LinkCoreCorner = 1.5f;
    private const float LinkCoreAlpha = 0.85f;
    private static readonly Vector2 TileLeftPos = new(-345, 222);
    private static readonly Vector2 TileRightPos = new(345, 222);
    private static readonly Vector2 TileSize = new(112, 132);
    private const float TileTilt = 9f;
    private const float SwayPeriod = 3.2f;
    private const float SwayDegrees = 4f;
    private const float SwayBob = 6f;
    /// <summary>
    /// Given only to the right tile, so that the two do not sway in step.
    /// </summary>
    private const float SwayPhase = 0.5f;
    private static readonly Vector2 TitleBackPos = new(0, 222);
    /// <summary>
    /// Covers x -235 to 235 in the background colour, so the line shows only in the short stretches
    /// between the title and the tiles.
    /// </summary>
    private static readonly Vector2 TitleBackSize = new(470, 130);
    private static readonly Vector2 TitlePos = new(0, 228);
    private static readonly Vector2 TitleSize = new(600, 140);
    private const float TitleFont = 112;
    private const float TitleShadow = 5;
    private static readonly Vector2 SubtitlePos = new(0, 128);
    private static readonly Vector2 SubtitleSize = new(800, 44);
    private const float SubtitleFont = 28;

    // The high-score dialog: two columns of rows, best first.
    private static readonly Vector2 HighScorePanelSize = new(780, 540);
    private static readonly Vector3 TrophyPos = new(-150, 222, 0);
    private const float TrophySize = 56;
    private static readonly Vector2 HighScoreTitlePos = new(20, 222);
    private static readonly Vector2 DialogTitleSize = new(400, 60);
    private const float DialogTitleFont = 46;
    private const float ColumnX = 190;
    private static readonly Vector2 DividerPos = new(0, -10);
    private static readonly Vector2 DividerSize = new(2, 360);
    private static readonly Vector2 ClosePos = new(0, -225);
    private static readonly Vector2 CloseSize = new(220, 60);
    private const float HeadingY = 160;
    private static readonly Vector2 HeadingSize = new(340, 40);
    private const float HeadingFont = 28;
    private const float FirstRowY = 115;
    private const float RowStep = 38;
    private static readonly Vector2 StripeSize = new(340, 36);
    private const float StripeAlpha = 0.45f;
    private const float StripeCorner = 10;
    private const float RowIndent = 10;
    /// <summary>
    /// Names and scores use labels of the same width that overlap across the row; left and right
    /// alignment keeps the two texts apart as long as both together fit.
    /// </summary>
    private static readonly Vector2 RowSize = new(300, 36);

    // Each row's button that plays its game's replay, at the row's right end, the score moved left to make room.
    private const float WatchRoom = 22, WatchX = 148, WatchButton = 30;
    private const float RowFont = 24;

    // The free-board dialog: the continue button, one button per difficulty and a close button at the top right.
    private static readonly Vector2 FreeBoardPanelSize = new(560, 480);
    private static readonly Vector2 FreeBoardTitlePos = new(0, 185);
    private static readonly Vector2 FreeBoardTitleSize = new(440, 60);
    private static readonly Vector2 FreeBoardSubtitlePos = new(0, 137);
    private static readonly Vector2 FreeBoardSubtitleSize = new(480, 36);
    private const float FreeBoardSubtitleFont = 24;
    /// <summary>
    /// The four buttons stand 80 apart, from y 60 down to -180, and at 64 high they leave 16
    /// between them.
    /// </summary>
    private static readonly Vector2 FreeContinuePos = new(0, 60);
    private static readonly Vector2 EasyPos = new(0, -20);
    private static readonly Vector2 NormalPos = new(0, -100);
    private static readonly Vector2 HardPos = new(0, -180);
    private static readonly Vector2 DifficultySize = new(300, 64);
    private static readonly Vector2 FreeBoardClosePos = new(236, 195);
    private const float FreeBoardCloseButton = 50;

    /// <summary>
    /// Fills the scene under the builder's root. The script gets the state, the sound manager, the
    /// ads and the leaderboard before the first button is made.
    /// </summary>
    public static void Build(SceneBuilder b, GameState state)
    {
        var root = b.Root;
        var kept = GameWorld.Of(b.World);
        var manager = kept.MakeSoundManager(b);
        Ui.Backdrop(b, root);
        var menu = b.Create(nameof(MenuScript)).AddComponent<MenuScript>();
        menu.gameState = state;
        menu.sound = manager;
        menu.ads = kept.Ads;
        menu.leaderboard = kept.Leaderboard;

        BuildTitle(b, root);

        menu.playButton = Ui.Button(b, root, nameof(MenuScript.BtnStartClick), menu.BtnStartClick, "Play", PlayPos,
            PlaySize);
        var resume = Ui.Button(b, root, nameof(MenuScript.btnContinue_Click), menu.btnContinue_Click, "Continue",
            ContinuePos, SecondRowSize, ButtonStyle.Secondary);
        menu.continueLook = resume.AddComponent<CanvasGroup>();
        Ui.Button(b, root, nameof(MenuScript.BtnFreeBoardClick), menu.BtnFreeBoardClick, "Free board",
            FreeBoardPos, SecondRowSize, ButtonStyle.Secondary);
        Ui.Button(b, root, nameof(MenuScript.BtnHighScoreClick), menu.BtnHighScoreClick, "High scores",
            HighScoresPos, ThirdRowSize, ButtonStyle.Quiet);
        Ui.Button(b, root, nameof(MenuScript.BtnClickLeaderboard), menu.BtnClickLeaderboard, "Leaderboard",
            LeaderboardPos, ThirdRowSize, ButtonStyle.Quiet);

        var music = Ui.IconButton(b, root, nameof(MenuScript.BtnMusicClick), menu.BtnMusicClick, Icon.Music,
            MusicPos, SwitchButton);
        menu.MusicOff = Ui.OffMarker(b, music.Transform, nameof(MenuScript.MusicOff), SwitchButton);
        var sound = Ui.IconButton(b, root, nameof(MenuScript.BtnSoundClick), menu.BtnSoundClick, Icon.Sound,
            SoundPos, SwitchButton);
        menu.SoundOff = Ui.OffMarker(b, sound.Transform, nameof(MenuScript.SoundOff), SwitchButton);

        Ui.Label(b, root, "Shortcuts", "M music · S sound · Esc closes a window", ShortcutsPos, ShortcutsSize,
            ShortcutsFont, FontStyle.Body, Theme.TextMuted);
        // Takes the key list from GamePlayScene, so a change to the play shortcuts reaches this
        // line without an edit here.
        Ui.Label(b, root, "PlayShortcuts", "In play: " + GamePlayScene.Shortcuts, PlayShortcutsPos, ShortcutsSize,
            ShortcutsFont, FontStyle.Body, Theme.TextMuted);

        // Made before the dialogs, so that an open dialog lies over the daily button too.
        Daily.DailyButton.Build(b, root, menu);
        // Besides returning its dialog, each of these two helpers writes into menu itself: the
        // first sets easyColumn and hardColumn, the second freeContinue.
        menu.highScoreWindows = BuildHighScores(b, root, menu);
        menu.freeBoardWindows = BuildFreeBoard(b, root, menu);
        // Over the free-board dialog, whose modes ask it too.
        menu.newGameQuestion = QuestionWindow.Build(b, root, nameof(MenuScript.newGameQuestion), "newGameText",
            "newGameDetail", (nameof(MenuScript.BtnNewGameYesClick), menu.BtnNewGameYesClick),
            (nameof(MenuScript.BtnNewGameNoClick), menu.BtnNewGameNoClick));
        (menu.objNoti, menu.txtNoti) = Ui.Notice(b, root);
    }

    private static void BuildTitle(SceneBuilder b, Transform root)
    {
        // One picture for both cards, so that they read as a matching pair.
        const string tile = "01-fox.png";
        // The order matters from here on: the line first, the tiles over its ends, the
        // background-coloured plate over its middle, and the title on top.
        var link = Ui.Image(b, root, "Link", LinkPos, LinkSize, Theme.Line, radius: LinkCorner);
        link.RaycastTarget = false;
        Ui.Image(b, link.Transform, "Core", Vector2.Zero, LinkCoreSize, Theme.LineCore.WithAlpha(LinkCoreAlpha),
            radius: LinkCoreCorner).RaycastTarget = false;
        var left = Ui.TileCard(b, root, "TileLeft", tile, TileLeftPos, TileSize);
        left.Transform.LocalRotation = -TileTilt;
        var right = Ui.TileCard(b, root, "TileRight", tile, TileRightPos, TileSize);
        right.Transform.LocalRotation = TileTilt;
        Ui.Sway(left, SwayPeriod, SwayDegrees, SwayBob, loop: false);
        Ui.Sway(right, SwayPeriod, SwayDegrees, SwayBob, SwayPhase, loop: false);
        // A radius of half the height, 65 here, rounds the short sides into full half circles.
        var titleBack = Ui.Image(b, root, "TitleBack", TitleBackPos, TitleBackSize, Theme.Background,
            radius: TitleBackSize.Y / 2);
        titleBack.RaycastTarget = false;
        Ui.Label(b, root, "Title", "Twinlink", TitlePos, TitleSize, TitleFont, FontStyle.Title).Shadow = TitleShadow;
        Ui.Label(b, root, "Subtitle", "Find the twins, link them up", SubtitlePos, SubtitleSize, SubtitleFont,
            FontStyle.Body, Theme.TextMuted);
    }

    /// <summary>
    /// Lays out the frame and the empty rows. No score is read here, so the texts have to be filled
    /// in later through the two columns.
    /// </summary>
    private static GameObject BuildHighScores(SceneBuilder b, Transform root, MenuScript menu)
    {
        var dialog = Ui.Dialog(b, root, nameof(MenuScript.highScoreWindows));
        var panel = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, HighScorePanelSize);
        var t = panel.Transform;
        Ui.DrawIcon(b, t, Icon.Trophy, TrophySize, Theme.Primary).Transform.LocalPosition = TrophyPos;
        Ui.Label(b, t, "Title", "High scores", HighScoreTitlePos, DialogTitleSize, DialogTitleFont, FontStyle.Title,
            Theme.TextDark);
        // The second text goes into the names of the replay buttons and can differ from the
        // heading: the column headed Easy / Normal has buttons named WatchReplayEasy0 to
        // WatchReplayEasy7.
        menu.easyColumn = Column(b, t, menu, "Easy / Normal", "Easy", -ColumnX);
        menu.hardColumn = Column(b, t, menu, "Hard", "Hard", ColumnX);
        Ui.Image(b, t, "Divider", DividerPos, DividerSize, Theme.PanelEdge).RaycastTarget = false;
        Ui.Button(b, t, nameof(MenuScript.BtnHighScoreClose), menu.BtnHighScoreClose, "Close", ClosePos, CloseSize);
        return dialog;
    }

    /// <summary>
    /// Makes one column centred on x. An index means the same row in Names, Scores and Watch, with
    /// 0 at the top.
    /// </summary>
    private static HighScoreColumn Column(SceneBuilder b, Transform panel, MenuScript menu, string heading,
        string list, float x)
    {
        Ui.Label(b, panel, "Heading", heading, new Vector2(x, HeadingY), HeadingSize, HeadingFont, FontStyle.BodyBold,
            Theme.Secondary);
        var names = new Label[HighScoreRows];
        var scores = new Label[HighScoreRows];
        var watch = new UIButton[HighScoreRows];
        // Made before the loop because the button handlers capture it. It holds the same arrays
        // that the loop then fills, and Empty is set once the loop is done.
        var column = new HighScoreColumn { Names = names, Scores = scores, Watch = watch };
        for (var i = 0; i < HighScoreRows; i++)
        {
            var y = FirstRowY - i * RowStep;
            if (i % 2 == 0)
                Ui.Image(b, panel, "Stripe", new Vector2(x, y), StripeSize, Theme.PanelEdge.WithAlpha(StripeAlpha),
                    radius: StripeCorner).RaycastTarget = false;
            names[i] = Ui.Label(b, panel, $"Name{i}", "", new Vector2(x - RowIndent, y), RowSize, RowFont,
                FontStyle.Body, Theme.TextDark, TextAlign.Left);
            scores[i] = Ui.Label(b, panel, $"Score{i}", "", new Vector2(x - WatchRoom, y), RowSize, RowFont,
                FontStyle.BodyBold, Theme.TextDark, TextAlign.Right);
            // A copy for each pass: the loop variable is shared by the lambdas of all passes, so
            // without the copy each button would pass 8, the value of i after the loop.
            var row = i;
            watch[i] = Ui.IconButton(b, panel, $"{nameof(MenuScript.WatchReplay)}{list}{i}",
                () => menu.WatchReplay(column, row), Icon.Play, new Vector2(x + WatchX, y), WatchButton);
        }
        // Stands in the same place as row 0, so a text here and a score in that row would overlap.
        column.Empty = Ui.Label(b, panel, "Empty", "", new Vector2(x, FirstRowY), StripeSize, RowFont, FontStyle.Body,
            Theme.TextDarkMuted);
        return column;
    }

    private static GameObject BuildFreeBoard(SceneBuilder b, Transform root, MenuScript menu)
    {
        var dialog = Ui.Dialog(b, root, nameof(MenuScript.freeBoardWindows));
        var panel = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, FreeBoardPanelSize);
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Free board", FreeBoardTitlePos, FreeBoardTitleSize, DialogTitleFont, FontStyle.Title,
            Theme.TextDark);
        Ui.Label(b, t, "Subtitle", "The board grows with every level", FreeBoardSubtitlePos, FreeBoardSubtitleSize,
            FreeBoardSubtitleFont, FontStyle.Body, Theme.TextDarkMuted);
        menu.freeContinue = Ui.Button(b, t, nameof(MenuScript.BtnFreeContinueClick), menu.BtnFreeContinueClick,
            "Continue", FreeContinuePos, DifficultySize, ButtonStyle.Quiet);
        // The script keeps this button rather than its group, unlike continueLook, so the group
        // has to be looked up on the button.
        menu.freeContinue.AddComponent<CanvasGroup>();
        Ui.Button(b, t, nameof(MenuScript.BtnFreeEasyClick), menu.BtnFreeEasyClick, "Easy", EasyPos, DifficultySize,
            ButtonStyle.Secondary);
        Ui.Button(b, t, nameof(MenuScript.BtnFreeNormalClick), menu.BtnFreeNormalClick, "Normal", NormalPos,
            DifficultySize);
        Ui.Button(b, t, nameof(MenuScript.BtnFreeHardClick), menu.BtnFreeHardClick, "Hard", HardPos, DifficultySize,
            ButtonStyle.Danger);
        Ui.IconButton(b, t, nameof(MenuScript.BtnFreeBoardClose), menu.BtnFreeBoardClose, Icon.Close,
            FreeBoardClosePos, FreeBoardCloseButton);
        return dialog;
    }
}
