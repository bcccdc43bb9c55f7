/*
 * Tests a pool that keeps ready copies of a template inactive under a home transform and lends
 * them out. The constructor loads a world, makes the home and a board to lend to, and prepares
 * three numbered tiles. Tests then take, return or destroy copies and check the ready, out and
 * extra counts, the parents and the callbacks. Ready copies are handed out last in, first out.
 */
using Twinlink.Engine.Objects;
using Twinlink.Engine.Pooling;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Pooling;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _calls = new();
    private readonly Transform _home;
    private readonly Transform _board;
    private readonly ObjectPool _pool;

    public ObjectPoolTests()
    {
        _w.Load();
        _home = _w.Create("Pool").Transform;
        _board = _w.Create("Board").Transform;
        // Captured by the template, so copies are numbered in the order they are made: Tile0 to
        // Tile2 are prepared, and Tile3 is the first extra one.
        var made = 0;
        var template = new Prefab("Tile", root =>
        {
            root.Name = $"Tile{made++}";
            root.AddProbe(_calls);
        });
        _pool = new ObjectPool(_w.World, template, _home, prepare: 3);
    }

    public void Dispose() => _w.Dispose();

    private string Names(Transform parent) => string.Join(" ", parent.Children.Select(c => c.GameObject.Name));

    [Fact]
    public void PreparedCopiesWaitInactiveUnderThePool()
    {
        Assert.Equal(3, _pool.ReadyCount);
        Assert.Equal("Tile0 Tile1 Tile2", Names(_home));
        Assert.All(_home.Children, c => Assert.False(c.GameObject.ActiveSelf));
        // Prepared copies do not count as extra; the figure shows how far demand went beyond the
        // preparation.
        Assert.Equal(0, _pool.ExtraMade);
    }

    [Fact]
    public void TakeActivatesAndMovesACopyAndReturnPutsItBack()
    {
        _calls.Clear();
        var tile = _pool.Take(_board);

        Assert.True(tile.ActiveInHierarchy);
        Assert.Same(_board, tile.Transform.Parent);
        Assert.Equal((2, 1), (_pool.ReadyCount, _pool.OutCount));
        // OnEnable alone: the copy already had its Awake when it was prepared, so taking it costs
        // no second one.
        Assert.Equal([$"{tile.Name}.OnEnable"], _calls);

        _pool.Return(tile);

        Assert.False(tile.ActiveSelf);
        Assert.Same(_home, tile.Transform.Parent);
        Assert.Equal((3, 0), (_pool.ReadyCount, _pool.OutCount));
        Assert.Equal([$"{tile.Name}.OnEnable", $"{tile.Name}.OnDisable"], _calls);
        Assert.True(tile.IsAlive);
    }

    [Fact]
    public void ReturnAllPutsBackEveryCopyHandedOut()
    {
        var taken = new[] { _pool.Take(_board), _pool.Take(_board), _pool.Take() };
        // Without a parent argument the copy is activated but stays under the pool's home.
        Assert.Same(_home, taken[2].Transform.Parent);
        _pool.ReturnAll();

        Assert.Equal((3, 0), (_pool.ReadyCount, _pool.OutCount));
        Assert.Equal(0, _board.ChildCount);
        Assert.All(taken, t => Assert.False(t.ActiveSelf));
    }

    [Fact]
    public void ACopyReturnedTwiceLeavesThePoolIntactAndTheLogSaysSo()
    {
        var tile = _pool.Take(_board);
        _pool.Return(tile);
        // Were the second return accepted, the same tile would be ready twice and could go to two
        // takers at once.
        _pool.Return(tile);

        Assert.Equal(3, _pool.ReadyCount);
        Assert.Contains($"Pool of Tile: {tile.Name} is already in the pool; not returned twice.", _w.LogLines);
        var handedOut = new[] { _pool.Take(), _pool.Take(), _pool.Take(), _pool.Take() };
        // Three ready copies and one new one make four different objects; a duplicate entry would
        // show up here as a repeat.
        Assert.Equal(4, handedOut.Distinct().Count());
        Assert.Equal(1, _pool.ExtraMade);
    }

    [Fact]
    public void AnObjectThePoolDidNotHandOutIsDestroyedOnReturn()
    {
        var stranger = _w.Create("Stranger", _board);
        _pool.Return(stranger);
        // A foreign object is not adopted, and the counts below stay untouched.
        Assert.False(stranger.IsAlive);
        Assert.Equal((3, 0), (_pool.ReadyCount, _pool.OutCount));
    }

    [Fact]
    public void TakingMoreThanWasPreparedMakesNewCopies()
    {
        for (var i = 0; i < 5; i++) _pool.Take(_board);
        Assert.Equal(2, _pool.ExtraMade);
        Assert.Equal((0, 5), (_pool.ReadyCount, _pool.OutCount));
        // The three prepared copies come out newest first, then the extras in the order they are
        // made.
        Assert.Equal("Tile2 Tile1 Tile0 Tile3 Tile4", Names(_board));
        Assert.All(_board.Children, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Contains("Tile4.Awake", _calls);
    }

    [Fact]
    public void ACopyDestroyedWhileOutNoLongerCountsAsOut()
    {
        var tile = _pool.Take(_board);
        tile.Destroy();
        // Neither return call may put the dead copy back: ready stays at 2 instead of rising to 3.
        _pool.Return(tile);
        _pool.ReturnAll();
        _w.Frames(1);

        Assert.Equal((2, 0), (_pool.ReadyCount, _pool.OutCount));
        Assert.False(_pool.Owns(tile));
    }

    [Fact]
    public void ACopyDestroyedWhileReadyIsNeverHandedOut()
    {
        // The last child, Tile2, is the copy the next Take would pick, so a pool that did not
        // check for dead copies would hand it out first. Skipping it leaves two ready for three
        // takes, hence one extra.
        var ready = _home.Children[^1].GameObject;
        ready.Destroy();
        _w.Frames(1);
        var taken = new[] { _pool.Take(), _pool.Take(), _pool.Take() };
        Assert.DoesNotContain(ready, taken);
        Assert.Equal(1, _pool.ExtraMade);
    }
}
