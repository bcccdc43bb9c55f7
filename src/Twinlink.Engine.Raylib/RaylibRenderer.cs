using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Rendering;
using Color = Twinlink.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Draws the scene walk with raylib: every shape arrives with its local-to-design matrix, which is split into
/// a centre, a scale per axis and a rotation, then mapped through the window's letterbox. Pictures are loaded once
/// per file with mipmaps; text uses the game's fonts at the pixel size it is shown at.</summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Color Placeholder = new(150, 90, 170);

    private readonly Log _log;
    private readonly string _assetsRoot;
    private readonly FontCache _fonts;
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private float _dpi = 1f;

    internal RaylibRenderer(string assetsRoot, FontTable fonts, Log log)
    {
        _log = log;
        _assetsRoot = assetsRoot;
        _fonts = new FontCache(assetsRoot, fonts, log);
    }

    /// <summary>How the design space sits in the window now.</summary>
    public Letterbox Box { get; private set; } = Letterbox.Fit(Letterbox.DesignSize.X, Letterbox.DesignSize.Y);

    /// <summary>Fits the design space to a window of this many screen units, with this many framebuffer pixels per
    /// screen unit.</summary>
    internal void Resize(int width, int height, float dpi)
    {
        Box = Letterbox.Fit(width, height);
        _dpi = dpi > 0 ? dpi : 1f;
        _fonts.PixelsPerUnit = Box.Scale * _dpi;
    }

    /// <summary>Called after each drawn frame.</summary>
    internal void EndFrame() => _fonts.EndFrame();

    public void DrawRect(in Matrix3x2 world, Vector2 size, Color fill, float cornerRadius = 0f,
        Color outline = default, float outlineWidth = 0f)
    {
        var p = Place(world);
        float w = MathF.Abs(size.X * p.ScaleX), h = MathF.Abs(size.Y * p.ScaleY);
        if (w < 0.01f || h < 0.01f) return;
        var radius = MathF.Min(cornerRadius * p.Uniform, MathF.Min(w, h) / 2f);
        var roundness = radius > 0.25f ? 2f * radius / MathF.Min(w, h) : 0f;
        var rect = Begin(p, w, h);
        if (fill.A > 0)
        {
            if (roundness > 0) RL.DrawRectangleRounded(rect, roundness, 0, C(fill));
            else RL.DrawRectangleRec(rect, C(fill));
        }
        if (outlineWidth > 0 && outline.A > 0)
            RL.DrawRectangleRoundedLinesEx(rect, roundness, 0, outlineWidth * p.Uniform, C(outline));
        End(p);
    }

    public void DrawSprite(in Matrix3x2 world, Vector2 size, Sprite sprite, Color tint, Vector4 uv)
    {
        if (TextureFor(sprite.Path) is not { } texture)
        {
            DrawRect(world, size, Placeholder.WithAlpha(tint.A / 255f), MathF.Min(size.X, size.Y) / 8f,
                new Color(60, 30, 70, tint.A), 2f);
            return;
        }
        var p = Place(world);
        float w = MathF.Abs(size.X * p.ScaleX), h = MathF.Abs(size.Y * p.ScaleY);
        if (w < 0.01f || h < 0.01f || tint.A == 0) return;
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height,
            (uv.Z - uv.X) * texture.Width, (uv.W - uv.Y) * texture.Height);
        if (p.ScaleY < 0) source.Height = -source.Height;
        RL.DrawTexturePro(texture, source, new Rectangle(p.Centre.X, p.Centre.Y, w, h), new Vector2(w, h) / 2f,
            p.Degrees, C(tint));
    }

    public void DrawText(in Matrix3x2 world, Vector2 box, string text, FontRole font, float fontSize, Color color,
        TextAlign align)
    {
        if (text.Length == 0 || color.A == 0) return;
        var p = Place(world);
        var size = fontSize * p.Uniform;
        if (size < 1f) return;
        var face = _fonts.Get(font, fontSize);
        var measured = RL.MeasureTextEx(face, text, size, 0f);
        var width = MathF.Abs(box.X * p.ScaleX);
        var x = align switch
        {
            TextAlign.Left => -width / 2f,
            TextAlign.Right => width / 2f - measured.X,
            _ => -measured.X / 2f,
        };
        var topLeft = new Vector2(x, -measured.Y / 2f);
        if (Rotated(p.Degrees))
        {
            RL.DrawTextPro(face, text, p.Centre, -topLeft, p.Degrees, size, 0f, C(color));
            return;
        }
        // Whole framebuffer pixels keep the glyphs as sharp as they were rasterised.
        var at = p.Centre + topLeft;
        at = new Vector2(MathF.Round(at.X * _dpi), MathF.Round(at.Y * _dpi)) / _dpi;
        RL.DrawTextEx(face, text, at, size, 0f, C(color));
    }

    public Vector2 MeasureText(string text, FontRole font, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0, fontSize);
        var scale = Box.Scale;
        return RL.MeasureTextEx(_fonts.Get(font, fontSize), text, fontSize * scale, 0f) / scale;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        foreach (var texture in _textures.Values)
            if (texture is { } t) RL.UnloadTexture(t);
        _textures.Clear();
    }

    private Texture2D? TextureFor(string path)
    {
        if (_textures.TryGetValue(path, out var known)) return known;
        var file = Path.Combine(_assetsRoot, path);
        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var image = RL.LoadImage(file);
            if (image.Data != null)
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                AlphaBleed.Apply(new Span<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
                var t = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
                if (t.Id != 0)
                {
                    RL.GenTextureMipmaps(ref t);
                    RL.SetTextureFilter(t, TextureFilter.Trilinear);
                    RL.SetTextureWrap(t, TextureWrap.Clamp);
                    texture = t;
                }
            }
        }
        if (texture is null) _log.Error($"Picture {file} is missing or unreadable; a placeholder is drawn instead.");
        _textures[path] = texture;
        return texture;
    }

    /// <summary>A shape's centre on screen, its screen units per local unit along each axis (negative y for a
    /// mirrored shape), their geometric mean, and its rotation in raylib's degrees (clockwise on screen).</summary>
    private readonly record struct Placement(Vector2 Centre, float ScaleX, float ScaleY, float Degrees)
    {
        public float Uniform => MathF.Sqrt(MathF.Abs(ScaleX * ScaleY));
    }

    private Placement Place(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = sx > 0 ? (m.M11 * m.M22 - m.M12 * m.M21) / sx : MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var angle = sx > 0 ? MathF.Atan2(m.M12, m.M11) : 0f;
        return new Placement(Box.ToScreen(m.Translation), sx * Box.Scale, sy * Box.Scale, -angle * 180f / MathF.PI);
    }

    private static bool Rotated(float degrees) => MathF.Abs(degrees) > 0.01f;

    /// <summary>The rectangle to draw: in place when upright, else around the origin of a rotated frame.</summary>
    private static Rectangle Begin(in Placement p, float w, float h)
    {
        if (!Rotated(p.Degrees)) return new Rectangle(p.Centre.X - w / 2f, p.Centre.Y - h / 2f, w, h);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.Centre.X, p.Centre.Y, 0f);
        Rlgl.Rotatef(p.Degrees, 0f, 0f, 1f);
        return new Rectangle(-w / 2f, -h / 2f, w, h);
    }

    private static void End(in Placement p)
    {
        if (Rotated(p.Degrees)) Rlgl.PopMatrix();
    }

    private static RColor C(Color c) => new(c.R, c.G, c.B, c.A);
}
