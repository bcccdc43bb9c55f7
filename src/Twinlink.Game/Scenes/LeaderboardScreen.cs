/*
 * Builds the leaderboard dialog and leaves its behaviour to LeaderboardWindow, whose methods the
 * buttons call. Show creates the dialog and its window, gives the window its client and boards,
 * and only then runs Build, which reads window.board and stores the labels and lines it makes back
 * in the window. StandingLines and Line make the rows of scores, empty and switched off. The class
 * itself holds nothing but layout values, so what belongs to an open screen lives on its window.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Services;

namespace Twinlink.Game.Scenes;

/// <summary>The layout of the game services' leaderboard screen: a dialog over the current scene with the best scores
/// of a board on the left, the player's own place under them, the board's name between two buttons that switch to the
/// board before or after it, and on the right the player's name with a button to change it, and Close.</summary>
public static class LeaderboardScreen
{
    private static readonly Vector2 PanelSize = new(1040, 620);
    private static readonly Vector2 TitlePos = new(0, 260);
    private static readonly Vector2 TitleSize = new(900, 64);
    private const float TitleFont = 48;
    private static readonly Vector2 BoardPos = new(0, 214);
    private static readonly Vector2 BoardSize = new(900, 34);
    private const float BoardFont = 26;
    private const float SwitchX = 250;
    private const float SwitchButton = 44;

    // The scores, in the left column.
    private const float ListX = -210;
    private const float FirstRowY = 160;
    /// <summary>
    /// Both the step between rows and the height of a stripe, so neighbouring rows touch without a
    /// gap: the first three have their centres at 160, 126 and 92.
    /// </summary>
    private const float RowHeight = 34f;
    private const float OwnGap = 16f;
    private const float StripeWidth = 560;
    private const float StripeAlpha = 0.5f;
    private const float OwnAlpha = 0.25f;
    private const float StripeCorner = 10;
    /// <summary>
    /// The X values from here to ScoreX are centres, measured from the middle of a row whose stripe
    /// runs from -280 to 280. The rank covers -260 to -200, the name -190 to 110 and the score 130
    /// to 270, so widening one column means moving its neighbours.
    /// </summary>
    private const float RankX = -230;
    private const float RankWidth = 60;
    private const float NameX = -40;
    private const float NameWidth = 300;
    private const float ScoreX = 200;
    private const float ScoreWidth = 140;
    private const float RowFont = 24;
    /// <summary>
    /// Counted from the panel, not from the list, because the label is a child of the panel; ListX
    /// centres it on the rows.
    /// </summary>
    private static readonly Vector2 EmptyPos = new(ListX, 20);
    private static readonly Vector2 EmptySize = new(560, 40);
    private const float EmptyFont = 24;
    private static readonly Vector2 NotePos = new(0, -266);
    private static readonly Vector2 NoteSize = new(960, 34);
    private const float NoteFont = 22;

    // The name and the buttons, in the right column.
    private const float SideX = 320;
    private static readonly Vector2 NameCaptionPos = new(SideX, 162);
    private static readonly Vector2 SideSize = new(340, 34);
    private const float CaptionFont = 24;
    private static readonly Vector2 NameFieldPos = new(SideX, 100);
    private static readonly Vector2 NameFieldSize = new(320, 56);
    private static readonly Vector2 RenamePos = new(SideX, 30);
    private static readonly Vector2 RenameSize = new(260, 60);
    private static readonly Vector2 MessagePos = new(SideX, -28);
    private static readonly Vector2 MessageSize = new(400, 34);
    private const float MessageFont = 22;
    private static readonly Vector2 ClosePos = new(SideX, -180);
    private static readonly Vector2 CloseSize = new(240, 66);

    private const float OpeningScale = 0.8f;
    private const float OpeningTime = 0.3f;

    /// <summary>Opens the screen of <paramref name="board"/> over the current scene of <paramref name="world"/>, with
    /// what <paramref name="client"/> reads.</summary>
    public static LeaderboardWindow Show(World world, IGameServicesClient client, string board)
    {
        // Filled by the lambda below; the return at the end relies on world.Build having run it by
        // then.
        LeaderboardWindow? window = null;
        world.Build(() =>
        {
            var b = new SceneBuilder(world, world.Scenes.SceneRoot ?? world.Scenes.KeepAliveRoot);
            var root = Ui.Dialog(b, b.Root, LeaderboardWindow.ObjectName);
            window = root.AddComponent<LeaderboardWindow>();
            // The window gets its data before Build runs, because Build already reads window.board
            // for the heading.
            window.client = client;
            window.board = board;
            window.boards = LeaderboardBoards.Switched(GameWorld.Of(world).Daily.Today);
            Build(b, root.Transform, window);
            // Going back runs the same handler as the Close button, so both ways out stay alike.
            world.Events.AddBackHandler(root, window.BtnLeaderboardClose);
            root.SetActive(true);
        });
        return window!;
    }

    /// <summary>
    /// Positions count from the panel's centre, with y growing upwards. The labels and the name
    /// field kept in the window are named after their fields, and the buttons after their handlers,
    /// so renaming a member also renames its object.
    /// </summary>
    private static void Build(SceneBuilder b, Transform root, LeaderboardWindow window)
    {
        var panel = Ui.Panel(b, root, "Panel", Vector2.Zero, PanelSize);
        var t = panel.Transform;
        Ui.Label(b, t, "Title", "Leaderboard", TitlePos, TitleSize, TitleFont, FontStyle.Title, Theme.TextDark);
        window.lbBoard = Ui.Label(b, t, nameof(LeaderboardWindow.lbBoard), LeaderboardBoards.Title(window.board),
            BoardPos, BoardSize, BoardFont, FontStyle.BodyBold, Theme.TextDarkMuted);
        Ui.IconButton(b, t, nameof(LeaderboardWindow.BtnLeaderboardPrevious), window.BtnLeaderboardPrevious, "<",
            new Vector2(-SwitchX, BoardPos.Y), SwitchButton);
        Ui.IconButton(b, t, nameof(LeaderboardWindow.BtnLeaderboardNext), window.BtnLeaderboardNext, ">",
            new Vector2(SwitchX, BoardPos.Y), SwitchButton);

        (window.lines, window.ownLine) = StandingLines(b, t, new Vector2(ListX, 0));
        window.lbNoStandings = Ui.Label(b, t, nameof(LeaderboardWindow.lbNoStandings), "", EmptyPos, EmptySize,
            EmptyFont, FontStyle.Body, Theme.TextDarkMuted);
        window.lbStandingsNote = Ui.Label(b, t, nameof(LeaderboardWindow.lbStandingsNote), "", NotePos, NoteSize,
            NoteFont, FontStyle.Body, Theme.TextDarkMuted);

        Ui.Label(b, t, "NameCaption", "Your name on the leaderboard", NameCaptionPos, SideSize, CaptionFont,
            FontStyle.Body, Theme.TextDarkMuted);
        window.lbPlayerName = Ui.NameField(b, t, nameof(LeaderboardWindow.lbPlayerName), NameFieldPos, NameFieldSize);
        // The field has to exist before this line, since the new button is stored in its
        // SubmitButton; a press on the button itself goes to the rename handler.
        window.lbPlayerName.SubmitButton = Ui.Button(b, t, nameof(LeaderboardWindow.BtnLeaderboardRename),
            window.BtnLeaderboardRename, "Change name", RenamePos, RenameSize, ButtonStyle.Secondary);
        window.lbRenameMessage = Ui.Label(b, t, nameof(LeaderboardWindow.lbRenameMessage), "", MessagePos,
            MessageSize, MessageFont, FontStyle.Body, Theme.TextDark);
        Ui.Button(b, t, nameof(LeaderboardWindow.BtnLeaderboardClose), window.BtnLeaderboardClose, "Close", ClosePos,
            CloseSize);

        // Only the panel is scaled, not the dialog root. It starts at 0.8 and grows to full size;
        // OutBack carries it slightly past 1 before it settles.
        panel.Transform.LocalScale = new Vector3(OpeningScale, OpeningScale, 1);
        panel.Transform.TweenScale(Vector3.One, OpeningTime).SetEase(EaseType.OutBack).SetUnscaled();
    }

    /// <summary>The lines of a board's best scores, best first, and the player's own line under them, in an object at
    /// <paramref name="at"/> under <paramref name="parent"/>; each switched off until it has something to show.</summary>
    internal static (StandingLine[] Lines, StandingLine Own) StandingLines(SceneBuilder b, Transform parent, Vector2 at)
    {
        // The rows hang under one object, so the offset shifts the whole list while the row
        // heights stay as the constants give them.
        var list = b.Create("Standings", parent);
        list.Transform.LocalPosition = new Vector3(at, 0);
        var lines = new StandingLine[LeaderboardBoards.Shown];
        for (var i = 0; i < lines.Length; i++)
        {
            var y = FirstRowY - i * RowHeight;
            // Rows 0, 2, 4 and so on get a stripe, and the odd ones pass null for none. Each of
            // these rows also gets a mark, so the player's place can be shown inside the list.
            lines[i] = Line(b, list.Transform, "Row", y, i % 2 == 0 ? Theme.PanelEdge.WithAlpha(StripeAlpha) : null,
                mark: true);
        }
        // Sits 50 below the centre of the last row: one row height of 34 plus the gap of 16. It
        // gets no mark, because its stripe already has the colour and alpha of one.
        var own = Line(b, list.Transform, "Own", FirstRowY - lines.Length * RowHeight - OwnGap,
            Theme.Secondary.WithAlpha(OwnAlpha));
        return (lines, own);
    }

    // One line of scores at height y, switched off until it has something to show; with a mark for the player's own
    // line among the best, switched off until it is.
    private static StandingLine Line(SceneBuilder b, Transform parent, string name, float y, Color? stripe,
        bool mark = false)
    {
        var line = b.Create(name, parent);
        line.Transform.LocalPosition = new Vector3(0, y, 0);
        var t = line.Transform;
        if (stripe is { } colour)
            Ui.Image(b, t, "Stripe", Vector2.Zero, new Vector2(StripeWidth, RowHeight), colour, radius: StripeCorner)
                .RaycastTarget = false;
        // Stays null for a line made without a mark, so code that uses the StandingLine has to
        // allow for that.
        GameObject? own = null;
        if (mark)
        {
            var band = Ui.Image(b, t, "OwnMark", Vector2.Zero, new Vector2(StripeWidth, RowHeight),
                Theme.Secondary.WithAlpha(OwnAlpha), radius: StripeCorner);
            band.RaycastTarget = false;
            own = band.GameObject;
            // Switched off separately from the line: showing the line later leaves the mark hidden
            // until it is switched on as well.
            own.SetActive(false);
        }
        var rank = Ui.Label(b, t, "Rank", "", new Vector2(RankX, 0), new Vector2(RankWidth, RowHeight), RowFont,
            FontStyle.BodyBold, Theme.TextDarkMuted, TextAlign.Right);
        var player = Ui.Label(b, t, "Name", "", new Vector2(NameX, 0), new Vector2(NameWidth, RowHeight), RowFont,
            FontStyle.Body, Theme.TextDark, TextAlign.Left);
        var score = Ui.Label(b, t, "Score", "", new Vector2(ScoreX, 0), new Vector2(ScoreWidth, RowHeight), RowFont,
            FontStyle.BodyBold, Theme.TextDark, TextAlign.Right);
        line.SetActive(false);
        return new StandingLine(line, rank, player, score, own);
    }
}
