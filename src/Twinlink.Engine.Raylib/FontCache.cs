using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The game's TTF faces, as its font table names them, rasterised at the pixel size text is actually shown at
/// (design size times the window's pixels per design unit), one atlas per file and size. An atlas holds the letters
/// texts of that face and size needed, each made again with more when a text needs one it lacks: below
/// <see cref="LargeFrom"/> pixels it also holds printable ASCII and the common typographic marks from the start, and
/// all of Latin-1 and Latin Extended-A once a text needs one of those (names such as "Zoë" or "Łukasz"). A letter the
/// face lacks comes from the first of the table's fallback faces that has it, scaled to the same em and set on the
/// same baseline; a fallback file is read only when a text first needs a letter the face lacks. A letter no face has
/// is drawn as '?', and said once in the log. The glyphs' own pictures are let go once they are in the atlas. A
/// missing face falls back to raylib's own font.</summary>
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
    private const int Replacement = '?';

    private static readonly int[] Basic = BuildCodepoints(latin: false);
    private static readonly int[] Latin = BuildCodepoints(latin: true);

    private readonly Dictionary<(string File, int Pixels), Atlas> _loaded = new();
    private readonly HashSet<(string File, int Pixels)> _used = new();
    private readonly Dictionary<FontRole, string?> _files = new();
    private readonly Dictionary<string, FontFile?> _faces = new();

    /// <summary>Files read since the last frame ended, kept to rasterise from in the frame that read them.</summary>
    private readonly Dictionary<string, FaceData> _read = new();
    private readonly HashSet<int> _unknown = new();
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

    /// <summary>The atlas that draws <paramref name="text"/> (as drawn, see <see cref="VisualText"/>) in
    /// <paramref name="role"/> at <paramref name="designSize"/> units at the current scale.</summary>
    public Atlas Get(FontRole role, float designSize, string text)
    {
        if (FileFor(role) is not { } file) return Atlas.Builtin;
        var key = (file, Math.Clamp((int)MathF.Round(designSize * _pixelsPerUnit), MinPixels, MaxPixels));
        _used.Add(key);
        if (_loaded.TryGetValue(key, out var known) && known.Holds(text)) return known;
        var letters = new HashSet<int>();
        var latin = key.Item2 < LargeFrom && NeedsLatin(text);
        if (known is not null)
        {
            RL.UnloadFont(known.Font);
            _loaded.Remove(key);
            letters.UnionWith(known.Letters);
            latin |= known.Latin;
        }
        if (key.Item2 < LargeFrom) letters.UnionWith(latin ? Latin : Basic);
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= ' ')
                letters.Add(rune.Value);
        var atlas = Face(file) is { } face ? Load(face, key.Item2, letters, latin) : null;
        if (atlas is null)
        {
            log.Error($"Font {file} cannot be read; text in the {role} role uses the built-in font.");
            _files[role] = null;
            return Atlas.Builtin;
        }
        _loaded[key] = atlas;
        return atlas;
    }

    /// <summary>The face in <paramref name="file"/>, read once; null when it cannot be read.</summary>
    private FontFile? Face(string file)
    {
        if (_faces.TryGetValue(file, out var known)) return known;
        FontFile? face = null;
        try
        {
            face = FontFile.Parse(file, Data(file).Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"Font {file} cannot be read ({e.Message}).");
        }
        return _faces[file] = face;
    }

    /// <summary>The bytes of <paramref name="file"/>, read once a frame.</summary>
    private FaceData Data(string file)
    {
        if (!_read.TryGetValue(file, out var data)) _read[file] = data = FaceData.Read(file);
        return data;
    }

    /// <summary>The first face that has <paramref name="letter"/>: <paramref name="main"/>, else a fallback (each read
    /// when a letter first reaches it); null when none has it.</summary>
    private FontFile? Source(FontFile main, int letter)
    {
        if (main.Has(letter)) return main;
        foreach (var file in table.Fallbacks)
            if (Face(Path.Combine(assetsRoot, file)) is { } face && face.Has(letter))
                return face;
        if (_unknown.Add(letter)) log.Info($"No bundled font has the letter U+{letter:X4}; it is drawn as '?'.");
        return null;
    }

    /// <summary>An atlas of <paramref name="letters"/> at <paramref name="pixels"/>, each from the first face that has
    /// it; null when the main face's file cannot be read.</summary>
    private Atlas? Load(FontFile main, int pixels, HashSet<int> letters, bool latin)
    {
        // The main face first, so that a file it cannot read leaves nothing to free but the array. No LINQ here: it
        // would be compiled at start-up for the menu's first atlas.
        var bySource = new List<(FontFile Source, List<int> Letters)> { (main, []) };
        var absent = new HashSet<int>();
        foreach (var letter in letters)
        {
            if (Source(main, letter) is not { } source)
            {
                absent.Add(letter);
                continue;
            }
            var i = bySource.FindIndex(s => s.Source == source);
            if (i < 0) bySource.Add((source, [letter]));
            else bySource[i].Letters.Add(letter);
        }
        if (absent.Count > 0 && !letters.Contains(Replacement)) bySource[0].Letters.Add(Replacement);
        var count = letters.Count + 1;
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var index = new Dictionary<int, int>(count);
        var at = 0;
        foreach (var (source, list) in bySource)
        {
            if (list.Count == 0) continue;
            GlyphInfo* loaded = null;
            try
            {
                loaded = Rasterise(main, source, Data(source.Path), pixels, list);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
            }
            if (loaded == null)
            {
                if (source == main)
                {
                    UnloadGlyphs(glyphs, at);
                    return null;
                }
                log.Error($"Font {source.Path} cannot be read; its letters are drawn as '?'.");
                absent.UnionWith(list);
                continue;
            }
            for (var i = 0; i < list.Count; i++)
            {
                glyphs[at] = loaded[i];
                index[list[i]] = at++;
            }
            RL.MemFree(loaded);
        }
        var font = Pack(glyphs, at, pixels);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Atlas(font, index, absent, latin);
    }

    private static void UnloadGlyphs(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++) RL.UnloadImage(glyphs[i].Image);
        RL.MemFree(glyphs);
    }

    /// <summary>The glyphs of <paramref name="letters"/> in <paramref name="source"/>, its em as large as the main
    /// face's at <paramref name="pixels"/> and its baseline where the main face's is; null when the file cannot be
    /// read.</summary>
    private static GlyphInfo* Rasterise(FontFile main, FontFile source, FaceData data, int pixels, List<int> letters)
    {
        // raylib sizes a face by its ascent plus descent, and sets each glyph below the top by the ascent.
        var em = pixels / (main.Ascent + main.Descent);
        var size = source == main ? pixels : Math.Max(1, (int)MathF.Round(em * (source.Ascent + source.Descent)));
        var shift = (int)(main.Ascent * em) - (int)(source.Ascent * size / (source.Ascent + source.Descent));
        var codepoints = letters.ToArray();
        GlyphInfo* glyphs;
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(data.Pointer, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs != null && shift != 0)
            for (var i = 0; i < codepoints.Length; i++) glyphs[i].OffsetY += shift;
        return glyphs;
    }

    /// <summary>The glyphs' padding in an atlas, as raylib's own.</summary>
    private const int Padding = 4;

    /// <summary>A face of <paramref name="count"/> <paramref name="glyphs"/> at <paramref name="pixels"/> in an atlas
    /// packed here, shelf by shelf, as tall as the glyphs need: raylib sizes an atlas from the glyphs' total width and
    /// loses the letters that do not fit, which a handful of large glyphs often do not. Made as raylib makes its own
    /// (white, the glyph in the alpha, each glyph <see cref="Padding"/> from its neighbours), so raylib draws and
    /// unloads it; the glyphs' pictures are let go.</summary>
    private static Font Pack(GlyphInfo* glyphs, int count, int pixels)
    {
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
        for (var i = 0; i < count; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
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
        FreeRead();
    }

    public void Dispose()
    {
        foreach (var atlas in _loaded.Values) RL.UnloadFont(atlas.Font);
        _loaded.Clear();
        FreeRead();
    }

    private void FreeRead()
    {
        foreach (var data in _read.Values) data.Dispose();
        _read.Clear();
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

    /// <summary>An atlas, the letters it holds with each one's glyph, and the letters asked of it that no face has.
    /// <see cref="Builtin"/> is raylib's own font, which holds what it holds.</summary>
    internal sealed class Atlas(Font font, Dictionary<int, int>? glyphs, HashSet<int> absent, bool latin)
    {
        public static Atlas Builtin => new(RL.GetFontDefault(), null, [], false);

        public Font Font { get; } = font;
        public bool Latin { get; } = latin;

        /// <summary>Every letter asked of this atlas.</summary>
        public IEnumerable<int> Letters => (glyphs?.Keys ?? Enumerable.Empty<int>()).Concat(absent);

        public bool Holds(string text)
        {
            if (glyphs is null) return true;
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= ' ' && !glyphs.ContainsKey(rune.Value) && !absent.Contains(rune.Value))
                    return false;
            return true;
        }

        /// <summary>The glyph that draws <paramref name="letter"/>, with whether it is the letter's own; -1 for a
        /// letter nothing draws (a control character, or no '?' to stand for it).</summary>
        public int GlyphOf(int letter, out bool own)
        {
            own = false;
            if (letter < ' ') return -1;
            if (glyphs is null)
            {
                var i = RL.GetGlyphIndex(Font, letter);
                own = Font.Glyphs[i].Value == letter;
                return i;
            }
            if (glyphs.TryGetValue(letter, out var glyph))
            {
                own = true;
                return glyph;
            }
            return glyphs.GetValueOrDefault(Replacement, -1);
        }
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
