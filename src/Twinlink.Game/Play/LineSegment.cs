using System.Numerics;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Play;

/// <summary>One segment of the connection line, drawn in its element's rectangle (width = thickness, height = length,
/// vertical when unrotated): a soft wide halo, the line in its colour and a thin white core, all following the rectangle.</summary>
public sealed class LineSegment : Graphic
{
    public Color Halo { get; set; } = Color.Hex("#ff5a5f").WithAlpha(0.35f);

    public Color Core { get; set; } = Color.White;

    /// <summary>How much wider than the rectangle the halo is, in units.</summary>
    public float HaloSpread { get; set; } = 10f;

    /// <summary>The core's share of the rectangle's width.</summary>
    public float CoreShare { get; set; } = 0.3f;

    public LineSegment() => RaycastTarget = false;

    public override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var size = Transform.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var halo = size + new Vector2(HaloSpread, HaloSpread);
        renderer.DrawRect(world, halo, Halo.WithAlpha(alpha), halo.X / 2f);
        renderer.DrawRect(world, size, Color.WithAlpha(alpha), size.X / 2f);
        var core = new Vector2(size.X * CoreShare, MathF.Max(0f, size.Y - size.X * (1f - CoreShare)));
        renderer.DrawRect(world, core, Core.WithAlpha(alpha), core.X / 2f);
    }
}
