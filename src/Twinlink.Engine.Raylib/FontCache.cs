using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The game's TTF faces, as its font table names them, rasterised at the pixel size text is actually shown at
/// (design size times the window's pixels per design unit), one atlas per file and size. An atlas holds printable
/// ASCII and the common typographic marks until a text of that face and size needs a letter of Latin-1 or Latin
/// Extended-A (names such as "Zoë" or "Łukasz"); then it is made again with those too. From
/// <see cref="LargeFrom"/> pixels on (a title, a banner) an atlas holds only the letters drawn at that size, made again
/// with more when a text needs one it lacks. The glyphs' own pictures are let go once they are in the atlas. A missing
/// face falls back to raylib's own font.</summary>
internal sealed unsafe class FontCache(string assetsRoot, FontTable table, Log log) : IDisposable
{
    /// <summary>More sizes than any screen shows at once; beyond this, sizes unused in a frame are let go.</summary>
    private const int MaxSizes = 24;
    private const int MinPixels = 4;
    private const int MaxPixels = 300;

    /// <summary>The pixel size from which an atlas holds only the letters drawn: every letter at 120 pixels takes an
    /// atlas of 1024 × 1024 (2 MiB), the dozen of a title one of 512 × 256.</summary>
    internal const int LargeFrom = 64;

    private const char FirstLatin = '\u00A0', LastLatin = '\u017F';

    private static readonly int[] Basic = BuildCodepoints(latin: false);
    private static readonly int[] Latin = BuildCodepoints(latin: true);

    /// <summary>An atlas, and for a large size the letters it holds (null: <see cref="Basic"/> or, with
    /// <see cref="Latin"/> set, <see cref="FontCache.Latin"/>).</summary>
    private readonly record struct Atlas(Font Font, bool Latin, HashSet<int>? Letters)
    {
        public bool Holds(string text)
        {
            if (Letters is null) return Latin || !NeedsLatin(text);
            foreach (var rune in text.EnumerateRunes())
                if (!Letters.Contains(rune.Value)) return false;
            return true;
        }
    }

    private readonly Dictionary<(string File, int Pixels), Atlas> _loaded = new();
    private readonly HashSet<(string File, int Pixels)> _used = new();
    private readonly Dictionary<FontRole, string?> _files = new();
    private float _pixelsPerUnit = 1f;
    private bool _scaleChanged;

    /// <summary>Framebuffer pixels per design unit.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set
        {
            if (value == _pixelsPerUnit) return;
            _pixelsPerUnit = value;
            _scaleChanged = true;
        }
    }

    /// <summary>The face that draws <paramref name="text"/> in <paramref name="role"/> at <paramref name="designSize"/>
    /// units at the current scale.</summary>
    public Font Get(FontRole role, float designSize, string text)
    {
        if (FileFor(role) is not { } file) return RL.GetFontDefault();
        var key = (file, Math.Clamp((int)MathF.Round(designSize * _pixelsPerUnit), MinPixels, MaxPixels));
        _used.Add(key);
        HashSet<int>? letters = null;
        if (_loaded.TryGetValue(key, out var known))
        {
            if (known.Holds(text)) return known.Font;
            RL.UnloadFont(known.Font);
            _loaded.Remove(key);
            letters = known.Letters;
        }
        var latin = NeedsLatin(text);
        int[] codepoints;
        if (key.Item2 >= LargeFrom)
        {
            letters ??= [];
            foreach (var rune in text.EnumerateRunes()) letters.Add(rune.Value);
            codepoints = new int[letters.Count];
            letters.CopyTo(codepoints);
            Array.Sort(codepoints);
        }
        else codepoints = latin ? Latin : Basic;
        var font = letters is null ? RL.LoadFontEx(file, key.Item2, codepoints, codepoints.Length)
            : LoadPacked(file, key.Item2, codepoints);
        if (font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            log.Error($"Font {file} cannot be read; text in the {role} role uses the built-in font.");
            _files[role] = null;
            return RL.GetFontDefault();
        }
        for (var i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = new Atlas(font, latin, letters);
        return font;
    }

    /// <summary>The glyphs' padding in an atlas, as raylib's own.</summary>
    private const int Padding = 4;

    /// <summary>A face at <paramref name="pixels"/> with <paramref name="codepoints"/> in an atlas packed here, shelf by
    /// shelf, as tall as the glyphs need: raylib sizes an atlas from the glyphs' total width and loses the letters
    /// that do not fit, which a handful of large glyphs often do not. Made as raylib makes its own (white, the glyph
    /// in the alpha, each glyph <see cref="Padding"/> from its neighbours), so raylib draws and unloads it; no texture
    /// when the file cannot be read.</summary>
    private static Font LoadPacked(string file, int pixels, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(bytes, data.Length, pixels, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        var count = codepoints.Length;
        // Tallest first, so each shelf is as tall as its first glyph.
        var order = new int[count];
        var depth = new int[count];
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            depth[i] = -glyphs[i].Image.Height;
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
        }
        Array.Sort(depth, order);
        var width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + 2 * Padding > width)
            {
                (x, y, shelf) = (0, y + shelf, 0);
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, image.Width, image.Height);
            x += image.Width + 2 * Padding;
            shelf = Math.Max(shelf, image.Height + 2 * Padding);
        }
        var height = Math.Max(1, y + shelf);
        var pixelsOut = (byte*)RL.MemAlloc((uint)(width * height * 2));
        for (var k = 0; k < width * height; k++) pixelsOut[2 * k] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var row = 0; row < image.Height; row++)
            for (var column = 0; column < image.Width; column++)
                pixelsOut[((top + row) * width + left + column) * 2 + 1] = source[row * image.Width + column];
        }
        var atlas = new Image
        {
            Data = pixelsOut, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
        };
        var font = new Font
        {
            BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Texture = RL.LoadTextureFromImage(atlas),
            Recs = recs, Glyphs = glyphs,
        };
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>After each drawn frame: once the scale changed (or sizes piled up), sizes that frame did not use are
    /// unloaded, so dragging the window's edge does not keep an atlas for every size it passed through.</summary>
    public void EndFrame()
    {
        if (_scaleChanged || _loaded.Count > MaxSizes)
        {
            foreach (var key in _loaded.Keys.Where(k => !_used.Contains(k)).ToList())
            {
                RL.UnloadFont(_loaded[key].Font);
                _loaded.Remove(key);
            }
            _scaleChanged = false;
        }
        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var atlas in _loaded.Values) RL.UnloadFont(atlas.Font);
        _loaded.Clear();
    }

    private string? FileFor(FontRole role)
    {
        if (_files.TryGetValue(role, out var known)) return known;
        string? path = Path.Combine(assetsRoot, table.FileFor(role));
        if (!File.Exists(path))
        {
            log.Info($"Font {path} is missing; text in the {role} role uses the built-in font.");
            path = null;
        }
        _files[role] = path;
        return path;
    }

    private static bool NeedsLatin(string text)
    {
        foreach (var c in text)
            if (c is >= FirstLatin and <= LastLatin) return true;
        return false;
    }

    /// <summary>Printable ASCII and the common typographic marks; with <paramref name="latin"/>, Latin-1 and Latin
    /// Extended-A too.</summary>
    private static int[] BuildCodepoints(bool latin)
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        if (latin)
            for (int c = FirstLatin; c <= LastLatin; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }
}
