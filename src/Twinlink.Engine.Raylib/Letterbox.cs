using System.Numerics;

namespace Twinlink.Engine.Raylib;

/// <summary>Where the design space (1280 by 720 units, y up, origin at the centre) sits in a window: scaled
/// uniformly to fit, centred, with bars on the two sides that are left over.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public static readonly Vector2 DesignSize = new(1280f, 720f);

    /// <summary>The fit for a window of <paramref name="width"/> by <paramref name="height"/> screen units.</summary>
    public static Letterbox Fit(float width, float height)
    {
        var scale = MathF.Max(MathF.Min(width / DesignSize.X, height / DesignSize.Y), 1e-3f);
        return new Letterbox(scale, new Vector2(width - DesignSize.X * scale, height - DesignSize.Y * scale) / 2f);
    }

    /// <summary>The design area in screen units: left, top, width, height.</summary>
    public Vector4 Area => new(Offset.X, Offset.Y, DesignSize.X * Scale, DesignSize.Y * Scale);

    public Vector2 ToScreen(Vector2 design) =>
        new(Offset.X + (design.X + DesignSize.X / 2f) * Scale, Offset.Y + (DesignSize.Y / 2f - design.Y) * Scale);

    public Vector2 ToDesign(Vector2 screen) =>
        new((screen.X - Offset.X) / Scale - DesignSize.X / 2f, DesignSize.Y / 2f - (screen.Y - Offset.Y) / Scale);
}
