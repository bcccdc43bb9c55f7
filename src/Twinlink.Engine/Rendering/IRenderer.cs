using System.Numerics;

namespace Twinlink.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>A picture file, loaded once by the backend the first time it is drawn, at the size it is drawn at. A
/// picture of a <see cref="SpriteSheet"/> is drawn from one texture with the rest of its sheet.</summary>
public sealed class Sprite
{
    public Sprite(string path) => Path = path;

    internal Sprite(string path, SpriteSheet sheet, int index) => (Path, Sheet, Index) = (path, sheet, index);

    public string Path { get; }

    /// <summary>The sheet the picture belongs to, or null for a picture of its own.</summary>
    public SpriteSheet? Sheet { get; }

    /// <summary>The picture's place in its sheet.</summary>
    public int Index { get; }

    public override string ToString() => System.IO.Path.GetFileName(Path);
}

/// <summary>Pictures drawn side by side at one size, such as a board's tiles: the backend packs them into one texture
/// at the size they are drawn at, so all of them draw in one batch.</summary>
public sealed class SpriteSheet
{
    /// <param name="paths">The picture files, in the order of <see cref="Sprites"/>.</param>
    public SpriteSheet(IReadOnlyList<string> paths)
    {
        var sprites = new Sprite[paths.Count];
        for (var i = 0; i < sprites.Length; i++) sprites[i] = new Sprite(paths[i], this, i);
        Sprites = sprites;
        Key = string.Join('\n', paths);
    }

    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The same for every sheet of the same files: sheets made anew for each screen share one texture.</summary>
    public string Key { get; }
}

/// <summary>Where a drawing goes. Every call gives a local-to-design-space matrix (design space: 1280 by 720 units,
/// y up, origin at the centre) and a size in local units; the shape is centred on the local origin.</summary>
public interface IRenderer
{
    /// <summary>A filled rectangle with rounded corners (radius in local units), and an optional outline.</summary>
    void DrawRect(in Matrix3x2 world, Vector2 size, Color fill, float cornerRadius = 0f,
        Color outline = default, float outlineWidth = 0f);

    /// <summary>A picture stretched over the rectangle, tinted; <paramref name="uv"/> selects the part of the picture
    /// (0..1 in both axes, y down as in the file) and of the rectangle that is drawn, for fills.</summary>
    void DrawSprite(in Matrix3x2 world, Vector2 size, Sprite sprite, Color tint, Vector4 uv);

    /// <summary>Text in a box of the given size, vertically centred, aligned horizontally.</summary>
    void DrawText(in Matrix3x2 world, Vector2 box, string text, FontRole font, float fontSize, Color color,
        TextAlign align);

    /// <summary>The size of a line of text in local units.</summary>
    Vector2 MeasureText(string text, FontRole font, float fontSize);
}

/// <summary>Measures text without a font, for hosts that draw nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public void DrawRect(in Matrix3x2 world, Vector2 size, Color fill, float cornerRadius = 0f,
        Color outline = default, float outlineWidth = 0f)
    { }

    public void DrawSprite(in Matrix3x2 world, Vector2 size, Sprite sprite, Color tint, Vector4 uv) { }

    public void DrawText(in Matrix3x2 world, Vector2 box, string text, FontRole font, float fontSize, Color color,
        TextAlign align)
    { }

    public Vector2 MeasureText(string text, FontRole font, float fontSize) =>
        new(text.Length * fontSize * 0.55f, fontSize);
}
