/*
 * Checks the object tree that Transform keeps: which parents it refuses, how a world position is
 * worked out, the order of siblings, and how activity passes down from parents. Each test builds a
 * small tree in its own loaded TestWorld, where an object created without a parent lands under
 * Root. The last two tests move objects between active and inactive parents and look at the
 * callbacks and at ActiveInHierarchy.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld _w = new();

    public TransformTests() => _w.Load();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AnObjectCannotBePutUnderItselfOrItsOwnDescendant()
    {
        var top = _w.Create("Top");
        var child = _w.Create("Child", top.Transform);
        var grandchild = _w.Create("Grandchild", child.Transform);

        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(top.Transform));
        Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(grandchild.Transform));
        // A refused move must leave the tree as it was, so the parent is still the root that
        // Create gave it.
        Assert.Same(_w.Root.Transform, top.Transform.Parent);
        Assert.True(grandchild.ActiveInHierarchy);
    }

    [Fact]
    public void TheWorldPlaceComposesScaleRotationAndTranslationUpTheTree()
    {
        var parent = _w.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalRotation = 90f;
        var child = _w.Create("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);

        // Scale comes first, then rotation, then translation: (10, 0) doubles to (20, 0), a
        // quarter turn makes it (0, 20), and the parent's (100, 50) brings it to (100, 70).
        // Another order would give a different point.
        var at = child.Transform.WorldCenter;
        Assert.Equal(100f, at.X, 3);
        Assert.Equal(70f, at.Y, 3);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var parent = _w.Create("Parent").Transform;
        var a = _w.Create("A", parent);
        _w.Create("B", parent);
        var c = _w.Create("C", parent);

        // A B C becomes B C A, and moving C to the front then gives C B A.
        a.Transform.SetAsLastSibling();
        c.Transform.SetAsFirstSibling();

        Assert.Equal("C B A", string.Join(" ", parent.Children.Select(t => t.GameObject.Name)));
    }

    [Fact]
    public void MovingAnObjectUnderAnInactiveParentDisablesIt()
    {
        var calls = new List<string>();
        var hidden = _w.Create("Hidden");
        hidden.SetActive(false);
        var obj = _w.Create("Obj");
        obj.AddProbe(calls);

        obj.Transform.SetParent(hidden.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(_w.Root.Transform);

        // The first two calls come from adding the probe to an active object. The move under the
        // hidden parent disables it and the move back enables it again, without a second Awake.
        Assert.Equal(["Obj.Awake", "Obj.OnEnable", "Obj.OnDisable", "Obj.OnEnable"], calls);
    }

    /// <summary>The active flag is kept, not worked out when asked: after each change to a chain of three, every
    /// object's flag agrees with its own switch and those of all its parents.</summary>
    [Fact]
    public void TheActiveFlagFollowsEveryChangeAboveAnObject()
    {
        var top = _w.Create("Top");
        var middle = _w.Create("Middle", top.Transform);
        var leaf = _w.Create("Leaf", middle.Transform);
        var other = _w.Create("Other");
        GameObject[] chain = [top, middle, leaf, other];
        // The steps build on one another, so their order matters. For example, the middle object
        // is switched on again before it moves, so that it is the inactive new parent that turns
        // it and the leaf off; and the leaf leaves before the middle object is destroyed, so it
        // must stay active.
        foreach (var (step, change) in new (string, Action)[]
                 {
                     ("top off", () => top.SetActive(false)),
                     ("middle off under an inactive top", () => middle.SetActive(false)),
                     ("top on, middle still off", () => top.SetActive(true)),
                     ("middle on", () => middle.SetActive(true)),
                     ("other off", () => other.SetActive(false)),
                     ("middle moved under the inactive other", () => middle.Transform.SetParent(other.Transform)),
                     ("other on", () => other.SetActive(true)),
                     ("leaf moved back under top", () => leaf.Transform.SetParent(top.Transform)),
                     ("middle destroyed", () => middle.Destroy()),
                 })
        {
            change();
            foreach (var obj in chain)
            {
                // The expected flag is worked out afresh by walking from the object up to the
                // root: one switched-off or destroyed object on the way makes it false.
                var expected = true;
                for (var t = obj.Transform; t is not null; t = t.Parent)
                    expected &= t.GameObject.ActiveSelf && t.GameObject.IsAlive;
                Assert.True(expected == obj.ActiveInHierarchy, $"after '{step}', {obj.Name} is active: {obj.ActiveInHierarchy}");
            }
        }
    }
}
