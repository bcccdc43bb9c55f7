using System.Numerics;

namespace Twinlink.Engine.Rendering;

/// <summary>Draws through another renderer with every drawing placed by one more matrix, faded by one more opacity,
/// and kept inside a rectangle of the target's design space: a world drawn inside a panel of another. An upright
/// rectangle or picture that crosses the rectangle's edge is cut at it (a picture keeps the part of itself that
/// stays); one wholly outside is left out. A text or a turned shape that crosses the edge is drawn whole.</summary>
public sealed class InsetRenderer(IRenderer target) : IRenderer
{
    private const float Upright = 1e-4f;

    private Matrix3x2 _place = Matrix3x2.Identity;
    private Vector2 _min = new(float.NegativeInfinity), _max = new(float.PositiveInfinity);
    private float _alpha = 1f;

    /// <summary>From here on, a drawing's matrix is followed by <paramref name="place"/>, its colours are faded by
    /// <paramref name="alpha"/>, and it is kept within <paramref name="min"/> to <paramref name="max"/> (corners in
    /// the target's design space).</summary>
    public void Set(in Matrix3x2 place, Vector2 min, Vector2 max, float alpha)
    {
        (_place, _min, _max, _alpha) = (place, min, max, alpha);
    }

    public void DrawRect(in Matrix3x2 world, Vector2 size, Color fill, float cornerRadius = 0f,
        Color outline = default, float outlineWidth = 0f)
    {
        var m = world * _place;
        if (!Cut(ref m, ref size, out _)) return;
        target.DrawRect(m, size, fill.WithAlpha(_alpha), cornerRadius, outline.WithAlpha(_alpha), outlineWidth);
    }

    public void DrawSprite(in Matrix3x2 world, Vector2 size, Sprite sprite, Color tint, Vector4 uv)
    {
        var m = world * _place;
        if (!Cut(ref m, ref size, out var kept)) return;
        // The part kept, as fractions of the shape from its left and top on screen, becomes the part of the picture.
        var (du, dv) = (uv.Z - uv.X, uv.W - uv.Y);
        var (left, right) = m.M11 >= 0 ? (kept.X, kept.Z) : (1 - kept.Z, 1 - kept.X);
        var (top, bottom) = m.M22 >= 0 ? (kept.Y, kept.W) : (1 - kept.W, 1 - kept.Y);
        var part = new Vector4(uv.X + du * left, uv.Y + dv * top, uv.X + du * right, uv.Y + dv * bottom);
        target.DrawSprite(m, size, sprite, tint.WithAlpha(_alpha), part);
    }

    public void DrawText(in Matrix3x2 world, Vector2 box, string text, FontRole font, float fontSize, Color color,
        TextAlign align)
    {
        var m = world * _place;
        if (!Reaches(m, box)) return;
        target.DrawText(m, box, text, font, fontSize, color.WithAlpha(_alpha), align);
    }

    public Vector2 MeasureText(string text, FontRole font, float fontSize) =>
        target.MeasureText(text, font, fontSize);

    // Cuts an upright shape to the rectangle, moving its centre and shrinking its size; false when nothing of it is
    // left. kept: the part that stays, as fractions of the shape across (left to right) and down (top to bottom).
    private bool Cut(ref Matrix3x2 m, ref Vector2 size, out Vector4 kept)
    {
        kept = new Vector4(0, 0, 1, 1);
        if (!Reaches(m, size)) return false;
        if (MathF.Abs(m.M12) > Upright || MathF.Abs(m.M21) > Upright) return true;
        var half = new Vector2(MathF.Abs(size.X * m.M11), MathF.Abs(size.Y * m.M22)) / 2;
        var centre = m.Translation;
        Vector2 lo = centre - half, hi = centre + half;
        Vector2 cutLo = Vector2.Max(lo, _min), cutHi = Vector2.Min(hi, _max);
        if (cutLo == lo && cutHi == hi) return true;
        var whole = hi - lo;
        kept = new Vector4((cutLo.X - lo.X) / whole.X, (hi.Y - cutHi.Y) / whole.Y, (cutHi.X - lo.X) / whole.X,
            (hi.Y - cutLo.Y) / whole.Y);
        size *= (cutHi - cutLo) / whole;
        m.Translation = (cutLo + cutHi) / 2;
        return true;
    }

    // Whether the shape's bounding box on the target meets the rectangle.
    private bool Reaches(in Matrix3x2 m, Vector2 size)
    {
        var reach = new Vector2(MathF.Abs(m.M11 * size.X) + MathF.Abs(m.M21 * size.Y),
            MathF.Abs(m.M12 * size.X) + MathF.Abs(m.M22 * size.Y)) / 2;
        var centre = m.Translation;
        return centre.X + reach.X > _min.X && centre.X - reach.X < _max.X && centre.Y + reach.Y > _min.Y
               && centre.Y - reach.Y < _max.Y;
    }
}
