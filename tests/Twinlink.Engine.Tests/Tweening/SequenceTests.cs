/*
 * Checks tweens chained in a sequence: when each step starts and ends, and how completing,
 * targets, long frames and unscaled time act on the chain. Make builds the usual case, _a to 10
 * and then _b to 4, half a second each, and the completion callbacks log their names with the
 * frame. Loading ends on frame 1, so an undisturbed run finishes its steps on frames 31 and 61.
 */
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.Tests.Timing;
using Twinlink.Engine.Tweening;

namespace Twinlink.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Box _a = new();
    private readonly Box _b = new();
    private readonly List<(string What, long Frame)> _completions = new();

    public SequenceTests() => _w.Load();

    public void Dispose() => _w.Dispose();

    private TweenManager Tweens => _w.World.Tweens;

    private Tween To(Box box, float to, float duration, string name)
    {
        // Linear, so that values halfway through a step are plain to work out: _a stands at 5
        // after 15 frames.
        var tween = Tweens.To(box, () => box.Value, v => box.Value = v, to, duration).SetEase(EaseType.Linear);
        tween.OnComplete(() => _completions.Add((name, _w.Frame)));
        return tween;
    }

    private Sequence Make(object? target = null)
    {
        var sequence = Tweens.Sequence(target).Append(To(_a, 10f, 0.5f, "first")).Append(To(_b, 4f, 0.5f, "second"));
        sequence.OnComplete(() => _completions.Add(("sequence", _w.Frame)));
        return sequence;
    }

    [Fact]
    public void EachStepStartsWhenTheOneBeforeEndsFromTheValueItFindsThen()
    {
        var sequence = Make();
        Assert.Equal(1f, sequence.Duration);
        _w.Frames(10);
        // Changed while the first step still runs. The second step must take 6 as its start, so
        // halfway it stands at 5, between 6 and 4.
        _b.Value = 6f;
        _w.Frames(5);
        Assert.Equal((5f, 6f), (_a.Value, _b.Value));
        _w.Frames(15);
        Assert.Equal((10f, 6f), (_a.Value, _b.Value));
        _w.Frames(15);
        Assert.Equal(5f, _b.Value, 4);
        _w.Frames(15);

        Assert.Equal(4f, _b.Value);
        Assert.Equal([("first", 31L), ("second", 61L), ("sequence", 61L)], _completions);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void CompletingASequenceEndsItsStepsInOrderThenItself()
    {
        var sequence = Make();
        _w.Frames(5);
        sequence.Complete();
        _w.Frames(60);
        Assert.Equal((10f, 4f), (_a.Value, _b.Value));
        // The second step had not begun by frame 6, yet it too is brought to its end value and its
        // callback runs, before that of the sequence.
        Assert.Equal([("first", 6L), ("second", 6L), ("sequence", 6L)], _completions);
    }

    [Fact]
    public void ASequenceIsNotAStandAloneTweenOfItsStepsTarget()
    {
        var sequence = Make();
        _w.Frames(15);

        // The boxes are the targets the steps were made with, but once appended the steps are not
        // found by them; both calls count 0 and the chain runs on undisturbed.
        Assert.Equal(0, Tweens.Complete(_a));
        Assert.Equal(0, Tweens.Kill(_b));
        Assert.Equal(5f, _a.Value, 4);
        Assert.True(sequence.IsActive);
        _w.Frames(45);
        Assert.Equal([("first", 31L), ("second", 61L), ("sequence", 61L)], _completions);
    }

    [Fact]
    public void ASequenceMadeForATargetIsCompletedWithIt()
    {
        var owner = new object();
        Make(owner);
        _w.Frames(5);
        // The sequence counts as one, whatever the number of its steps.
        Assert.Equal(1, Tweens.Complete(owner));
        Assert.Equal(4f, _b.Value);
    }

    [Fact]
    public void ALongFrameEndsEveryStepItPassesInOrder()
    {
        Make();
        _w.World.RunFrame(0.75);
        Assert.Equal(10f, _a.Value);
        // The first step uses 0.5 of the 0.75 seconds and the rest is handed on, which puts the
        // second halfway from 0 to 4.
        Assert.Equal(2f, _b.Value, 4);
        Assert.Equal([("first", 2L)], _completions);
    }

    [Fact]
    public void AnUnscaledSequenceRunsWhileTimeStands()
    {
        _w.World.Clock.TimeScale = 0f;
        // Set on the sequence alone; its steps follow that clock.
        Make().SetUnscaled();
        _w.Frames(60);
        Assert.Equal([("first", 31L), ("second", 61L), ("sequence", 61L)], _completions);
    }
}
