namespace Twinlink.Game.Board;

public sealed partial class BoardRules
{
    /// <summary>Fresh boards that <see cref="FillBoard"/> generates before it reshuffles the last one into a move.</summary>
    public const int MaxGenerationTries = 100;

    /// <summary>During generation: the cell numbers (Y * colPiece + X) not yet filled.</summary>
    public List<int> AutoRand { get; } = [];

    /// <summary>During generation: the ids still available for extra pairs, each id four times, ascending.</summary>
    public List<int> LimitPicture { get; } = [];

    /// <summary>
    /// Fills the board until it holds a move: <see cref="NewGame"/>, then <see cref="HasItemToEat"/>. After
    /// <see cref="MaxGenerationTries"/> boards without a move the last one is reshuffled into a move. Every cell counts
    /// as changed.
    /// </summary>
    public void FillBoard()
    {
        BeginChanges();
        for (int i = 0; i < MaxGenerationTries; i++)
        {
            NewGame();
            if (HasItemToEatCore())
            {
                MarkAllChanged();
                return;
            }
        }
        ReshuffleUntilMoveCore();
        MarkAllChanged();
    }

    /// <summary>
    /// Refills <see cref="Matrix"/> from scratch: every id twice, then pairs of ids drawn from <see cref="LimitPicture"/>
    /// while cells and ids last, each tile in a random free cell.
    /// </summary>
    public void NewGame()
    {
        Clear();
        for (int i = 0; i < pictureNum; i++)
        {
            PlaceTile(i);
            PlaceTile(i);
        }
        while (AutoRand.Count > 0 && LimitPicture.Count > 0)
        {
            int j = random.Range(0, LimitPicture.Count - 1);
            int id = LimitPicture[j];
            PlaceTile(id);
            PlaceTile(id);
            LimitPicture.RemoveAt(j);
        }
    }

    /// <summary>Refills <see cref="AutoRand"/> with every cell number and <see cref="LimitPicture"/> with four of each id, and empties <see cref="Matrix"/>.</summary>
    public void Clear()
    {
        AutoRand.Clear();
        LimitPicture.Clear();
        for (int y = 0; y < rowPiece; y++)
        {
            for (int x = 0; x < colPiece; x++)
                AutoRand.Add(y * colPiece + x);
        }
        FillEmpty(Matrix);
        for (int n = 0; n < 4 * pictureNum; n++)
            LimitPicture.Add(n / 4);
    }

    private void MarkAllChanged()
    {
        for (int x = 1; x <= colPiece; x++)
        {
            for (int y = 1; y <= rowPiece; y++)
                MarkChanged(new Point(x, y));
        }
    }

    // The draw never takes the last entry while others remain.
    private void PlaceTile(int id)
    {
        int k = random.Range(0, AutoRand.Count - 1);
        int c = AutoRand[k];
        Matrix[c % colPiece + 1, c / colPiece + 1] = id;
        AutoRand.RemoveAt(k);
    }
}
