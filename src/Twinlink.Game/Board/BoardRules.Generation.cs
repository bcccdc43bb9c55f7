namespace Twinlink.Game.Board;

public sealed partial class BoardRules<TView>
{
    /// <summary>Fresh boards that <see cref="FillBoard"/> generates before it reshuffles the last one into a move.</summary>
    public const int MaxGenerationTries = 100;

    /// <summary>During generation: the cell numbers (Y * colPiece + X) not yet filled.</summary>
    public List<int> AutoRand { get; } = [];

    /// <summary>During generation: the ids still available for extra pairs, each id four times, ascending.</summary>
    public List<int> LimitPicture { get; } = [];

    /// <summary>
    /// Lays out a new level and fills it: <see cref="LayOutViews"/> with <paramref name="layout"/>,
    /// then <see cref="FillBoard"/> with <see cref="scaleHeight"/>.
    /// </summary>
    public void InitPicture(Func<int, int, TView> takeView, ClassicalLayout layout)
    {
        LayOutViews(takeView, layout);
        FillBoard(scaleHeight);
    }

    /// <summary>
    /// Computes the layout's start position, then for Y from rowPiece - 1 down to 0 and X ascending asks
    /// <paramref name="takeView"/> for the view of (X, Y) (taken, stopped, re-parented as last child and scaled by the controller),
    /// names it, gives it its cell, places it, and stores it in <see cref="PicturePiece"/> and its position in <see cref="PieceLocation"/>.
    /// </summary>
    public void LayOutViews(Func<int, int, TView> takeView, ClassicalLayout layout)
    {
        layout.ComputeStart(colPiece, rowPiece);
        for (int y = rowPiece - 1; y >= 0; y--)
        {
            for (int x = 0; x < colPiece; x++)
            {
                TView view = takeView(x, y);
                view.Name = cellNames[x, y];
                view.X = x;
                view.Y = y;
                view.ResetPosition(layout.startPositionX, layout.startPositionY, layout.pieceWidth, layout.pieceHeight, layout.padding);
                PicturePiece[x, y] = view;
                PieceLocation[x, y] = view.LocalPosition;
            }
        }
    }

    /// <summary>
    /// Fills the laid-out board until it holds a move: <see cref="NewGame"/>, every view shows its cell's id with
    /// <paramref name="height"/>, then <see cref="HasItemToEat"/>. After <see cref="MaxGenerationTries"/> boards without a move
    /// the last one is reshuffled into a move.
    /// </summary>
    public void FillBoard(int height)
    {
        for (int i = 0; i < MaxGenerationTries; i++)
        {
            NewGame();
            for (int x = 0; x < colPiece; x++)
            {
                for (int y = 0; y < rowPiece; y++)
                    PicturePiece[x, y].SetImage(Matrix[x + 1, y + 1], height);
            }
            if (HasItemToEat())
                return;
        }
        ReshuffleUntilMove();
    }

    /// <summary>
    /// Refills <see cref="Matrix"/> from scratch: every id twice, then pairs of ids drawn from <see cref="LimitPicture"/>
    /// while cells and ids last, each tile in a random free cell. Views are not touched.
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

    // The draw never takes the last entry while others remain.
    private void PlaceTile(int id)
    {
        int k = random.Range(0, AutoRand.Count - 1);
        int c = AutoRand[k];
        Matrix[c % colPiece + 1, c / colPiece + 1] = id;
        AutoRand.RemoveAt(k);
    }
}
