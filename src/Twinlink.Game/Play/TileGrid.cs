using System.Numerics;
using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>The tile views of a board and where they were laid out, by view coordinates, and the changes of the board
/// model applied to them: ids shown again, tiles slid into other slots. A slot keeps its view after the cell empties.</summary>
public sealed class TileGrid<TView> where TView : class, ITileView
{
    private string[,] cellNames = new string[0, 0];

    /// <summary>The view of each cell by view coordinates.</summary>
    public TView[,] PicturePiece { get; private set; } = new TView[0, 0];

    /// <summary>The local position of each cell's view when the level was laid out.</summary>
    public Vector3[,] PieceLocation { get; private set; } = new Vector3[0, 0];

    /// <summary>Fresh view and position grids for a board of this size.</summary>
    public void Allocate(int colPiece, int rowPiece)
    {
        PicturePiece = new TView[colPiece, rowPiece];
        PieceLocation = new Vector3[colPiece, rowPiece];
        if (cellNames.GetLength(0) == colPiece && cellNames.GetLength(1) == rowPiece)
            return;
        cellNames = new string[colPiece, rowPiece];
        for (int x = 0; x < colPiece; x++)
        {
            for (int y = 0; y < rowPiece; y++)
                cellNames[x, y] = $"{x},{y}";
        }
    }

    /// <summary>The object name of the view at (X, Y), such as "4,2"; built once per board size.</summary>
    public string CellName(int X, int Y) => cellNames[X, Y];

    /// <summary>Puts <paramref name="view"/> into the slot (X, Y): gives it its cell and name, places it by
    /// <paramref name="layout"/> and keeps that position as the cell's laid-out position.</summary>
    public void Put(int X, int Y, TView view, TileLayout layout)
    {
        view.X = X;
        view.Y = Y;
        view.Name = cellNames[X, Y];
        view.ResetPosition(layout.startPositionX, layout.startPositionY, layout.pieceWidth, layout.pieceHeight, layout.padding);
        PicturePiece[X, Y] = view;
        PieceLocation[X, Y] = view.LocalPosition;
    }

    /// <summary>Puts a view taken out of its pool again into the slot (X, Y) of a tile put back. An empty slot that
    /// still names that view (it went back to the pool from there) takes the view that slot (X, Y) held instead, so
    /// no two slots share a view.</summary>
    public void PutBack(int X, int Y, TView view, TileLayout layout)
    {
        var old = PicturePiece[X, Y];
        for (int x = 0; x < PicturePiece.GetLength(0); x++)
        {
            for (int y = 0; y < PicturePiece.GetLength(1); y++)
            {
                if (PicturePiece[x, y] != view || (x == X && y == Y)) continue;
                PicturePiece[x, y] = old;
                old.X = x;
                old.Y = y;
                old.Name = cellNames[x, y];
            }
        }
        Put(X, Y, view, layout);
    }

    /// <summary>Every view of the listed cells shows its cell's id of <paramref name="matrix"/> with <paramref name="height"/>.</summary>
    public void ShowIds(IReadOnlyList<Point> cells, int[,] matrix, int height)
    {
        for (int i = 0; i < cells.Count; i++)
        {
            Point p = cells[i];
            PicturePiece[p.X, p.Y].SetImage(matrix[p.X + 1, p.Y + 1], height);
        }
    }

    /// <summary>Moves the views as the slides say, in order.</summary>
    public void ApplySlides(IReadOnlyList<Slide> slides)
    {
        for (int i = 0; i < slides.Count; i++)
            SwitchPosition(PicturePiece[slides[i].From.X, slides[i].From.Y], PicturePiece[slides[i].To.X, slides[i].To.Y]);
    }

    /// <summary>Moves the views back as the slides say, the last first.</summary>
    public void UnapplySlides(IReadOnlyList<Slide> slides)
    {
        for (int i = slides.Count - 1; i >= 0; i--)
            SwitchPosition(PicturePiece[slides[i].From.X, slides[i].From.Y], PicturePiece[slides[i].To.X, slides[i].To.Y]);
    }

    /// <summary>Exchanges two views between their slots: positions, grid slots, coordinates and names, then places both.</summary>
    public void SwitchPosition(TView source, TView target)
    {
        (source.LocalPosition, target.LocalPosition) = (target.LocalPosition, source.LocalPosition);
        int sX = source.X, sY = source.Y, tX = target.X, tY = target.Y;
        PicturePiece[sX, sY] = target;
        PicturePiece[tX, tY] = source;
        target.X = sX;
        target.Y = sY;
        target.Name = cellNames[sX, sY];
        source.X = tX;
        source.Y = tY;
        source.Name = cellNames[tX, tY];
        target.ResetPosition();
        source.ResetPosition();
    }
}
