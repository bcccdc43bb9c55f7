/*
 * Draws one element's rectangle as a sprite or a plain rounded shape, trimmed to the fill amount.
 * Draw first shrinks and shifts the rectangle, then picks the matching part of the sprite, so the
 * visible part keeps its place instead of being squeezed.
 */
using System.Numerics;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture, or a plain rounded rectangle when no sprite is set, with an optional fill amount.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; World.Invalidate(); }
    }

    /// <summary>The part drawn, 0 to 1, from the left (horizontal) or the bottom (vertical).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Math.Clamp(value, 0f, 1f); World.Invalidate(); }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; }
    public float OutlineWidth { get; set; }

    /// <summary>Keep the sprite's square shape inside a non-square rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var size = Transform.Size;
        if (_fillAmount <= 0f || size.X <= 0f || size.Y <= 0f) return;
        var tint = Color.WithAlpha(alpha);
        var m = world;
        if (_fillAmount < 1f)
        {
            // Shrinking about the centre would move both edges, so the centre shifts by half the
            // cut. At width 200 and fill 0.25 the cut is 150 and the shift -75, leaving -100 to
            // -50 with the left edge unmoved.
            var cut = FillMethod == FillMethod.Horizontal
                ? new Vector2(size.X * (1f - _fillAmount), 0f)
                : new Vector2(0f, size.Y * (1f - _fillAmount));
            m = Matrix3x2.CreateTranslation(-cut / 2f) * world;
            size -= cut;
        }
        if (_sprite is null)
        {
            // The radius is capped at half the shorter side left after the cut.
            renderer.DrawRect(m, size, tint, MathF.Min(CornerRadius, MathF.Min(size.X, size.Y) / 2f),
                OutlineColor.WithAlpha(alpha), OutlineWidth);
            return;
        }
        if (PreserveAspect)
        {
            var side = MathF.Min(size.X, size.Y);
            size = new Vector2(side, side);
        }
        // At fill 0.25, horizontal samples 0 to 0.25 across and vertical samples 0.75 to 1 down.
        var uv = FillMethod == FillMethod.Horizontal
            ? new Vector4(0, 0, _fillAmount, 1)
            : new Vector4(0, 1 - _fillAmount, 1, 1);
        renderer.DrawSprite(m, size, _sprite, tint, uv);
    }
}
