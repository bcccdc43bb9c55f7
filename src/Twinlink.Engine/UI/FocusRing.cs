using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>The ring around the control that has the keyboard focus: a white line between two dark edges, a few
/// units outside the control's rectangle, so that it shows on light panels and dark screens alike; it follows the
/// control's position and scale. It lives among the keep-alive objects, so it
/// draws over every scene.</summary>
public sealed class FocusRing : Component, IDrawable
{
    public const float Gap = 4f;
    public const float Width = 2.5f;

    public static readonly Color Outline = Color.White;
    public static readonly Color Edge = new(20, 28, 48, 230);

    /// <summary>The control the ring is around, kept by the event system.</summary>
    public Selectable? Target { get; set; }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (Target is not { IsAlive: true } target || !target.HasKeyboardFocus || !target.GameObject.ActiveInHierarchy)
            return;
        var matrix = target.Transform.WorldMatrix;
        var size = target.Transform.Size + new Vector2(2 * Gap);
        var radius = MathF.Min(size.X, size.Y) / 2f;
        if (size.X != size.Y) radius = MathF.Min(radius, 26f + Gap);
        renderer.DrawRect(matrix, size, Color.Transparent, radius, Edge, 3 * Width);
        renderer.DrawRect(matrix, size + new Vector2(2 * Width), Color.Transparent, radius + Width, Outline, Width);
    }
}
