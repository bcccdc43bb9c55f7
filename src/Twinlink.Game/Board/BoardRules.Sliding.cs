namespace Twinlink.Game.Board;

public sealed partial class BoardRules<TView>
{
    /// <summary>
    /// Slides the tiles after a pair left the board, by the level's type (level mod 9): 1 none, 2 up, 3 down, 4 left, 5 right,
    /// 6 toward the middle row line, 7 toward the middle column line, 8 away from the middle row line, 0 away from the middle column line.
    /// Both cells must already be empty and both views still in their slots; the second tile is read after the first tile's pass.
    /// </summary>
    public void MoveAfterEated(int level, TView lastClick, TView sender)
    {
        switch (level % 9)
        {
            case 2: MoveToUp(lastClick, sender); break;
            case 3: MoveToDown(lastClick, sender); break;
            case 4: MoveToLeft(lastClick, sender); break;
            case 5: MoveToRight(lastClick, sender); break;
            case 6: MoveToUDCenter(lastClick, sender); break;
            case 7: MoveToLRCenter(lastClick, sender); break;
            case 8: MoveToUDOut(lastClick, sender); break;
            case 0: MoveToLROut(lastClick, sender); break;
        }
    }

    public void MoveToUp(TView lastClick, TView sender)
    {
        MoveUp(lastClick, false, false);
        MoveUp(sender, false, false);
    }

    public void MoveToDown(TView lastClick, TView sender)
    {
        MoveDown(lastClick, false, false);
        MoveDown(sender, false, false);
    }

    public void MoveToLeft(TView lastClick, TView sender)
    {
        MoveLeft(lastClick, false, false);
        MoveLeft(sender, false, false);
    }

    public void MoveToRight(TView lastClick, TView sender)
    {
        MoveRight(lastClick, false, false);
        MoveRight(sender, false, false);
    }

    public void MoveToUDCenter(TView lastClick, TView sender)
    {
        ToRowCenter(lastClick);
        ToRowCenter(sender);
    }

    public void MoveToUDOut(TView lastClick, TView sender)
    {
        FromRowCenter(lastClick);
        FromRowCenter(sender);
    }

    public void MoveToLRCenter(TView lastClick, TView sender)
    {
        ToColumnCenter(lastClick);
        ToColumnCenter(sender);
    }

    public void MoveToLROut(TView lastClick, TView sender)
    {
        FromColumnCenter(lastClick);
        FromColumnCenter(sender);
    }

    /// <summary>One pass toward decreasing y in the target's column: the whole column, only the upper half (to the centre) or the lower half (out).</summary>
    public void MoveDown(TView target, bool isToCenter, bool isToOut)
    {
        int h = rowPiece / 2;
        PassTowardLow(true, target.X + 1, isToCenter ? h : 0, !isToCenter && isToOut ? h : rowPiece);
    }

    /// <summary>One pass toward increasing y in the target's column: the whole column, only the lower half (to the centre) or the upper half (out).</summary>
    public void MoveUp(TView target, bool isToCenter, bool isToOut)
    {
        int h = rowPiece / 2;
        PassTowardHigh(true, target.X + 1, isToCenter ? h : rowPiece, !isToCenter && isToOut ? h : 0, rowPiece);
    }

    /// <summary>One pass toward decreasing x in the target's row: the whole row, only the right half (to the centre) or the left half (out).</summary>
    public void MoveLeft(TView target, bool isToCenter, bool isToOut)
    {
        int w = colPiece / 2;
        PassTowardLow(false, target.Y + 1, isToCenter ? w : 0, !isToCenter && isToOut ? w : colPiece);
    }

    /// <summary>One pass toward increasing x in the target's row: the whole row, only the left half (to the centre) or the right half (out).</summary>
    public void MoveRight(TView target, bool isToCenter, bool isToOut)
    {
        int w = colPiece / 2;
        PassTowardHigh(false, target.Y + 1, isToCenter ? w : colPiece, !isToCenter && isToOut ? w : 0, colPiece);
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

    private void ToRowCenter(TView tile)
    {
        if (tile.Y < rowPiece / 2)
            MoveUp(tile, true, false);
        else
            MoveDown(tile, true, false);
    }

    private void FromRowCenter(TView tile)
    {
        if (tile.Y < rowPiece / 2)
            MoveDown(tile, false, true);
        else
            MoveUp(tile, false, true);
    }

    private void ToColumnCenter(TView tile)
    {
        if (tile.X < colPiece / 2)
            MoveRight(tile, true, false);
        else
            MoveLeft(tile, true, false);
    }

    private void FromColumnCenter(TView tile)
    {
        if (tile.X < colPiece / 2)
            MoveLeft(tile, false, true);
        else
            MoveRight(tile, false, true);
    }

    // Along one column (vertical) or row, for k = lo .. hi - 1 ascending: a tile at k + 1 moves into an empty k (k >= 1).
    private void PassTowardLow(bool vertical, int line, int lo, int hi)
    {
        for (int k = Math.Max(lo, 1); k < hi; k++)
        {
            ref int tile = ref Cell(vertical, line, k + 1);
            ref int gap = ref Cell(vertical, line, k);
            if (tile != -1 && gap == -1)
            {
                gap = tile;
                tile = -1;
                SwitchPosition(Slot(vertical, line, k + 1), Slot(vertical, line, k));
            }
        }
    }

    // Along one column or row, for a = top down to bottom + 1: a tile at a moves into an empty a + 1 (a != size).
    private void PassTowardHigh(bool vertical, int line, int top, int bottom, int size)
    {
        for (int a = top; a > bottom; a--)
        {
            if (a == size)
                continue;
            ref int tile = ref Cell(vertical, line, a);
            ref int gap = ref Cell(vertical, line, a + 1);
            if (tile != -1 && gap == -1)
            {
                gap = tile;
                tile = -1;
                SwitchPosition(Slot(vertical, line, a), Slot(vertical, line, a + 1));
            }
        }
    }

    private ref int Cell(bool vertical, int line, int k) => ref vertical ? ref Matrix[line, k] : ref Matrix[k, line];

    private TView Slot(bool vertical, int line, int k) => vertical ? PicturePiece[line - 1, k - 1] : PicturePiece[k - 1, line - 1];
}
