namespace Twinlink.Engine.Raylib;

/// <summary>Gives every fully transparent pixel of an RGBA picture the colour of the nearest visible one (alpha
/// stays 0), so that smaller mipmap levels and filtering blend toward the picture's own edge colours instead of a
/// dark fringe.</summary>
internal static class AlphaBleed
{
    public static void Apply(Span<byte> rgba, int width, int height)
    {
        var count = width * height;
        var done = new bool[count];
        var queue = new Queue<int>();
        for (var i = 0; i < count; i++)
        {
            if (rgba[i * 4 + 3] == 0) continue;
            done[i] = true;
            queue.Enqueue(i);
        }
        if (queue.Count == 0 || queue.Count == count) return;
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            int x = from % width, y = from / width;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                    var to = ny * width + nx;
                    if (done[to]) continue;
                    done[to] = true;
                    rgba.Slice(from * 4, 3).CopyTo(rgba.Slice(to * 4, 3));
                    queue.Enqueue(to);
                }
        }
    }
}
