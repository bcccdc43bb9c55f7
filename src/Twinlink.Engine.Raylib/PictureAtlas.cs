using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The textures of the sprite sheets: each sheet's pictures packed into one texture, on a grid of cells the
/// size of the largest a frame draws them at, with a transparent border around each cell so that filtering never
/// reaches a neighbour. A sheet is packed the first time one of its pictures is drawn, and again after a frame that
/// drew them more than a twentieth larger than their cells, or, once the window's scale has changed since, less than
/// <see cref="ShrinkBelow"/> of them (a window made much smaller: a picture drawn smaller for a while, clipped or
/// shrinking, does not pack the sheet again and again); sheets of the same files share a texture.</summary>
internal sealed unsafe class PictureAtlas(string assetsRoot, PictureDecoder pictures, Log log) : IDisposable
{
    private const int Padding = 2;
    private const float GrowBeyond = 1.05f, ShrinkBelow = 0.7f;

    private sealed class Packed
    {
        public Texture2D Texture;
        public Rectangle[] Cells = [];
        public bool[] Missing = [];
        public Vector2 Fit;

        /// <summary>Framebuffer pixels per design unit when the sheet was packed.</summary>
        public float Scale;

        /// <summary>The largest size the frame being recorded draws a picture of the sheet at, in pixels.</summary>
        public Vector2 Largest;

        public SpriteSheet Sheet = null!;
    }

    private readonly Dictionary<string, Packed> _packed = new();

    /// <summary>Whether <paramref name="sprite"/> can be drawn from its sheet's texture, packing the sheet when it
    /// has none yet (at <paramref name="scale"/> framebuffer pixels per design unit); notes that it is drawn at
    /// <paramref name="shown"/> pixels this frame.</summary>
    public bool Has(Sprite sprite, Vector2 shown, float scale)
    {
        var sheet = sprite.Sheet!;
        if (!_packed.TryGetValue(sheet.Key, out var packed))
        {
            packed = new Packed { Sheet = sheet };
            Pack(packed, shown, scale);
            _packed[sheet.Key] = packed;
        }
        packed.Largest = Vector2.Max(packed.Largest, shown);
        return packed.Texture.Id != 0 && !packed.Missing[sprite.Index];
    }

    /// <summary>The texture and the cell <paramref name="sprite"/> is drawn from.</summary>
    public (Texture2D Texture, Rectangle Cell) Cell(Sprite sprite)
    {
        var packed = _packed[sprite.Sheet!.Key];
        return (packed.Texture, packed.Cells[sprite.Index]);
    }

    /// <summary>After a frame is recorded at <paramref name="scale"/> framebuffer pixels per design unit: packs again
    /// each sheet the frame drew at a size its cells do not suit; true when any was, since its pictures then draw
    /// other pixels.</summary>
    public bool EndFrame(float scale)
    {
        var repacked = false;
        foreach (var packed in _packed.Values)
        {
            var largest = packed.Largest;
            packed.Largest = Vector2.Zero;
            if (largest == Vector2.Zero) continue;
            var ratio = MathF.Max(largest.X / packed.Fit.X, largest.Y / packed.Fit.Y);
            if (ratio <= GrowBeyond && (ratio >= ShrinkBelow || scale == packed.Scale)) continue;
            RL.UnloadTexture(packed.Texture);
            Pack(packed, largest, scale);
            repacked = true;
        }
        return repacked;
    }

    private void Pack(Packed packed, Vector2 fit, float scale)
    {
        packed.Scale = scale;
        var sprites = packed.Sheet.Sprites;
        var images = new Image[sprites.Count];
        for (var i = 0; i < images.Length; i++) images[i] = pictures.Take(Path.Combine(assetsRoot, sprites[i].Path), fit);
        int cellWidth = 1, cellHeight = 1;
        foreach (var image in images)
            if (image.Data != null)
                (cellWidth, cellHeight) = (Math.Max(cellWidth, image.Width), Math.Max(cellHeight, image.Height));
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(images.Length)));
        var rows = Math.Max(1, (images.Length + columns - 1) / columns);
        int pitchX = cellWidth + 2 * Padding, pitchY = cellHeight + 2 * Padding;
        var sheet = RL.GenImageColor(columns * pitchX, rows * pitchY, Raylib_cs.Color.Blank);
        packed.Cells = new Rectangle[images.Length];
        packed.Missing = new bool[images.Length];
        for (var i = 0; i < images.Length; i++)
        {
            var image = images[i];
            if (image.Data == null)
            {
                packed.Missing[i] = true;
                log.Error($"Picture {Path.Combine(assetsRoot, sprites[i].Path)} is missing or unreadable; a placeholder is drawn instead.");
                continue;
            }
            int x = i % columns * pitchX + Padding, y = i / columns * pitchY + Padding;
            Copy(image, sheet, x, y);
            packed.Cells[i] = new Rectangle(x, y, image.Width, image.Height);
            RL.UnloadImage(image);
        }
        packed.Texture = RL.LoadTextureFromImage(sheet);
        RL.UnloadImage(sheet);
        packed.Fit = fit;
        if (packed.Texture.Id == 0)
        {
            log.Error($"The {images.Length} pictures of a sheet cannot be put on the GPU; placeholders are drawn instead.");
            return;
        }
        RL.SetTextureFilter(packed.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(packed.Texture, TextureWrap.Clamp);
    }

    /// <summary>Copies the RGBA pixels as they are, the colour under transparent ones too (a blend would lose it,
    /// and filtering at a picture's edge then mixes in black).</summary>
    private static void Copy(in Image from, in Image into, int x, int y)
    {
        var rowBytes = from.Width * 4;
        for (var row = 0; row < from.Height; row++)
            Buffer.MemoryCopy((byte*)from.Data + row * rowBytes, (byte*)into.Data + ((y + row) * into.Width + x) * 4,
                rowBytes, rowBytes);
    }

    public void Dispose()
    {
        foreach (var packed in _packed.Values)
            if (packed.Texture.Id != 0) RL.UnloadTexture(packed.Texture);
        _packed.Clear();
    }
}
