using System.Numerics;
using Twinlink.Engine.Timing;

namespace Twinlink.Engine.Tweening;

/// <summary>Common part of tweens and sequences: timing on the scaled or unscaled clock, a target,
/// and completion.</summary>
public abstract class TweenBase : IAwaitable
{
    private Action? _onComplete;
    private double _startScaled;
    private double _startUnscaled;

    /// <summary>The object this tween animates; used to complete or stop every tween of a target.</summary>
    public object? Target { get; protected set; }
    public bool Unscaled { get; private set; }
    public float Delay { get; private set; }

    /// <summary>True until the tween completes or is stopped.</summary>
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsDone => !IsActive;

    /// <summary>The tween's length in seconds, delay excluded.</summary>
    public abstract float Duration { get; }

    /// <summary>Set when the tween belongs to a sequence, which times it; the manager then drops it at its next
    /// tick (not at once, so that a tick running now skips no other tween).</summary>
    internal bool InSequence { get; set; }

    internal void Bind(double scaledNow, double unscaledNow)
    {
        _startScaled = scaledNow;
        _startUnscaled = unscaledNow;
    }

    internal double StartTime => Unscaled ? _startUnscaled : _startScaled;

    public TweenBase SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public TweenBase SetDelay(float delay)
    {
        Delay = delay;
        return this;
    }

    public TweenBase OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Jumps to the end value and runs the completion callbacks.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Finish();
    }

    /// <summary>Stops where it is, without completing.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Something a timed routine can yield to wait for this tween's end.</summary>
    public IAwaitable WaitForCompletion() => this;

    /// <summary>Applies the value at elapsed seconds since the tween's own start (delay excluded).</summary>
    internal abstract void ApplyAt(double elapsed);
    internal abstract void ApplyEnd();

    internal void Tick(double now)
    {
        var elapsed = now - StartTime - Delay;
        if (elapsed < 0) return;
        if (elapsed + GameClock.Epsilon >= Duration) { Finish(); return; }
        ApplyAt(elapsed);
    }

    internal void Finish()
    {
        ApplyEnd();
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    internal double Deadline(GameClock clock) => StartTime + Delay + Duration - clock.Now(Unscaled);
}

/// <summary>A tween of up to four floats from their value when the tween starts to an end value, through a getter
/// and a setter, with an ease. Its value is a function of the clock alone: (start, duration, from, to, ease).</summary>
public sealed class Tween : TweenBase
{
    private readonly Func<Vector4> _get;
    private readonly Action<Vector4> _set;
    private readonly Vector4 _to;
    private readonly float _duration;
    private Vector4 _from;
    private bool _hasFrom;

    internal Tween(object? target, Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration)
    {
        Target = target;
        _get = get;
        _set = set;
        _to = to;
        _duration = MathF.Max(0f, duration);
    }

    public override float Duration => _duration;
    public EaseType Ease { get; private set; } = Tweening.Ease.Default;
    public float Overshoot { get; private set; } = Tweening.Ease.DefaultOvershoot;

    public Tween SetEase(EaseType ease, float overshoot = Tweening.Ease.DefaultOvershoot)
    {
        Ease = ease;
        Overshoot = overshoot;
        return this;
    }

    /// <summary>Takes the start value now (a tween does so when it is made, or a sequence when it reaches it).</summary>
    internal void CaptureFrom()
    {
        _from = _get();
        _hasFrom = true;
    }

    internal override void ApplyAt(double elapsed)
    {
        if (!_hasFrom) CaptureFrom();
        var t = _duration <= 0 ? 1f : (float)(elapsed / _duration);
        var k = Tweening.Ease.Evaluate(Ease, t, Overshoot);
        _set(_from + (_to - _from) * k);
    }

    internal override void ApplyEnd()
    {
        if (!_hasFrom) CaptureFrom();
        _set(_to);
    }
}

/// <summary>Tweens played one after another; each starts at the exact moment the one before it ends.</summary>
public sealed class Sequence : TweenBase
{
    private readonly List<Tween> _steps = new();
    private readonly List<double> _offsets = new();
    private int _current;
    private float _duration;

    internal Sequence(object? target) => Target = target;

    public override float Duration => _duration;

    public Sequence Append(Tween tween)
    {
        tween.InSequence = true;
        _offsets.Add(_duration);
        _steps.Add(tween);
        _duration += tween.Duration;
        return this;
    }

    internal override void ApplyAt(double elapsed)
    {
        while (_current < _steps.Count)
        {
            var step = _steps[_current];
            var local = elapsed - _offsets[_current];
            if (local + GameClock.Epsilon < step.Duration)
            {
                step.ApplyAt(local);
                return;
            }
            step.Finish();
            _current++;
            if (_current < _steps.Count) _steps[_current].CaptureFrom();
        }
    }

    internal override void ApplyEnd()
    {
        while (_current < _steps.Count)
        {
            _steps[_current].Finish();
            _current++;
        }
    }
}
