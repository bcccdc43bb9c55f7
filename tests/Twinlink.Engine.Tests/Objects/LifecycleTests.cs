/*
 * Pins down when component callbacks run: on creation, in a scene build, from a template, on
 * switching active or enabled, and on destruction. Tests put probes on objects in a fresh
 * TestWorld, step it with Frames, and compare the shared call list with an exact sequence. Awake
 * and OnEnable come at once when an active object gets a component outside a build, but wait for
 * the end of a build or template copy. Start comes in the next frame, ahead of the first Update.
 */
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void CallsComeInTheOrderOfTheLifecycle()
    {
        _w.Load();
        var a = _w.Create("A");
        a.AddProbe(_calls);
        Assert.Equal(["A.Awake", "A.OnEnable"], _calls);

        _w.Frames(2);
        a.SetActive(false);
        a.SetActive(true);
        _w.Frames(1);
        var before = _calls.Count;
        a.Destroy();
        // Destroy adds no entry by itself; OnDisable and OnDestroy come with the frame that
        // follows.
        Assert.Equal(before, _calls.Count);
        _w.Frames(1);

        // Start appears once only: switching the object off and on repeats OnEnable but not Awake
        // or Start.
        Assert.Equal(
        [
            "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update", "A.OnDisable", "A.OnEnable", "A.Update",
            "A.OnDisable", "A.OnDestroy",
        ], _calls);
    }

    [Fact]
    public void ADisabledComponentIsAwokenButNotEnabledOrUpdated()
    {
        _w.Load();
        var a = _w.Create("A");
        Probe? probe = null;
        // Build holds back awakening until the delegate returns. Without it AddProbe would run
        // Awake and OnEnable before Enabled could be set to false.
        _w.World.Build(() =>
        {
            probe = a.AddProbe(_calls);
            probe.Enabled = false;
        });
        _w.Frames(2);
        Assert.Equal(["A.Awake"], _calls);

        probe!.Enabled = true;
        _w.Frames(1);
        // Start was held back along with OnEnable, so it comes in the first frame in which the
        // component is enabled.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update"], _calls);
    }

    [Fact]
    public void ComponentsBuiltByASceneAreAwokenInCreationOrderOnceTheWholeTreeExists()
    {
        object? seenByFirst = null;
        var callsDuringBuild = -1;
        _w.Load(b =>
        {
            // The callback reads Link during First's Awake, yet Link is set two statements later.
            // It sees the second probe only because no Awake runs until the builder has finished.
            var first = b.Create("First").AddProbe(_calls, p => seenByFirst = p.Link);
            var second = b.Create("Second", first.Transform).AddProbe(_calls);
            first.Link = second;
            callsDuringBuild = _calls.Count;
        });

        Assert.Equal(0, callsDuringBuild);
        Assert.IsType<Probe>(seenByFirst);
        Assert.Equal(["First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable"], _calls);
        _w.Frames(1);
        // The slice skips the four awakening calls. Both Starts come before either Update, so a
        // component can rely on its neighbours having started.
        Assert.Equal(["First.Start", "Second.Start", "First.Update", "Second.Update"], _calls[4..]);
    }

    [Fact]
    public void ATemplateCopyIsAwokenOnceTheCopyIsWhole()
    {
        _w.Load();
        object? seen = null;
        var template = new Prefab("Tile", root =>
        {
            var probe = root.AddProbe(_calls, p => seen = p.Link);
            var child = _w.Create("Face", root.Transform);
            // The root's Link is set after its probe is added, so the root's Awake sees the child
            // only if awakening waits for the whole template delegate.
            probe.Link = child.AddProbe(_calls);
        });

        var copy = _w.World.Instantiate(template);

        Assert.Equal(["Tile.Awake", "Tile.OnEnable", "Face.Awake", "Face.OnEnable"], _calls);
        Assert.Same(copy.Transform.Find("Face")!.GameObject.GetComponent<Probe>(), seen);
    }

    [Fact]
    public void AnAwakeThatMakesACopyFinishesBeforeTheNextComponentOfTheSceneAwakes()
    {
        var template = new Prefab("Copy", root => root.AddProbe(_calls));
        Probe? maker = null;
        object? makerLinkSeenBySecond = "unset";
        _w.Load(b =>
        {
            maker = b.Create("Maker").AddProbe(_calls, p =>
            {
                // A copy made inside an Awake is awoken before Instantiate returns, nested within
                // the outer pass. The outer pass must still finish Maker before it reaches Second,
                // or Second would read a null Link.
                b.World.Instantiate(template);
                p.Link = "ready";
            });
            b.Create("Second").AddProbe(_calls, _ => makerLinkSeenBySecond = maker.Link);
        });

        Assert.Equal("ready", makerLinkSeenBySecond);
        Assert.Equal(
        [
            "Maker.Awake", "Copy.Awake", "Copy.OnEnable", "Maker.OnEnable", "Second.Awake", "Second.OnEnable",
        ], _calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObjectCreatedInactiveAwakesOnFirstActivation(bool inactiveParent)
    {
        GameObject? switched = null;
        _w.Load(b =>
        {
            var holder = b.Create("Holder");
            var hidden = b.Create("Hidden", holder.Transform);
            // Either the object itself or its parent is switched off, and the outcome must be the
            // same: what counts is being active in the hierarchy, not the object's own flag.
            switched = inactiveParent ? holder : hidden;
            switched.SetActive(false);
            hidden.AddProbe(_calls);
        });
        _w.Frames(3);
        Assert.Empty(_calls);

        switched!.SetActive(true);
        // Activation awakes the component within the SetActive call; Start still waits for a
        // frame.
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable"], _calls);
        _w.Frames(1);
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable", "Hidden.Start", "Hidden.Update"], _calls);
    }

    [Fact]
    public void AKeptObjectLeftInactiveByOneSceneAwakesWhenTheNextScenesBuilderSwitchesItOn()
    {
        GameObject? overlay = null;
        _w.Load(b =>
        {
            overlay = b.Create("Overlay");
            overlay.SetActive(false);
            overlay.AddProbe(_calls);
            // Keeping the overlay carries it past the scene switch while it is still unawoken, so
            // its first Awake falls in the next scene's build.
            b.World.Scenes.KeepAlive(overlay);
        });
        _w.Load(_ => overlay!.SetActive(true), "Next");

        Assert.Equal(["Overlay.Awake", "Overlay.OnEnable"], _calls);
        _w.Frames(1);
        Assert.Equal("Overlay.Update", _calls[^1]);
    }

    [Fact]
    public void SwitchingAnObjectOffDisablesItsComponentsAndHoldsTheirRoutines()
    {
        _w.Load();
        var obj = _w.Create("A");
        var child = _w.Create("B", obj.Transform);
        var probe = obj.AddProbe(_calls);
        child.AddProbe(_calls);
        var steps = 0;
        var routine = probe.StartCoroutine(Count());
        _w.Frames(2);
        _calls.Clear();

        obj.SetActive(false);
        Assert.Equal(["A.OnDisable", "B.OnDisable"], _calls);
        _w.Frames(5);
        // One step on starting the routine plus one for each of the two frames makes 3. The five
        // frames spent inactive add nothing, although the routine still counts as running.
        Assert.Equal(3, steps);
        Assert.True(routine.IsRunning);
        obj.SetActive(true);
        _w.Frames(5);

        // The routine carries on where it was held: 3 steps plus five active frames is 8.
        Assert.Equal(8, steps);
        Assert.True(routine.IsRunning);
        obj.Destroy();
        _w.Frames(1);
        Assert.False(routine.IsRunning);
        // Parent comes before child both when switching off and when switching on, unlike
        // destruction, which takes children first.
        Assert.Equal(["A.OnDisable", "B.OnDisable", "A.OnEnable", "B.OnEnable"], _calls[..4]);

        IEnumerator<object?> Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }
}
