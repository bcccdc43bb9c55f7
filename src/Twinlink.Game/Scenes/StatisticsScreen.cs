/*
 * Lays out the statistics overlay as a grid: a heading line, one row for each entry of
 * StatisticsWindow.Boards, and a note below. Show passes Build to OverlayScreen.Open, and Build
 * leaves the number cells and the note empty, stored in the window's fields for filling. Headings
 * and cells take their x from Column, which keeps them aligned.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The layout of the statistics screen: a table with a line per board under a heading line, and a note
/// under it (the longest daily streak).</summary>
public static class StatisticsScreen
{
    public const string CloseHandler = "BtnStatisticsClose";

    /// <summary>The headings of the number columns.</summary>
    public static readonly string[] Headings = ["Played", "Finished", "Best", "Best level", "Pairs", "Average"];

    private static readonly Vector2 PanelSize = new(1120, 560);
    private const float HeadingY = 150;
    private const float FirstRowY = 100;
    /// <summary>
    /// With the note centred on -170, five rows fit above it, the fifth at -100; a sixth at -150
    /// would overlap it.
    /// </summary>
    private const float RowStep = 50;
    private const float BoardX = -380;
    private const float BoardWidth = 300;
    private const float FirstColumnX = -150;
    /// <summary>
    /// Six columns are centred from -150 to 410. A seventh would be centred on 522 and end at 576,
    /// past the panel's edge at 560.
    /// </summary>
    private const float ColumnStep = 112;
    private const float ColumnWidth = 108;
    private const float RowHeight = 40;
    private const float HeadingFont = 20;
    private const float RowFont = 22;
    private static readonly Vector2 StripeSize = new(1040, 44);
    private const float StripeAlpha = 0.45f;
    private const float StripeCorner = 10;
    private static readonly Vector2 NotePos = new(0, -170);
    private static readonly Vector2 NoteSize = new(960, 36);
    private const float NoteFont = 24;

    /// <summary>Opens the screen over the current scene of <paramref name="world"/>.</summary>
    public static StatisticsWindow Show(World world) =>
        OverlayScreen.Open<StatisticsWindow>(world, StatisticsWindow.ObjectName, "Statistics", PanelSize,
            CloseHandler, Build);

    private static void Build(SceneBuilder b, Transform t, StatisticsWindow w)
    {
        for (var k = 0; k < Headings.Length; k++)
            Ui.Label(b, t, "Heading", Headings[k], new Vector2(Column(k), HeadingY), new Vector2(ColumnWidth, RowHeight),
                HeadingFont, FontStyle.BodyBold, Theme.TextDarkMuted, TextAlign.Right);
        // Indexed by board, then by heading, so cells[2][3] is the third board's "Best level".
        // Reordering either array changes what a cell stands for.
        w.cells = new Label[StatisticsWindow.Boards.Length][];
        for (var i = 0; i < StatisticsWindow.Boards.Length; i++)
        {
            var y = FirstRowY - i * RowStep;
            // Even rows get a stripe, beginning with the first. It is created before the row's
            // labels so that they draw over it.
            if (i % 2 == 0)
                Ui.Image(b, t, "Stripe", new Vector2(0, y), StripeSize, Theme.PanelEdge.WithAlpha(StripeAlpha),
                    radius: StripeCorner).RaycastTarget = false;
            Ui.Label(b, t, "Board", StatisticsWindow.Boards[i].Title, new Vector2(BoardX, y),
                new Vector2(BoardWidth, RowHeight), RowFont, FontStyle.BodyBold, Theme.TextDark, TextAlign.Left);
            w.cells[i] = new Label[Headings.Length];
            for (var k = 0; k < Headings.Length; k++)
                w.cells[i][k] = Ui.Label(b, t, $"Cell{i}{k}", "", new Vector2(Column(k), y),
                    new Vector2(ColumnWidth, RowHeight), RowFont, FontStyle.Body, Theme.TextDark, TextAlign.Right);
        }
        w.lbStatisticsNote = Ui.Label(b, t, nameof(w.lbStatisticsNote), "", NotePos, NoteSize, NoteFont,
            FontStyle.Body, Theme.TextDarkMuted);
    }

    private static float Column(int k) => FirstColumnX + k * ColumnStep;
}
