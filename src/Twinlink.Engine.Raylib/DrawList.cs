using System.Numerics;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.Raylib;

/// <summary>A rectangle of the window in screen units, from its top-left to its bottom-right corner.</summary>
internal readonly record struct ScreenRect(float X0, float Y0, float X1, float Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public float Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);

    public static ScreenRect Around(Vector2 centre, Vector2 halfExtent) =>
        new(centre.X - halfExtent.X, centre.Y - halfExtent.Y, centre.X + halfExtent.X, centre.Y + halfExtent.Y);

    public ScreenRect Union(ScreenRect o) =>
        new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public ScreenRect Intersect(ScreenRect o) =>
        new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    public bool Overlaps(ScreenRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public ScreenRect Inflate(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}

/// <summary>A rectangle of a framebuffer in whole pixels, from its top-left to its bottom-right corner.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
}

internal enum DrawKind : byte { Rect, Sprite, Text }

/// <summary>One drawing of a frame as the scene walk asked for it; two equal commands draw the same pixels.</summary>
internal readonly record struct DrawCommand(
    DrawKind Kind, Matrix3x2 World, Vector2 Size, Color Fill, float CornerRadius, Color Outline, float OutlineWidth,
    Sprite? Sprite, Vector4 Uv, string? Text, FontRole Font, float FontSize, TextAlign Align);

/// <summary>The drawings of one frame in order, each with the part of the window it may touch.</summary>
internal sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private ScreenRect[] _bounds = new ScreenRect[256];

    public int Count { get; private set; }

    public ref readonly DrawCommand this[int i] => ref _commands[i];

    public ScreenRect Bounds(int i) => _bounds[i];

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command, ScreenRect bounds)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, Count * 2);
            Array.Resize(ref _bounds, Count * 2);
        }
        _commands[Count] = command;
        _bounds[Count++] = bounds;
    }

    /// <summary>Adds to <paramref name="dirty"/> every part of the window where this frame's pixels may differ from
    /// <paramref name="previous"/>'s: the old and new bounds of each command that differs at its place in the order
    /// (or has none to match). A pixel outside them is touched by the same commands in the same order both times.</summary>
    public void Diff(DrawList previous, DirtyRegion dirty)
    {
        var common = Math.Min(Count, previous.Count);
        for (var i = 0; i < common; i++)
        {
            if (_commands[i] == previous._commands[i] && _bounds[i] == previous._bounds[i]) continue;
            dirty.Add(_bounds[i]);
            dirty.Add(previous._bounds[i]);
        }
        for (var i = common; i < Count; i++) dirty.Add(_bounds[i]);
        for (var i = common; i < previous.Count; i++) dirty.Add(previous._bounds[i]);
    }
}

/// <summary>The parts of the window to draw again, as a few rectangles. Two are merged when their union costs no
/// more to draw than both apart; past <see cref="MaxRects"/> the pair whose union adds the least area is merged.
/// Rectangles may overlap: drawing a part twice gives the same pixels.</summary>
internal sealed class DirtyRegion
{
    private const int MaxRects = 8;
    private readonly List<ScreenRect> _rects = new(MaxRects + 1);

    public IReadOnlyList<ScreenRect> Rects => _rects;

    public void Clear() => _rects.Clear();

    public void Add(ScreenRect rect)
    {
        if (rect.IsEmpty) return;
        for (var i = 0; i < _rects.Count; i++)
        {
            var union = rect.Union(_rects[i]);
            if (union.Area > rect.Area + _rects[i].Area) continue;
            rect = union;
            _rects.RemoveAt(i);
            i = -1;
        }
        _rects.Add(rect);
        if (_rects.Count > MaxRects) MergeCheapestPair();
    }

    private void MergeCheapestPair()
    {
        var (best, a, b) = (float.MaxValue, 0, 1);
        for (var i = 0; i < _rects.Count; i++)
            for (var j = i + 1; j < _rects.Count; j++)
            {
                var growth = _rects[i].Union(_rects[j]).Area - _rects[i].Area - _rects[j].Area;
                if (growth < best) (best, a, b) = (growth, i, j);
            }
        var merged = _rects[a].Union(_rects[b]);
        _rects.RemoveAt(b);
        _rects.RemoveAt(a);
        Add(merged);
    }
}
