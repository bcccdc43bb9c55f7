/*
 * Draws a background bar and a fill over it whose width follows Value, which is clamped on
 * assignment to the bounds then in force, so the bounds are set first.
 */
using System.Numerics;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>A bar showing a value between a minimum and a maximum, filled from the left.</summary>
public sealed class Slider : Graphic
{
    private float _value = 1f;
    private Color _fill = new(90, 200, 120);

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set { _value = Math.Clamp(value, MinValue, MaxValue); World.Invalidate(); }
    }

    /// <summary>
    /// An empty range gives 0, which avoids dividing by zero and leaves the fill undrawn.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 120);
    public Color FillColor
    {
        get => _fill;
        set { _fill = value; World.Invalidate(); }
    }
    public float CornerRadius { get; set; } = 8f;

    public Slider() => RaycastTarget = false;

    public override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var size = Transform.Size;
        renderer.DrawRect(world, size, BackgroundColor.WithAlpha(alpha), CornerRadius);
        var v = NormalizedValue;
        if (v <= 0f) return;
        var inner = size - new Vector2(6, 6);
        // At least as wide as it is high, so a tiny value stays visible: inner 200 by 20 at 0.05
        // gives 20, not 10.
        var width = MathF.Max(inner.X * v, MathF.Min(inner.Y, inner.X));
        // Rectangles are centred, so moving left by half the unfilled width, here 90, keeps the
        // left edge fixed.
        var m = Matrix3x2.CreateTranslation(-(inner.X - width) / 2f, 0) * world;
        renderer.DrawRect(m, new Vector2(width, inner.Y), FillColor.WithAlpha(alpha), MathF.Max(0, CornerRadius - 3));
    }
}
