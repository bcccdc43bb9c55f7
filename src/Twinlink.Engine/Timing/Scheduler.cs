/*
 * Calls component methods by name once a delay in scaled time has passed. Schedule checks the name
 * through Resolve and queues an entry; Tick takes due entries out of the queue, then invokes them
 * through the same cached lookup. NextDeadline converts the wait for the earliest entry to
 * unscaled seconds.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Timing;

/// <summary>Calls of a component's parameterless method by name after a delay of scaled time, with cancel.</summary>
public sealed class Scheduler(GameClock clock, Log log)
{
    private readonly record struct Entry(Component Owner, string Method, double Due, long Order);

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Filled and sorted by Tick before it invokes anything, so an invoked method can schedule or
    /// cancel in _entries without disturbing the loop.
    /// </summary>
    private readonly List<Entry> _due = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private long _scheduled;

    public void Schedule(Component owner, string method, float delay)
    {
        if (Resolve(owner.GetType(), method) is null)
        {
            log.Error($"Cannot schedule {owner.GetType().Name}.{method}: no such parameterless method.");
            return;
        }
        _entries.Add(new Entry(owner, method, clock.TimeAsDouble + delay, _scheduled++));
    }

    public void Cancel(Component owner, string method) =>
        _entries.RemoveAll(e => e.Owner == owner && e.Method == method);

    public void CancelAll(Component owner) => _entries.RemoveAll(e => e.Owner == owner);

    public bool IsScheduled(Component owner, string method) =>
        _entries.Exists(e => e.Owner == owner && e.Method == method);

    internal void Tick()
    {
        if (_entries.Count == 0) return;
        var now = clock.TimeAsDouble + GameClock.Epsilon;
        _due.Clear();
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Owner.IsAlive) { _entries.RemoveAt(i); continue; }
            if (e.Due > now) continue;
            _due.Add(e);
            _entries.RemoveAt(i);
        }
        // List.Sort is unstable, so Order makes calls with equal due times run in the order they
        // were scheduled.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
            Resolve(e.Owner.GetType(), e.Method)?.Invoke(e.Owner, null);
    }

    internal double NextDeadline()
    {
        var best = double.PositiveInfinity;
        foreach (var e in _entries)
        {
            // With 2 scaled seconds left at scale 0.5, this gives 4; at scale 0 nothing falls due
            // by itself, hence infinity.
            var left = clock.TimeScale > 0 ? (e.Due - clock.TimeAsDouble) / clock.TimeScale : double.PositiveInfinity;
            if (left < best) best = left;
        }
        return best;
    }

    private static MethodInfo? Resolve(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods
                                    | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string method)
    {
        lock (Methods)
        {
            if (!Methods.TryGetValue((type, method), out var info))
            {
                info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                    Type.EmptyTypes);
                // A null result is cached too, so an unknown name is searched by reflection once
                // per type.
                Methods[(type, method)] = info;
            }
            return info;
        }
    }
}
