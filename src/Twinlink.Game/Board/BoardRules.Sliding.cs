namespace Twinlink.Game.Board;

public sealed partial class BoardRules
{
    private readonly List<Slide> slides = [];
    private Point second;

    /// <summary>The tiles that the latest sliding call moved, in order; reused by the next call.</summary>
    public IReadOnlyList<Slide> Slides => slides;

    /// <summary>
    /// Slides the tiles after a pair left the board, by the level's type (level mod 9): 1 none, 2 up, 3 down, 4 left, 5 right,
    /// 6 toward the middle row line, 7 toward the middle column line, 8 away from the middle row line, 0 away from the middle column line.
    /// Both cells (view coordinates) must already be empty. The empty slot of each removed tile travels against the tiles,
    /// and the second tile's pass starts from where the first pass left its slot.
    /// </summary>
    public IReadOnlyList<Slide> MoveAfterEated(int level, Point lastClick, Point sender)
    {
        slides.Clear();
        second = sender;
        int type = level % 9;
        Pass(type, lastClick);
        Pass(type, second);
        return slides;
    }

    /// <summary>Makes <paramref name="slides"/> again, in order: each tile at From moves into its empty To.</summary>
    public void Reslide(IReadOnlyList<Slide> slides)
    {
        for (int i = 0; i < slides.Count; i++)
            Move(slides[i].From, slides[i].To);
    }

    /// <summary>Takes <paramref name="slides"/> back, the last first: each tile at To moves back into its empty From.</summary>
    public void Unslide(IReadOnlyList<Slide> slides)
    {
        for (int i = slides.Count - 1; i >= 0; i--)
            Move(slides[i].To, slides[i].From);
    }

    /// <summary>One pass toward decreasing y in the target's column: the whole column, only the upper half (to the centre) or the lower half (out).</summary>
    public IReadOnlyList<Slide> MoveDown(Point target, bool isToCenter, bool isToOut)
    {
        slides.Clear();
        PassDown(target, isToCenter, isToOut);
        return slides;
    }

    /// <summary>One pass toward increasing y in the target's column: the whole column, only the lower half (to the centre) or the upper half (out).</summary>
    public IReadOnlyList<Slide> MoveUp(Point target, bool isToCenter, bool isToOut)
    {
        slides.Clear();
        PassUp(target, isToCenter, isToOut);
        return slides;
    }

    private void Pass(int type, Point tile)
    {
        switch (type)
        {
            case 2: PassUp(tile, false, false); break;
            case 3: PassDown(tile, false, false); break;
            case 4: PassLeft(tile, false, false); break;
            case 5: PassRight(tile, false, false); break;
            case 6: ToRowCenter(tile); break;
            case 7: ToColumnCenter(tile); break;
            case 8: FromRowCenter(tile); break;
            case 0: FromColumnCenter(tile); break;
        }
    }

    private void PassDown(Point target, bool isToCenter, bool isToOut)
    {
        int h = rowPiece / 2;
        PassTowardLow(true, target.X + 1, isToCenter ? h : 0, !isToCenter && isToOut ? h : rowPiece);
    }

    private void PassUp(Point target, bool isToCenter, bool isToOut)
    {
        int h = rowPiece / 2;
        PassTowardHigh(true, target.X + 1, isToCenter ? h : rowPiece, !isToCenter && isToOut ? h : 0, rowPiece);
    }

    private void PassLeft(Point target, bool isToCenter, bool isToOut)
    {
        int w = colPiece / 2;
        PassTowardLow(false, target.Y + 1, isToCenter ? w : 0, !isToCenter && isToOut ? w : colPiece);
    }

    private void PassRight(Point target, bool isToCenter, bool isToOut)
    {
        int w = colPiece / 2;
        PassTowardHigh(false, target.Y + 1, isToCenter ? w : colPiece, !isToCenter && isToOut ? w : 0, colPiece);
    }

    private void ToRowCenter(Point tile)
    {
        if (tile.Y < rowPiece / 2)
            PassUp(tile, true, false);
        else
            PassDown(tile, true, false);
    }

    private void FromRowCenter(Point tile)
    {
        if (tile.Y < rowPiece / 2)
            PassDown(tile, false, true);
        else
            PassUp(tile, false, true);
    }

    private void ToColumnCenter(Point tile)
    {
        if (tile.X < colPiece / 2)
            PassRight(tile, true, false);
        else
            PassLeft(tile, true, false);
    }

    private void FromColumnCenter(Point tile)
    {
        if (tile.X < colPiece / 2)
            PassLeft(tile, false, true);
        else
            PassRight(tile, false, true);
    }

    // Along one column (vertical) or row, for k = lo .. hi - 1 ascending: a tile at k + 1 moves into an empty k (k >= 1).
    private void PassTowardLow(bool vertical, int line, int lo, int hi)
    {
        for (int k = Math.Max(lo, 1); k < hi; k++)
            SlideInto(vertical, line, k + 1, k);
    }

    // Along one column or row, for a = top down to bottom + 1: a tile at a moves into an empty a + 1 (a != size).
    private void PassTowardHigh(bool vertical, int line, int top, int bottom, int size)
    {
        for (int a = top; a > bottom; a--)
        {
            if (a != size)
                SlideInto(vertical, line, a, a + 1);
        }
    }

    private void SlideInto(bool vertical, int line, int from, int to)
    {
        ref int tile = ref Cell(vertical, line, from);
        ref int gap = ref Cell(vertical, line, to);
        if (tile == -1 || gap != -1)
            return;
        gap = tile;
        tile = -1;
        var slide = new Slide(ViewPoint(vertical, line, from), ViewPoint(vertical, line, to));
        if (second == slide.To)
            second = slide.From;
        slides.Add(slide);
    }

    private void Move(Point from, Point to)
    {
        Matrix[to.X + 1, to.Y + 1] = Matrix[from.X + 1, from.Y + 1];
        Matrix[from.X + 1, from.Y + 1] = -1;
    }

    private ref int Cell(bool vertical, int line, int k) => ref vertical ? ref Matrix[line, k] : ref Matrix[k, line];

    private static Point ViewPoint(bool vertical, int line, int k) => vertical ? new Point(line - 1, k - 1) : new Point(k - 1, line - 1);
}
