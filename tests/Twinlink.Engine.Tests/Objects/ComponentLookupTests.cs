/*
 * Checks that GetComponent stays right while an object's components change, and when more types
 * are asked for than it keeps answers for. Both tests build one object in a loaded TestWorld, hang
 * Probe components on it and ask again after each change.
 */
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Objects;

/// <summary>An object remembers what the types asked of it found; what it answers must follow every component that
/// comes, goes, or is destroyed since.</summary>
public sealed class ComponentLookupTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _calls = new();

    public ComponentLookupTests() => _w.Load();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_lookup_follows_the_components_that_come_and_go()
    {
        var obj = _w.Create("Holder");
        Assert.Null(obj.GetComponent<Probe>());

        var first = obj.AddProbe(_calls);
        Assert.Same(first, obj.GetComponent<Probe>());

        // Both probes are present for a moment. Once the first is destroyed the answer must move
        // to the second at once, before a frame has run.
        var second = obj.AddProbe(_calls);
        _w.World.DestroyComponent(first);
        Assert.Same(second, obj.GetComponent<Probe>());

        _w.Frames(1);
        _w.World.DestroyComponent(second);
        Assert.Null(obj.GetComponent<Probe>());
        // The answer must be null both before and after the frame that follows the destruction; by
        // then the component list is empty too.
        _w.Frames(1);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void Lookups_of_more_types_than_are_kept_each_find_their_own()
    {
        var obj = _w.Create("Holder");
        var probe = obj.AddProbe(_calls);
        // Six types are asked for in turn, some found and some not. Repeating the round asks again
        // for types whose kept answer may since have been replaced by another's.
        for (var round = 0; round < 3; round++)
        {
            Assert.Same(probe, obj.GetComponent<Probe>());
            Assert.Same(probe, obj.GetComponent<Component>());
            Assert.Null(obj.GetComponent<IDisposable>());
            Assert.Null(obj.GetComponent<string>());
            Assert.Null(obj.GetComponent<List<int>>());
            Assert.Same(probe, obj.GetComponent<object>());
        }
    }
}
