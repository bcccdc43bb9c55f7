using Twinlink.Engine.Objects;
using Twinlink.Engine.Pooling;
using Twinlink.Game.Play;

namespace Twinlink.Game.Classical;

/// <summary>Keeps the tile views and the line segments of the classical board ready in two pools under its own element.</summary>
public sealed class ObjectPoolManager : Component
{
    /// <summary>Tile views made ready: more than the 128 tiles of a default board.</summary>
    public const int PiecesReady = 144;

    /// <summary>Line segments made ready: the most one path needs.</summary>
    public const int LinesReady = 3;

    public static ObjectPoolManager? Instance;

    public Prefab? PrfPiece;
    public Prefab? PrfLine;

    public ObjectPool Pieces { get; private set; } = null!;

    public ObjectPool Lines { get; private set; } = null!;

    protected override void Awake()
    {
        Instance = this;
        Pieces = new ObjectPool(World, PrfPiece ?? throw new InvalidOperationException("The tile template PrfPiece is not set."), Transform, PiecesReady);
        Lines = new ObjectPool(World, PrfLine ?? throw new InvalidOperationException("The line template PrfLine is not set."), Transform, LinesReady);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A tile view from the pool, as the last child of <paramref name="parent"/>; it goes back here.</summary>
    public Piece TakePiece(Transform parent)
    {
        var view = Pieces.Take(parent);
        view.Transform.SetAsLastSibling();
        var piece = view.GetComponent<Piece>() ?? throw new InvalidOperationException("The tile template has no Piece.");
        piece.pool = Pieces;
        return piece;
    }

    /// <summary>Every tile view and line segment handed out goes back.</summary>
    public void ReturnAll()
    {
        Pieces.ReturnAll();
        Lines.ReturnAll();
    }
}
