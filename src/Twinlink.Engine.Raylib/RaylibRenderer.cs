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
/// per file at the size they are shown at, with mipmaps (the rest of a folder decoded ahead once one of its pictures
/// is shown), or packed with the rest of their sheet into one texture (<see cref="PictureAtlas"/>); text uses the
/// game's fonts at the pixel size it is shown at.
/// <para>The walk is recorded, not drawn: the picture is kept in a canvas the size of the window, and each frame only
/// the parts where the recorded drawings differ from the last frame's are drawn again (clipped to them), then the
/// canvas is shown. Rounded, outlined and turned rectangles are smoothed by their shape, so the window has no
/// multisampling to pay for.</para></summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Color Placeholder = new(150, 90, 170);

    /// <summary>Screen units around a shape's own rectangle that its smooth edge or a glyph's overhang may touch.</summary>
    private const float EdgeMargin = 2f;

    private readonly Log _log;
    private readonly string _assetsRoot;
    private readonly FontCache _fonts;
    private readonly ShapeShader _shapes;
    private readonly Dictionary<string, Picture?> _textures = new();
    private readonly PictureDecoder _pictures = new();
    private readonly PictureAtlas _atlases;
    private readonly DirtyRegion _dirty = new();
    private readonly List<PixelRect> _redrawn = new();
    private readonly NativeHeap _heap = new();
    private DrawList _frame = new(), _shown = new();
    private RenderTexture2D _canvas;
    private int _pixelWidth, _pixelHeight;
    private bool _wholeDirty = true, _intoWindow, _choresHeld;
    private float _dpi = 1f;

    internal RaylibRenderer(string assetsRoot, FontTable fonts, Log log)
    {
        _log = log;
        _assetsRoot = assetsRoot;
        _fonts = new FontCache(assetsRoot, fonts, log);
        _shapes = new ShapeShader(log);
        _atlases = new PictureAtlas(assetsRoot, _pictures, log);
    }

    /// <summary>How the design space sits in the window now.</summary>
    public Letterbox Box { get; private set; } = Letterbox.Fit(Letterbox.DesignSize.X, Letterbox.DesignSize.Y);

    /// <summary>The canvas the picture is kept in (none once it is drawn into the window).</summary>
    internal Texture2D Canvas => _canvas.Texture;

    /// <summary>Whether the picture is kept in the window's back buffer itself rather than in a canvas.</summary>
    internal bool IntoWindow => _intoWindow;

    /// <summary>From now on the picture is drawn straight into the window's back buffer, which the host shows without
    /// swapping it (<see cref="PartialPresent"/>), so it keeps last frame's pixels as a canvas would: no canvas to
    /// copy over the window each frame. The next frame is drawn whole.</summary>
    internal void DrawIntoWindow()
    {
        if (_intoWindow) return;
        _intoWindow = _freshBackBuffer = _wholeDirty = true;
        if (_canvas.Id != 0) RL.UnloadRenderTexture(_canvas);
        _canvas = default;
    }

    /// <summary>The next frame is drawn whole, as it would be into a new canvas.</summary>
    internal void RedrawWhole() => _wholeDirty = true;

    /// <summary>Fits the design space to a window of this many screen units, with this many framebuffer pixels per
    /// screen unit; the picture is drawn whole next time, into a canvas made anew then at the window's size in pixels
    /// (unless it is drawn into the window by then).</summary>
    internal void Resize(int width, int height, float dpi)
    {
        Box = Letterbox.Fit(width, height);
        _dpi = dpi > 0 ? dpi : 1f;
        _fonts.PixelsPerUnit = Box.Scale * _dpi;
        (_pixelWidth, _pixelHeight) = ((int)MathF.Round(width * _dpi), (int)MathF.Round(height * _dpi));
        _wholeDirty = true;
        _freshBackBuffer = _intoWindow;
        if (_canvas.Id != 0) RL.UnloadRenderTexture(_canvas);
        (_canvas, _canvasRefused) = (default, false);
    }

    /// <summary>Whether the GL refused a canvas of the window's size (said once in the log).</summary>
    private bool _canvasRefused;

    /// <summary>The canvas at the window's size, made when a frame first needs it; false when it cannot be made.</summary>
    private bool HasCanvas()
    {
        if (_canvas.Id != 0) return true;
        if (_canvasRefused) return false;
        _canvas = LoadCanvas(_pixelWidth, _pixelHeight);
        if (_canvas.Id == 0)
        {
            _canvasRefused = true;
            _log.Error($"The window's canvas of {_pixelWidth} x {_pixelHeight} pixels cannot be made; the scene is not drawn.");
            return false;
        }
        RL.BeginTextureMode(_canvas);
        RL.ClearBackground(RColor.Black);
        RL.EndTextureMode();
        return true;
    }

    /// <summary>Whether the window's back buffer is made anew before the next frame (the window's size changed).</summary>
    private bool _freshBackBuffer;

    /// <summary>Reads a column of the window's back buffer every <see cref="PageColumns"/> pixels, which maps every
    /// page of a buffer the GL has just made in this one thread. The software renderer's threads would otherwise fault
    /// them in all at once as they draw, and on the shared memory the window's buffer is, they wait on each other
    /// for every page: several times the whole frame's drawing for the first clear of a large window. A clear of one
    /// pixel first has the GL make the buffer: a read before any drawing reads the one the window's new size retired.</summary>
    private void MapBackBuffer()
    {
        if (GlCalls.ReadPixels == null || _pixelHeight <= 0) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Clear(RColor.Black);
        Rlgl.DisableScissorTest();
        var column = new int[_pixelHeight];
        fixed (int* pixels = column)
            for (var x = 0; x < _pixelWidth; x += Math.Min(PageColumns, Math.Max(1, _pixelWidth - 1 - x)))
                GlCalls.ReadPixels(x, 0, 1, _pixelHeight, GlCalls.Rgba, GlCalls.UnsignedByte, pixels);
    }

    /// <summary>Fewer pixels of four bytes than a page of memory holds: a row read every this many pixels meets every
    /// page it crosses.</summary>
    private const int PageColumns = 1023;

    /// <summary>A render target of colour alone: the scene is drawn in order, never depth-tested, so the depth buffer a
    /// raylib render texture carries (as large as the colour) would only take memory. Id 0 when it cannot be made.</summary>
    private static RenderTexture2D LoadCanvas(int width, int height)
    {
        var canvas = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (canvas.Id == 0) return canvas;
        canvas.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.EnableFramebuffer(canvas.Id);
        Rlgl.FramebufferAttach(canvas.Id, canvas.Texture.Id, FramebufferAttachType.ColorChannel0,
            FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(canvas.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return canvas;
        RL.UnloadRenderTexture(canvas);
        return default;
    }

    /// <summary>How many draw commands the last frame recorded.</summary>
    internal int Commands => _frame.Count;

    /// <summary>The parts of the canvas the last frame drew again, in its pixels from the top left (they may overlap).</summary>
    internal IReadOnlyList<PixelRect> Redrawn => _redrawn;

    /// <summary>Starts recording a walk.</summary>
    internal void BeginFrame()
    {
        (_frame, _shown) = (_shown, _frame);
        _frame.Clear();
    }

    /// <summary>Draws into the canvas (or the window's back buffer), clipped to <paramref name="area"/> (whole
    /// pixels), what the recorded walk changed since the last one, and all that lies in <paramref name="also"/>;
    /// then lets go of fonts the walk did not use, and of the C heap's free memory. True when any of the picture was
    /// drawn again.</summary>
    internal bool EndFrame(ScreenRect area, IReadOnlyList<ScreenRect>? also = null)
    {
        FrameMarks.Note("scene walk");
        _dirty.Clear();
        _redrawn.Clear();
        if (_atlases.EndFrame(Box.Scale * _dpi)) _wholeDirty = true;
        FrameMarks.Note("atlases");
        if (_wholeDirty) _dirty.Add(area);
        else _frame.Diff(_shown, _dirty);
        for (var i = 0; also is not null && i < also.Count; i++) _dirty.Add(also[i]);
        _wholeDirty = false;
        var redrawn = _dirty.Rects.Count > 0 && (_intoWindow || HasCanvas());
        if (redrawn)
        {
            BeginTarget();
            if (_freshBackBuffer) MapBackBuffer();
            _freshBackBuffer = false;
            Rlgl.PushMatrix();
            Rlgl.Scalef(_dpi, _dpi, 1f);
            var rects = _dirty.Rects;
            for (var i = 0; i < rects.Count; i++) Redraw(rects[i].Intersect(area));
            Rlgl.PopMatrix();
            EndTarget();
        }
        FrameMarks.Note("draw");
        _fonts.EndFrame();
        if (!_choresHeld) Chores();
        FrameMarks.Note("after the frame");
        return redrawn;
    }

    /// <summary>Whether the chores after a drawn frame wait: decoding ahead the pictures beside those drawn, and giving
    /// the C heap's free memory back. The window host holds them until its first frame is shown, so that they take no
    /// core from that frame; let go, they run at once, and after every frame from then on.</summary>
    internal bool ChoresHeld
    {
        get => _choresHeld;
        set
        {
            _choresHeld = value;
            if (!value) Chores();
        }
    }

    private void Chores()
    {
        _pictures.DecodeAhead();
        _heap.AfterFrame();
    }

    /// <summary>How many pictures are being decoded ahead or wait, decoded, to be drawn.</summary>
    internal int PicturesAhead => _pictures.Ahead;

    /// <summary>Draws from here on into the canvas, or into the window's back buffer, in its pixels from the top left.</summary>
    private void BeginTarget()
    {
        if (!_intoWindow)
        {
            RL.BeginTextureMode(_canvas);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _pixelWidth, _pixelHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _pixelWidth, _pixelHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void EndTarget()
    {
        if (_intoWindow) Rlgl.DrawRenderBatchActive();
        else RL.EndTextureMode();
    }

    private void Redraw(ScreenRect rect)
    {
        int x0 = (int)MathF.Floor(rect.X0 * _dpi), y0 = (int)MathF.Floor(rect.Y0 * _dpi);
        int x1 = (int)MathF.Ceiling(rect.X1 * _dpi), y1 = (int)MathF.Ceiling(rect.Y1 * _dpi);
        if (x1 <= x0 || y1 <= y0) return;
        _clip = new PixelRect(x0, y0, x1, y1);
        _redrawn.Add(_clip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Clip(_clip);
        var pixels = new ScreenRect(x0 / _dpi, y0 / _dpi, x1 / _dpi, y1 / _dpi);
        var covering = Covering(pixels);
        Clear(covering < 0 ? RColor.Black : C(_frame[covering].Fill));
        FrameMarks.Note("clear");
        var batches = Batch(pixels, covering + 1);
        for (var b = 0; b < batches; b++)
        {
            var items = _batches[b].Items;
            for (var i = 0; i < items.Count; i++) Issue(in _frame[items[i]]);
            if (!FrameMarks.On) continue;
            _shapes.End();
            Rlgl.DrawRenderBatchActive();
            FrameMarks.Note($"{_frame[items[0]].Kind}{(_batches[b].Key == 0 ? "(shaded)" : "")}x{items.Count}");
        }
        _shapes.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Clears the part of the picture the scissor leaves to <paramref name="colour"/>. Drawn into the window,
    /// with the GL's own clear of the colour alone: raylib's clears the depth buffer too, which the window has but
    /// nothing here uses, and which the software renderer would write at every clear.</summary>
    private void Clear(RColor colour)
    {
        if (!_intoWindow || GlCalls.Clear == null)
        {
            RL.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        GlCalls.Clear(GlCalls.ColourBufferBit);
    }

    /// <summary>The part of the picture being drawn again, in its pixels from the top left.</summary>
    private PixelRect _clip;

    private void Clip(PixelRect r) => Rlgl.Scissor(r.X0, _pixelHeight - r.Y1, r.Width, r.Height);

    /// <summary>An upright opaque rectangle in one colour: a clear of the pixels it covers (those whose centres lie in
    /// it, as the rasteriser takes them), which the software renderer does a little faster than a shaded quad.</summary>
    private void Fill(ScreenRect rect, RColor colour)
    {
        var (covered, clip) = (Covered(rect), _clip);
        int x0 = Math.Max(clip.X0, covered.X0), y0 = Math.Max(clip.Y0, covered.Y0);
        int x1 = Math.Min(clip.X1, covered.X1), y1 = Math.Min(clip.Y1, covered.Y1);
        if (x1 <= x0 || y1 <= y0) return;
        Rlgl.DrawRenderBatchActive();
        Clip(new PixelRect(x0, y0, x1, y1));
        Clear(colour);
        Clip(clip);
    }

    /// <summary>The pixels an upright rectangle covers, as the GL's rasteriser takes them: those whose centres lie in
    /// it, a centre on its left or bottom edge in, one on its right or top edge out (GL counts rows from the bottom).</summary>
    private PixelRect Covered(ScreenRect rect) => new(
        (int)MathF.Ceiling(rect.X0 * _dpi - 0.5f), (int)MathF.Floor(rect.Y0 * _dpi - 0.5f) + 1,
        (int)MathF.Ceiling(rect.X1 * _dpi - 0.5f), (int)MathF.Floor(rect.Y1 * _dpi - 0.5f) + 1);

    /// <summary>The last command that paints all of <paramref name="pixels"/> one opaque colour (an upright flat
    /// rectangle over all of it, such as a screen's background), or -1: a clear in its colour stands for it and for
    /// everything before it there, and costs the software renderer next to nothing.</summary>
    private int Covering(ScreenRect pixels)
    {
        for (var i = _frame.Count - 1; i >= 0; i--)
        {
            ref readonly var c = ref _frame[i];
            if (c.Kind != DrawKind.Rect || c.Fill.A != 255 || _frame.Bounds(i).Union(pixels) != _frame.Bounds(i))
                continue;
            var (p, w, h, radius, outlineWidth) = RectShape(c);
            if (radius != 0f || outlineWidth != 0f || Rotated(p.Degrees)) continue;
            var covered = Covered(ScreenRect.Around(p.Centre, new Vector2(w, h) / 2f));
            if (covered.X0 <= _clip.X0 && covered.Y0 <= _clip.Y0 && covered.X1 >= _clip.X1 && covered.Y1 >= _clip.Y1)
                return i;
        }
        return -1;
    }

    /// <summary>A run of commands drawn one after another in one draw call: the shape shader's shapes, or, with the
    /// default program, what draws from one texture (a sheet's pictures, a face's letters, flat rectangles).</summary>
    private sealed class DrawBatch
    {
        public readonly List<int> Items = new();
        public uint Key;
        public ScreenRect Reach;
    }

    private readonly List<DrawBatch> _batches = new();

    /// <summary>Sorts the commands from <paramref name="from"/> on that reach <paramref name="pixels"/> into batches, each of one program and texture
    /// (<see cref="BatchKey"/>), and returns how many. A command joins the first batch of its key that comes after
    /// every batch holding an earlier command of another key that it overlaps, and not before one of its own key that
    /// it overlaps: where two drawings overlap they are drawn in the order recorded, and elsewhere all the tiles'
    /// shapes go before all their pictures, so the program and the texture change a few times a frame instead of at
    /// every tile.</summary>
    private int Batch(ScreenRect pixels, int from)
    {
        var count = 0;
        for (var i = from; i < _frame.Count; i++)
        {
            var bounds = _frame.Bounds(i);
            if (!bounds.Overlaps(pixels)) continue;
            var key = BatchKey(in _frame[i]);
            var first = 0;
            for (var b = count - 1; b >= 0; b--)
            {
                if (!Overlaps(_batches[b], bounds)) continue;
                first = _batches[b].Key == key ? b : b + 1;
                break;
            }
            var target = first;
            while (target < count && _batches[target].Key != key) target++;
            if (target == count)
            {
                if (_batches.Count == count) _batches.Add(new DrawBatch());
                var batch = _batches[count++];
                batch.Items.Clear();
                batch.Key = key;
                batch.Reach = bounds;
            }
            var into = _batches[target];
            into.Items.Add(i);
            into.Reach = into.Reach.Union(bounds);
        }
        return count;
    }

    private bool Overlaps(DrawBatch batch, ScreenRect bounds)
    {
        if (!batch.Reach.Overlaps(bounds)) return false;
        var items = batch.Items;
        for (var i = 0; i < items.Count; i++)
            if (_frame.Bounds(items[i]).Overlaps(bounds)) return true;
        return false;
    }

    /// <summary>What a command is drawn with: 0 for the shape shader, else the default program with this texture's id
    /// plus one. Commands of one key draw in one call.</summary>
    private uint BatchKey(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Rect => Shaded(c) ? 0 : Rlgl.GetTextureIdDefault() + 1,
        DrawKind.Sprite => (c.Sprite!.Sheet is null ? _textures[c.Sprite.Path]!.Value.Texture : _atlases.Cell(c.Sprite).Texture).Id + 1,
        _ => _fonts.Get(c.Font, c.FontSize, Visual(c.Text!)).Font.Texture.Id + 1,
    };

    /// <summary>Whether the command is drawn with the shape shader: a rounded, outlined or turned rectangle.</summary>
    private bool Shaded(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Rect || !_shapes.Ready) return false;
        var (p, _, _, radius, outlineWidth) = RectShape(c);
        return radius != 0f || outlineWidth != 0f || Rotated(p.Degrees);
    }

    /// <summary>Where a rectangle goes on the canvas: its placement, width and height, corner radius and outline width
    /// in screen units.</summary>
    private (Placement P, float W, float H, float Radius, float OutlineWidth) RectShape(in DrawCommand c)
    {
        var p = Place(c.World);
        float w = MathF.Abs(c.Size.X * p.ScaleX), h = MathF.Abs(c.Size.Y * p.ScaleY);
        var radius = MathF.Min(c.CornerRadius * p.Uniform, MathF.Min(w, h) / 2f);
        if (radius <= 0.25f) radius = 0f;
        var outlineWidth = c.OutlineWidth > 0 && c.Outline.A > 0 ? c.OutlineWidth * p.Uniform : 0f;
        return (p, w, h, radius, outlineWidth);
    }

    private void Issue(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Rect: IssueRect(c); break;
            case DrawKind.Sprite:
                _shapes.End();
                IssueSprite(c);
                break;
            default:
                _shapes.End();
                IssueText(c);
                break;
        }
    }

    public void DrawRect(in Matrix3x2 world, Vector2 size, Color fill, float cornerRadius = 0f,
        Color outline = default, float outlineWidth = 0f)
    {
        var p = Place(world);
        float w = MathF.Abs(size.X * p.ScaleX), h = MathF.Abs(size.Y * p.ScaleY);
        if (w < 0.01f || h < 0.01f) return;
        var reach = outlineWidth > 0 && outline.A > 0 ? outlineWidth * p.Uniform : 0f;
        _frame.Add(new DrawCommand(DrawKind.Rect, world, size, fill, cornerRadius, outline, outlineWidth, null,
            default, null, default, 0f, default), Bounds(p, w / 2f + reach, h / 2f + reach));
    }

    private void IssueRect(in DrawCommand c)
    {
        var (p, w, h, radius, outlineWidth) = RectShape(c);
        if (radius == 0f && outlineWidth == 0f && !Rotated(p.Degrees))
        {
            _shapes.End();
            if (c.Fill.A == 255) Fill(ScreenRect.Around(p.Centre, new Vector2(w, h) / 2f), C(c.Fill));
            else if (c.Fill.A > 0) RL.DrawRectangleRec(new Rectangle(p.Centre.X - w / 2f, p.Centre.Y - h / 2f, w, h), C(c.Fill));
            return;
        }
        if (_shapes.Ready)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.Centre.X, p.Centre.Y, 0f);
            Rlgl.Rotatef(p.Degrees, 0f, 0f, 1f);
            _shapes.Draw(w, h, radius, C(c.Fill), C(c.Outline), outlineWidth);
            Rlgl.PopMatrix();
            return;
        }
        var roundness = radius > 0 ? 2f * radius / MathF.Min(w, h) : 0f;
        var rect = Begin(p, w, h);
        if (c.Fill.A > 0)
        {
            if (roundness > 0) RL.DrawRectangleRounded(rect, roundness, 0, C(c.Fill));
            else RL.DrawRectangleRec(rect, C(c.Fill));
        }
        if (outlineWidth > 0) RL.DrawRectangleRoundedLinesEx(rect, roundness, 0, outlineWidth, C(c.Outline));
        End(p);
    }

    public void DrawSprite(in Matrix3x2 world, Vector2 size, Sprite sprite, Color tint, Vector4 uv)
    {
        var p = Place(world);
        float w = MathF.Abs(size.X * p.ScaleX), h = MathF.Abs(size.Y * p.ScaleY);
        // The whole picture at the size this part of it is shown at, or at its size in the layout when larger (so a
        // picture that pops in from nothing is loaded for the size it grows to), in framebuffer pixels.
        var part = Vector2.Max(new Vector2(MathF.Abs(uv.Z - uv.X), MathF.Abs(uv.W - uv.Y)), new Vector2(1e-3f));
        var shown = Vector2.Max(new Vector2(w, h), Vector2.Abs(size) * Box.Scale) / part * _dpi;
        var drawable = sprite.Sheet is { } sheet ? _atlases.Has(sprite, shown, Box.Scale * _dpi) : TextureFor(sprite.Path, shown) is not null;
        if (!drawable)
        {
            DrawRect(world, size, Placeholder.WithAlpha(tint.A / 255f), MathF.Min(size.X, size.Y) / 8f,
                new Color(60, 30, 70, tint.A), 2f);
            return;
        }
        if (w < 0.01f || h < 0.01f || tint.A == 0) return;
        _frame.Add(new DrawCommand(DrawKind.Sprite, world, size, tint, 0f, default, 0f, sprite, uv, null, default, 0f,
            default), Bounds(p, w / 2f, h / 2f));
    }

    private void IssueSprite(in DrawCommand c)
    {
        var (texture, cell) = c.Sprite!.Sheet is null ? Whole(_textures[c.Sprite.Path]!.Value.Texture) : _atlases.Cell(c.Sprite);
        var p = Place(c.World);
        float w = MathF.Abs(c.Size.X * p.ScaleX), h = MathF.Abs(c.Size.Y * p.ScaleY);
        var uv = c.Uv;
        var source = new Rectangle(cell.X + uv.X * cell.Width, cell.Y + uv.Y * cell.Height,
            (uv.Z - uv.X) * cell.Width, (uv.W - uv.Y) * cell.Height);
        if (p.ScaleY < 0) source.Height = -source.Height;
        RL.DrawTexturePro(texture, source, new Rectangle(p.Centre.X, p.Centre.Y, w, h), new Vector2(w, h) / 2f,
            p.Degrees, C(c.Fill));
    }

    private static (Texture2D Texture, Rectangle Cell) Whole(Texture2D texture) =>
        (texture, new Rectangle(0, 0, texture.Width, texture.Height));

    public void DrawText(in Matrix3x2 world, Vector2 box, string text, FontRole font, float fontSize, Color color,
        TextAlign align)
    {
        if (text.Length == 0 || color.A == 0) return;
        var p = Place(world);
        var size = fontSize * p.Uniform;
        if (size < 1f) return;
        var (topLeft, measured) = TextFrame(p, box, Visual(text), font, fontSize, size, align);
        var halfWidth = MathF.Max(MathF.Abs(topLeft.X), MathF.Abs(topLeft.X + measured.X));
        var halfHeight = MathF.Max(MathF.Abs(topLeft.Y), MathF.Abs(topLeft.Y + measured.Y));
        _frame.Add(new DrawCommand(DrawKind.Text, world, box, color, 0f, default, 0f, null, default, text, font,
            fontSize, align), Bounds(p, halfWidth + size / 4f, halfHeight + size / 4f));
    }

    private void IssueText(in DrawCommand c)
    {
        var p = Place(c.World);
        var size = c.FontSize * p.Uniform;
        var text = Visual(c.Text!);
        var face = _fonts.Get(c.Font, c.FontSize, text);
        var (topLeft, _) = TextFrame(p, c.Size, text, c.Font, c.FontSize, size, c.Align);
        if (Rotated(p.Degrees))
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.Centre.X, p.Centre.Y, 0f);
            Rlgl.Rotatef(p.Degrees, 0f, 0f, 1f);
            DrawGlyphs(face, text, topLeft, size, C(c.Fill));
            Rlgl.PopMatrix();
            return;
        }
        // Whole framebuffer pixels keep the glyphs as sharp as they were rasterised.
        var at = p.Centre + topLeft;
        at = new Vector2(MathF.Round(at.X * _dpi), MathF.Round(at.Y * _dpi)) / _dpi;
        DrawGlyphs(face, text, at, size, C(c.Fill));
    }

    /// <summary>Each letter's own glyph, or the '?' standing for one no face has, left to right from
    /// <paramref name="at"/> (the line's top left). A letter whose glyph has no advance (a mark over or under the letter
    /// before it) moves the pen on by nothing; one drawn to the right of the pen, which its face would place by its
    /// anchors (Hebrew and Arabic marks), is centred over the letter before it instead.</summary>
    private static void DrawGlyphs(FontCache.Atlas face, string text, Vector2 at, float size, Raylib_cs.Color tint)
    {
        var font = face.Font;
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var before = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var i = face.GlyphOf(rune.Value, out _);
            if (i < 0) continue;
            var glyph = font.Glyphs[i];
            var room = font.Recs[i];
            var left = at.X + glyph.OffsetX * scale;
            if (glyph.AdvanceX == 0 && glyph.OffsetX >= 0) left = at.X - (before + room.Width * scale) / 2f;
            if (rune.Value != ' ')
            {
                var source = new Rectangle(room.X - pad, room.Y - pad, room.Width + 2 * pad, room.Height + 2 * pad);
                var target = new Rectangle(left - pad * scale, at.Y + (glyph.OffsetY - pad) * scale,
                    source.Width * scale, source.Height * scale);
                RL.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, tint);
            }
            if (glyph.AdvanceX == 0) continue;
            before = glyph.AdvanceX * scale;
            at.X += before;
        }
    }

    /// <summary>The width and height of a line of <paramref name="text"/>, as drawn, at <paramref name="size"/>.</summary>
    private static Vector2 Measure(FontCache.Atlas face, string text, float size)
    {
        var font = face.Font;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            if (face.GlyphOf(rune.Value, out _) is var i and >= 0)
                width += font.Glyphs[i].AdvanceX;
        return new Vector2(width * size / font.BaseSize, size);
    }

    /// <summary>Texts as they are drawn (<see cref="VisualText"/>), for those that differ from their letters.</summary>
    private readonly Dictionary<string, string> _visual = new();

    private string Visual(string text)
    {
        if (_visual.TryGetValue(text, out var known)) return known;
        var visual = VisualText.Of(text);
        if (ReferenceEquals(visual, text)) return text;
        if (_visual.Count > MaxVisual) _visual.Clear();
        return _visual[text] = visual;
    }

    /// <summary>More right-to-left texts than any screen shows.</summary>
    private const int MaxVisual = 256;

    /// <summary>Where a line of text starts relative to its box's centre, and its size, in screen units.</summary>
    private (Vector2 TopLeft, Vector2 Measured) TextFrame(in Placement p, Vector2 box, string text, FontRole font,
        float fontSize, float size, TextAlign align)
    {
        var measured = Measure(_fonts.Get(font, fontSize, text), text, size);
        var width = MathF.Abs(box.X * p.ScaleX);
        var x = align switch
        {
            TextAlign.Left => -width / 2f,
            TextAlign.Right => width / 2f - measured.X,
            _ => -measured.X / 2f,
        };
        return (new Vector2(x, -measured.Y / 2f), measured);
    }

    /// <summary>What a shape reaching this far from its centre on each axis (before it is turned) may touch.</summary>
    private static ScreenRect Bounds(in Placement p, float halfWidth, float halfHeight)
    {
        var turn = p.Degrees * MathF.PI / 180f;
        float cos = MathF.Abs(MathF.Cos(turn)), sin = MathF.Abs(MathF.Sin(turn));
        var reach = new Vector2(halfWidth * cos + halfHeight * sin, halfWidth * sin + halfHeight * cos);
        return ScreenRect.Around(p.Centre, reach).Inflate(EdgeMargin);
    }

    /// <summary>The game's default face, rasterised for <paramref name="designSize"/> and holding the letters of
    /// <paramref name="text"/>, for the host's own lines over the picture.</summary>
    public Font OverlayFace(float designSize, string text) => _fonts.Get(FontRole.Default, designSize, text).Font;

    public Vector2 MeasureText(string text, FontRole font, float fontSize)
    {
        if (text.Length == 0) return new Vector2(0, fontSize);
        var scale = Box.Scale;
        text = Visual(text);
        return Measure(_fonts.Get(font, fontSize, text), text, fontSize * scale) / scale;
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _shapes.Dispose();
        _heap.Dispose();
        _atlases.Dispose();
        _pictures.Dispose();
        if (_canvas.Id != 0) RL.UnloadRenderTexture(_canvas);
        foreach (var picture in _textures.Values)
            if (picture is { } t) RL.UnloadTexture(t.Texture);
        _textures.Clear();
    }

    /// <summary>The texture and the cell a sheet's picture is drawn from now.</summary>
    internal (Texture2D Texture, Rectangle Cell) SheetCell(Sprite sprite) => _atlases.Cell(sprite);

    /// <summary>The texture the picture in <paramref name="path"/> is drawn with now, if it is loaded.</summary>
    internal Texture2D? LoadedTexture(string path) => _textures.GetValueOrDefault(path)?.Texture;

    /// <summary>The picture in <paramref name="path"/> at least as large as <paramref name="shown"/> (framebuffer
    /// pixels) or whole, with its mipmaps, loaded on first use at the size shown; null when it cannot be read. A
    /// picture shown larger than its texture holds is loaded again at the new size.</summary>
    private Texture2D? TextureFor(string path, Vector2 shown)
    {
        if (_textures.TryGetValue(path, out var known))
        {
            if (known is not { } k) return null;
            if (k.Whole || (shown.X <= k.Texture.Width + 0.5f && shown.Y <= k.Texture.Height + 0.5f)) return k.Texture;
            RL.UnloadTexture(k.Texture);
        }
        var file = Path.Combine(_assetsRoot, path);
        Picture? picture = null;
        var image = _pictures.Take(file, shown);
        if (image.Data != null)
        {
            // Shrunk, a picture covers the size shown; smaller on a side, it is the file's own size.
            var whole = image.Width < shown.X - 0.5f || image.Height < shown.Y - 0.5f;
            RL.ImageMipmaps(ref image);
            var t = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (t.Id != 0)
            {
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
                RL.SetTextureWrap(t, TextureWrap.Clamp);
                picture = new Picture(t, whole);
            }
        }
        if (picture is null) _log.Error($"Picture {file} is missing or unreadable; a placeholder is drawn instead.");
        _textures[path] = picture;
        return picture?.Texture;
    }

    /// <summary>A picture on the GPU at the size it was first shown at; <paramref name="Whole"/> when that is the
    /// file's own size, which it is never loaded beyond.</summary>
    private readonly record struct Picture(Texture2D Texture, bool Whole);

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
