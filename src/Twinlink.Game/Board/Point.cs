namespace Twinlink.Game.Board;

/// <summary>A cell or path point: view coordinates on paths, grid coordinates in the search's working lists.</summary>
public record struct Point
{
    private int x;
    private int y;

    public Point(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public int X { readonly get => x; set => x = value; }

    public int Y { readonly get => y; set => y = value; }

    public override readonly string ToString() => $"({x},{y})";
}
