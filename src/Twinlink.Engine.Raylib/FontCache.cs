using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The game's TTF faces, as its font table names them, rasterised at the pixel size text is actually shown at
/// (design size times the window's pixels per design unit), one atlas per file and size. A missing face falls back to
/// raylib's own font.</summary>
internal sealed class FontCache(string assetsRoot, FontTable table, Log log) : IDisposable
{
    /// <summary>More sizes than any screen shows at once; beyond this, sizes unused in a frame are let go.</summary>
    private const int MaxSizes = 24;
    private const int MinPixels = 4;
    private const int MaxPixels = 300;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(string File, int Pixels), Font> _loaded = new();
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

    /// <summary>The face for text of <paramref name="role"/> and <paramref name="designSize"/> units at the current
    /// scale.</summary>
    public Font Get(FontRole role, float designSize)
    {
        if (FileFor(role) is not { } file) return RL.GetFontDefault();
        var key = (file, Math.Clamp((int)MathF.Round(designSize * _pixelsPerUnit), MinPixels, MaxPixels));
        _used.Add(key);
        if (_loaded.TryGetValue(key, out var font)) return font;
        font = RL.LoadFontEx(file, key.Item2, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            log.Error($"Font {file} cannot be read; text in the {role} role uses the built-in font.");
            _files[role] = null;
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = font;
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
                RL.UnloadFont(_loaded[key]);
                _loaded.Remove(key);
            }
            _scaleChanged = false;
        }
        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values) RL.UnloadFont(font);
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

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A (names such as "Zoë" or "Łukasz"), and the common
    /// typographic marks.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }
}
