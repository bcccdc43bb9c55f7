using System.Collections;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Timing;

/// <summary>A running timed routine: a C# iterator resumed by the frame loop.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal Func<bool>? WaitingForCondition;
    /// <summary>The frame of the last step, so that a routine started during a frame's updates is not stepped again
    /// in that frame's routine phase.</summary>
    internal long SteppedFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs the timed routines of a world. A routine's first step runs when it is started; later steps run
/// in the routine phase of the frame loop once their wait is over. While its owner is disabled or its object switched
/// off, a routine is held where it is and goes on once the owner is active again (a wait that ended meanwhile ends at
/// that frame); it ends when the owner is destroyed, or when it is stopped.</summary>
public sealed class RoutineRunner(GameClock clock)
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null) return;
        routine.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void Tick()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner is not null && !r.Owner.IsAlive) { r.IsRunning = false; continue; }
            if (IsHeld(r)) continue;
            if (r.SteppedFrame == clock.FrameCount || IsWaiting(r)) continue;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsWaiting(Routine r)
    {
        if (r.Waiting is not null)
        {
            if (!r.Waiting.Ready(clock)) return true;
            r.Waiting = null;
        }
        if (r.WaitingFor is not null)
        {
            if (r.WaitingFor.IsRunning) return true;
            r.WaitingFor = null;
        }
        if (r.WaitingForCondition is not null)
        {
            if (!r.WaitingForCondition()) return true;
            r.WaitingForCondition = null;
        }
        return false;
    }

    private void Step(Routine r)
    {
        r.SteppedFrame = clock.FrameCount;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait wait:
                    wait.Begin(clock);
                    if (wait.Ready(clock) && wait is not WaitUntil) continue;
                    r.Waiting = wait;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    return;
                case IAwaitable awaitable:
                    if (awaitable.IsDone) continue;
                    r.WaitingForCondition = () => awaitable.IsDone;
                    return;
                default:
                    return;
            }
        }
        r.IsRunning = false;
    }

    private static bool IsHeld(Routine r) => r.Owner is not null && !r.Owner.IsActiveAndEnabled;

    /// <summary>True when a routine that is not held waits for the next frame or polls a condition.</summary>
    internal bool NeedsEveryFrame()
    {
        foreach (var r in _routines)
            if (r.IsRunning && !IsHeld(r) && r.Waiting is null or WaitUntil && r.WaitingFor is null) return true;
        return false;
    }

    internal double NextDeadline()
    {
        var best = double.PositiveInfinity;
        foreach (var r in _routines)
            if (r.IsRunning && !IsHeld(r) && r.Waiting?.Deadline(clock) is { } d && d < best) best = d;
        return best;
    }
}

/// <summary>Something a timed routine can wait for by yielding it, such as a tween.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
