using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;

namespace Twinlink.Engine.Tweening;

/// <summary>Runs a world's tweens in the tween phase of each frame.</summary>
public sealed class TweenManager(GameClock clock)
{
    private readonly List<TweenBase> _tweens = new();

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive && !t.InSequence) n++;
            return n;
        }
    }

    public Tween To(object? target, Func<float> get, Action<float> set, float to, float duration) =>
        Add(new Tween(target, () => new Vector4(get(), 0, 0, 0), v => set(v.X), new Vector4(to, 0, 0, 0), duration));

    public Tween To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Add(new Tween(target, () => new Vector4(get(), 0, 0), v => set(new Vector2(v.X, v.Y)),
            new Vector4(to, 0, 0), duration));

    public Tween To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new Tween(target, () => new Vector4(get(), 0), v => set(new Vector3(v.X, v.Y, v.Z)),
            new Vector4(to, 0), duration));

    /// <summary>A sequence without a target unless one is given; append tweens made by this manager.</summary>
    public Sequence Sequence(object? target = null)
    {
        var s = new Sequence(target);
        s.Bind(clock.TimeAsDouble, clock.UnscaledTimeAsDouble);
        _tweens.Add(s);
        return s;
    }

    private Tween Add(Tween tween)
    {
        tween.Bind(clock.TimeAsDouble, clock.UnscaledTimeAsDouble);
        tween.CaptureFrom();
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Completes every running stand-alone tween whose target is <paramref name="target"/>; each jumps to its
    /// end value and runs its completion callbacks. Returns how many.</summary>
    public int Complete(object target) => ForTarget(target, complete: true);

    /// <summary>Stops every running stand-alone tween of <paramref name="target"/> without completing it.</summary>
    public int Kill(object target) => ForTarget(target, complete: false);

    /// <summary>Stops every tween; safe from a tween's own callback.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens) t.IsActive = false;
    }

    private int ForTarget(object target, bool complete)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.InSequence || !ReferenceEquals(t.Target, target)) continue;
            n++;
            if (complete) t.Complete();
            else t.Kill();
        }
        return n;
    }

    internal void Tick()
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.InSequence) continue;
            if (IsDeadTarget(t.Target)) { t.IsActive = false; continue; }
            t.Tick(clock.Now(t.Unscaled));
        }
        if (_tweens.Exists(static t => !t.IsActive || t.InSequence))
            _tweens.RemoveAll(static t => !t.IsActive || t.InSequence);
    }

    private static bool IsDeadTarget(object? target) => target switch
    {
        Transform tr => !tr.GameObject.IsAlive,
        Component c => !c.IsAlive,
        GameObject g => !g.IsAlive,
        _ => false,
    };

    internal bool Any => _tweens.Count > 0;

    internal double NextDeadline()
    {
        var best = double.PositiveInfinity;
        foreach (var t in _tweens)
            if (t.IsActive && !t.InSequence && t.Deadline(clock) is var d && d < best) best = d;
        return best;
    }
}
