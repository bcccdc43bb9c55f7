using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.FreeBoard;

/// <summary>The free board's templates: a square tile in the look of the classical tiles, and one segment of the
/// connection line.</summary>
public static class FreeBoardTemplates
{
    /// <summary>Thickness of a line segment, in the board's units.</summary>
    public const float LineThickness = 12f;

    /// <summary>A square tile view of <paramref name="size"/> units: a lifted face with the picture, a highlight shown
    /// while selected (gold) or hinted (cyan), a button that routes taps to the board, and the two animation states;
    /// the selected state pulses the picture.</summary>
    public static Prefab Tile(float size) => new("Piece", root =>
    {
        var world = root.World;
        root.Transform.Size = new Vector2(size, size);
        var edge = size * 0.94f;
        var radius = size * 0.16f;
        Box(world, root.Transform, "Shadow", new Vector2(0, -size * 0.06f), new Vector2(edge, edge), Theme.TileShadow, radius);
        var body = world.CreateObject("Body", root.Transform);
        body.Transform.Size = new Vector2(size, size);
        Box(world, body.Transform, "Edge", new Vector2(0, -size * 0.025f), new Vector2(edge, edge), Theme.TileEdge, radius);
        var face = Box(world, body.Transform, "Face", new Vector2(0, size * 0.015f),
            new Vector2(edge - size * 0.03f, edge - size * 0.05f), Theme.TileFace, radius * 0.9f);
        var highlight = Box(world, body.Transform, "ObjSelected", Vector2.Zero, new Vector2(size * 0.98f, size * 0.98f),
            TileButton.HintGlow, radius);
        highlight.OutlineWidth = size * 0.05f;
        highlight.GameObject.SetActive(false);
        var avatar = Box(world, body.Transform, "Avatar", new Vector2(0, size * 0.015f),
            new Vector2(size * 0.74f, size * 0.74f), Color.White, 0);
        avatar.PreserveAspect = true;

        var button = root.AddComponent<TileButton>();
        var animator = root.AddComponent<Animator>();
        animator.Target = avatar.Transform;
        animator.AddState(AnimationClip.Pulse(Piece.SelectedState, 0.9f, 1.12f));
        animator.AddState(AnimationClip.Idle(Piece.IdleState));
        var piece = root.AddComponent<Piece>();
        piece.ObjSelected = highlight;
        piece.Avatar = avatar;
        button.Body = body.Transform;
        button.Face = face;
        button.Highlight = highlight;
        button.Piece = piece;
    });

    /// <summary>One segment of the connection line: a bright bar with a white rim, upright until turned.</summary>
    public static Prefab Line() => new("Line", root =>
    {
        root.Transform.Size = new Vector2(LineThickness, LineThickness);
        var bar = root.AddComponent<Image>();
        bar.Color = Theme.Line;
        bar.CornerRadius = LineThickness / 2;
        bar.OutlineColor = Theme.LineCore;
        bar.OutlineWidth = 2.5f;
        bar.RaycastTarget = false;
    });

    private static Image Box(World world, Transform parent, string name, Vector2 pos, Vector2 size, Color color,
        float radius)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(pos, 0);
        go.Transform.Size = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }
}
