using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The layout of the how-to-play screen: the rules in short lines on the left, and on the right four small
/// boards, each joining a pair by one kind of path (straight, one turn, two turns, through the empty ring) whose
/// segments draw one after another and start again; under reduced motion the paths stand drawn.</summary>
public static class HowToPlayScreen
{
    public const string CloseHandler = "BtnHowToPlayClose";

    /// <summary>The lines of the rules, top to bottom; an empty line leaves a gap.</summary>
    public static readonly string[] Rules =
    [
        "Pick two tiles with the same picture.",
        "They go when a path of at most three straight",
        "lines joins them through empty cells; the empty",
        "ring around the board counts too.",
        "",
        "From level 2 the tiles left slide after each pair.",
        "Hint (H) marks a pair that can go; reshuffle (R)",
        "mixes the board. A cleared level gives more.",
        "Clear each board before the time bar runs out.",
        "",
        "Arrows and Enter pick tiles · Ctrl+Z/Y undo, redo",
        "P pause · M/S music, sound · Esc back",
    ];

    private static readonly Vector2 PanelSize = new(1160, 640);
    private static readonly Vector2 RulesPos = new(-290, 200);
    private static readonly Vector2 RuleSize = new(540, 32);
    private const float RuleStep = 34;
    private const float RuleFont = 22;

    // The examples: boards of 6 x 5 cells with the ring, in two rows of two.
    private const int Cols = 6, Rows = 5;
    private const float Cell = 30;
    private static readonly Vector2 TileSize = new(26, 28);
    private const float TileCorner = 5;
    private static readonly Vector2[] ExamplePos = [new(150, 130), new(410, 130), new(150, -120), new(410, -120)];
    private const float CaptionDrop = 98;
    private static readonly Vector2 CaptionSize = new(240, 30);
    private const float CaptionFont = 22;
    private const float LineWidth = 5;
    private const float SegmentTime = 0.45f;
    private const float HoldTime = 1.2f;

    private sealed record Example(string Caption, (int X, int Y)[] Path, (int X, int Y)[] Others);

    // Cells count from the bottom left, the ring included: the tiles stand in columns 1-4 and rows 1-3.
    private static readonly Example[] Examples =
    [
        new("Straight", [(1, 2), (4, 2)], [(2, 1), (3, 3), (1, 1), (4, 3)]),
        new("One turn", [(1, 3), (4, 3), (4, 1)], [(1, 2), (2, 2), (3, 2), (1, 1), (2, 1), (3, 1)]),
        new("Two turns", [(1, 2), (1, 3), (4, 3), (4, 2)], [(2, 2), (3, 2), (2, 1), (3, 1), (1, 1), (4, 1)]),
        new("Through the ring", [(1, 3), (1, 4), (4, 4), (4, 3)], [(2, 3), (3, 3), (1, 2), (2, 2), (3, 2), (4, 2)]),
    ];

    /// <summary>Opens the screen over the current scene of <paramref name="world"/>.</summary>
    public static HowToPlayWindow Show(World world) =>
        OverlayScreen.Open<HowToPlayWindow>(world, HowToPlayWindow.ObjectName, "How to play", PanelSize,
            CloseHandler, Build);

    private static void Build(SceneBuilder b, Transform t, HowToPlayWindow w)
    {
        for (var i = 0; i < Rules.Length; i++)
            Ui.Label(b, t, "Rule", Rules[i], RulesPos - new Vector2(0, i * RuleStep), RuleSize, RuleFont,
                FontStyle.Body, Theme.TextDark, TextAlign.Left);
        var still = w.gameState.Settings.ReducedMotion;
        var pictures = b.World.Asset(w.gameState.Settings.TileSet);
        for (var i = 0; i < Examples.Length; i++) BuildExample(b, t, Examples[i], ExamplePos[i], i, still, pictures);
    }

    private static void BuildExample(SceneBuilder b, Transform parent, Example example, Vector2 pos, int index,
        bool still, string pictures)
    {
        var root = b.Create("Example", parent);
        root.Transform.LocalPosition = new Vector3(pos, 0);
        var t = root.Transform;
        Ui.Image(b, t, "Board", Vector2.Zero, new Vector2((Cols - 2) * Cell, (Rows - 2) * Cell),
            Theme.PanelEdge, radius: TileCorner).RaycastTarget = false;
        Ui.Image(b, t, "Ring", Vector2.Zero, new Vector2(Cols * Cell, Rows * Cell),
            Theme.PanelEdge.WithAlpha(0.35f), radius: TileCorner).RaycastTarget = false;
        foreach (var cell in example.Others) Tile(b, t, cell, pictures, $"{2 + index * 3 + cell.X % 3:00}");
        Tile(b, t, example.Path[0], pictures, "01");
        Tile(b, t, example.Path[^1], pictures, "01");
        var segments = example.Path.Length - 1;
        var length = segments * SegmentTime + HoldTime;
        for (var k = 0; k < segments; k++)
        {
            Vector2 from = Centre(example.Path[k]), to = Centre(example.Path[k + 1]);
            var size = from.X == to.X
                ? new Vector2(LineWidth, MathF.Abs(to.Y - from.Y) + LineWidth)
                : new Vector2(MathF.Abs(to.X - from.X) + LineWidth, LineWidth);
            var line = Ui.Image(b, t, "Segment", (from + to) / 2, size, Theme.Line, radius: LineWidth / 2);
            line.RaycastTarget = false;
            if (still) continue;
            var shown = (k + 1) * SegmentTime;
            line.GameObject.AddComponent<Animator>().AddState(new AnimationClip("Draw", length, true,
                time => Pose.Rest with { Alpha = time >= shown ? 1f : 0f }));
            line.GameObject.GetComponent<Animator>()!.Play("Draw");
        }
        Ui.Label(b, t, "Caption", example.Caption, new Vector2(0, -CaptionDrop), CaptionSize, CaptionFont,
            FontStyle.BodyBold, Theme.TextDark);
    }

    private static Vector2 Centre((int X, int Y) cell) =>
        new((cell.X - (Cols - 1) / 2f) * Cell, (cell.Y - (Rows - 1) / 2f) * Cell);

    // A small tile of the picture whose file name starts with the number.
    private static void Tile(SceneBuilder b, Transform parent, (int X, int Y) cell, string folder, string number)
    {
        var face = Ui.Image(b, parent, "Tile", Centre(cell), TileSize, Theme.TileFace, radius: TileCorner);
        face.RaycastTarget = false;
        face.OutlineColor = Theme.TileEdge;
        face.OutlineWidth = 1.5f;
        var file = Directory.Exists(folder)
            ? Directory.GetFiles(folder, number + "-*.png").FirstOrDefault()
            : null;
        if (file is null) return;
        var picture = Ui.Image(b, face.Transform, "Picture", Vector2.Zero, TileSize * 0.85f, Theme.Untinted,
            new Sprite(file));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
    }
}
