/*
 * Checks how objects and components end: absent to callers as soon as they are destroyed, with
 * their callbacks run and their links cleared at the end of the frame. xUnit builds a new instance
 * for each test, so the world and the call list start fresh. Probes append "Name.Callback" to the
 * shared list, Frames moves the world on, and each test compares the list with the expected
 * sequence. Caller supplies a coroutine owner and methods that can be scheduled by name.
 */
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Objects;

public sealed class DestructionTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _calls = new();

    public DestructionTests() => _w.Load();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ADestroyedObjectIsAbsentAtOnceAndGoneAtTheEndOfTheFrame()
    {
        var killer = _w.Create("Killer").AddProbe(_calls);
        var victim = _w.Create("Victim");
        var victimProbe = victim.AddProbe(_calls);
        var child = _w.Create("Child", victim.Transform);
        var childProbe = child.AddProbe(_calls);
        _w.Frames(1);
        // Drops the Awake, OnEnable, Start and first Update entries, so the list below holds the
        // killing frame alone.
        _calls.Clear();
        var seenInTheSameFrame = new List<bool>();
        killer.OnUpdate = _ =>
        {
            // OnUpdate fires on later frames too; the check keeps Destroy to a single call.
            if (!victim.IsAlive) return;
            victim.Destroy();
            seenInTheSameFrame.AddRange([victim.IsAlive, victim.Alive(), victimProbe.IsAlive, victimProbe.Alive(),
                child.IsAlive, childProbe.Alive(), victim.ActiveInHierarchy]);
        };

        _w.Frames(1);

        Assert.Equal([false, false, false, false, false, false, false], seenInTheSameFrame);
        // Children are torn down before their parent. Victim.Update is missing because the victim
        // was already dead when its turn came in that frame.
        Assert.Equal(["Killer.Update", "Child.OnDisable", "Child.OnDestroy", "Victim.OnDisable", "Victim.OnDestroy"],
            _calls);
        Assert.Null(victim.GetComponent<Probe>());
        Assert.Null(victim.Transform.Parent);
        Assert.Null(_w.Root.Find("Victim"));
        Assert.DoesNotContain(victimProbe, _w.World.AllComponents);
    }

    [Fact]
    public void ADestroyedObjectsRoutinesAndScheduledCallsEnd()
    {
        var obj = _w.Create("A");
        var caller = new Caller();
        obj.Attach(caller);
        var steps = 0;
        var routine = caller.StartCoroutine(Forever());
        caller.Invoke(nameof(Caller.Ping), 0.1f);

        obj.Destroy();
        _w.Frames(30);

        // The one step is the run up to the first yield, made inside StartCoroutine itself; none
        // of the 30 frames resumes it.
        Assert.Equal(1, steps);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, caller.Pings);

        IEnumerator<object?> Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObject()
    {
        var obj = _w.Create("A");
        var probe = obj.AddProbe(_calls);
        var caller = new Caller();
        obj.Attach(caller);
        _w.Frames(1);
        _calls.Clear();

        // Lookup stops finding the probe at once, but OnDisable and OnDestroy wait for the frame
        // below.
        _w.World.DestroyComponent(probe);
        Assert.False(probe.IsAlive);
        Assert.Null(obj.GetComponent<Probe>());
        _w.Frames(1);

        Assert.Equal(["A.OnDisable", "A.OnDestroy"], _calls);
        Assert.True(obj.IsAlive);
        Assert.Same(caller, Assert.Single(obj.Components));
    }

    [Fact]
    public void AnInactiveObjectThatWasNeverAwokenIsDestroyedWithoutCalls()
    {
        var obj = _w.Create("A");
        obj.SetActive(false);
        obj.AddProbe(_calls);
        obj.Destroy();
        _w.Frames(1);
        // OnDestroy is paired with Awake: the probe was added while its object was inactive, so it
        // never awoke and gets neither call.
        Assert.Empty(_calls);
    }
}

/// <summary>A component with a method to call by name.</summary>
public sealed class Caller : Component
{
    public int Pings { get; private set; }
    public List<long> PingFrames { get; } = new();
    public List<string> Order { get; } = new();

    public void Ping()
    {
        Pings++;
        // The frame number is kept with the call, so a test can tell when a scheduled call came as
        // well as how often.
        PingFrames.Add(Time.FrameCount);
        Order.Add(nameof(Ping));
    }

    public void Pong() => Order.Add(nameof(Pong));
}
