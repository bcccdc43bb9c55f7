namespace Twinlink.Game.Board;

/// <summary>The saved form of one tile: its id and its view coordinates.</summary>
public sealed record PicPiece
{
    public PicPiece()
    {
    }

    public PicPiece(int id, int x, int y)
    {
        Id = id;
        X = x;
        Y = y;
    }

    public int Id { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public override string ToString() => $"{{{Id}, {X}, {Y}}}";
}
