/*
 * Checks single tweens: their value over time, delays, completing against killing, unscaled time,
 * destroyed objects, and callbacks that act on other tweens. BoxTo makes the usual case, moving
 * _box from 2, and logs each completion with its frame. Loading ends on frame 1 and 30 frames make
 * half a second, so a 0.5 second tween made at the start completes on frame 31.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.Tests.Timing;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Box _box = new() { Value = 2f };
    private readonly List<(string What, long Frame)> _completions = new();

    public TweenTests() => _w.Load();

    public void Dispose() => _w.Dispose();

    private TweenManager Tweens => _w.World.Tweens;

    private Tween BoxTo(float to, float duration, string name = "box")
    {
        var tween = Tweens.To(_box, () => _box.Value, v => _box.Value = v, to, duration);
        tween.OnComplete(() => _completions.Add((name, _w.Frame)));
        return tween;
    }

    /// <summary>
    /// The value is 2 + 10 * ease(t). After 15 of 30 frames t is 0.5: linear gives 7, OutQuad 2 +
    /// 7.5 = 9.5 and InQuad 2 + 2.5 = 4.5. At 45 frames the tween is over and the value rests on
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0, 2f)]
    [InlineData(EaseType.Linear, 15, 7f)]
    [InlineData(EaseType.Linear, 30, 12f)]
    [InlineData(EaseType.Linear, 45, 12f)]
    [InlineData(EaseType.OutQuad, 15, 9.5f)]
    [InlineData(EaseType.InQuad, 15, 4.5f)]
    public void ATweensValueIsAFunctionOfTheClockClampedAtTheEnd(EaseType ease, int frames, float expected)
    {
        BoxTo(12f, 0.5f).SetEase(ease);
        _w.Frames(frames);
        Assert.Equal(expected, _box.Value, 4);
    }

    [Fact]
    public void TheStartValueIsTakenAtTheCallAndTheCompletionCallbackRunsOnce()
    {
        var tween = BoxTo(12f, 1f).SetEase(EaseType.Linear);
        // Overwritten by the next frame, because the tween works from the 2 it read when it was
        // made: halfway it stands at 7, not 56. A step in a sequence differs, reading its start
        // when its turn comes.
        _box.Value = 100f;
        _w.Frames(30);
        Assert.Equal(7f, _box.Value, 4);

        _w.Frames(29);
        Assert.Empty(_completions);
        _w.Frames(1);
        // The tween has just ended by itself, so this late call must not run the callback a second
        // time.
        tween.Complete();
        _w.Frames(10);
        Assert.Equal([("box", 61L)], _completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ADelayedTweenHoldsUntilItsDelayIsOver()
    {
        BoxTo(12f, 0.5f).SetEase(EaseType.Linear).SetDelay(0.25f);
        _w.Frames(15);
        // The 15 frames of delay are just over here, with the value still at its start. The tween
        // then needs its full 30 frames, which gives 1 + 15 + 30 = 46.
        Assert.Equal(2f, _box.Value);
        _w.Frames(15);
        Assert.Equal(7f, _box.Value, 4);
        _w.Frames(15);
        Assert.Equal([("box", 46L)], _completions);
    }

    [Fact]
    public void CompletingATargetJumpsToTheEndAndRunsCallbacksWhileKillingStopsWithout()
    {
        var other = new Box();
        Tweens.To(other, () => other.Value, v => other.Value = v, 5f, 0.5f);
        BoxTo(12f, 0.5f, "first");
        _w.Frames(10);

        // The count covers tweens of the given target, so the one on the other box is left out and
        // runs on to its own end.
        Assert.Equal(1, Tweens.Complete(_box));
        Assert.Equal(12f, _box.Value);
        Assert.Equal([("first", 11L)], _completions);

        BoxTo(20f, 0.5f, "second");
        _w.Frames(10);
        var stoppedAt = _box.Value;
        // Unlike Complete, this leaves the value where it stands and logs nothing, which is why
        // _completions still holds one entry below.
        Assert.Equal(1, Tweens.Kill(_box));
        _w.Frames(40);

        Assert.Equal(stoppedAt, _box.Value);
        Assert.Equal([("first", 11L)], _completions);
        Assert.Equal(5f, other.Value);
        // Neither the completed tween nor the killed one is found again.
        Assert.Equal(0, Tweens.Complete(_box));
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 12f)]
    public void OnlyUnscaledTweensMoveWhileTimeStands(bool unscaled, float expected)
    {
        _w.World.Clock.TimeScale = 0f;
        BoxTo(12f, 0.5f).SetUnscaled(unscaled);
        _w.Frames(30);
        // The 30 frames cover the full duration, so the unscaled tween is at its end while the
        // scaled one has not left 2.
        Assert.Equal(expected, _box.Value);
    }

    [Fact]
    public void TweensOfADestroyedObjectStopWithoutCompleting()
    {
        var obj = _w.Create("Mover");
        var group = obj.AddComponent<CanvasGroup>();
        var done = 0;
        var move = obj.Transform.TweenLocalX(100f, 0.5f).OnComplete(() => done++);
        var fade = group.TweenAlpha(0f, 0.5f).OnComplete(() => done++);
        _w.Frames(5);

        // Neither tween is stopped by hand: destroying the object has to end those on its
        // transform and on its component, without their callbacks.
        obj.Destroy();
        _w.Frames(40);

        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(move.IsComplete);
        Assert.Equal(0, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void VectorTweensMoveEveryComponent()
    {
        var t = _w.Create("Mover").Transform;
        t.LocalScale = new Vector3(1, 1, 1);
        t.TweenScale(new Vector3(3, 5, 1), 0.5f).SetEase(EaseType.Linear);
        _w.Frames(15);
        // Halfway from (1, 1, 1) to (3, 5, 1); a component whose start and end are equal stays
        // put.
        Assert.Equal(new Vector3(2, 3, 1), t.LocalScale);
    }

    [Fact]
    public void CallbacksMayStopEveryTweenWhileTheTweensRun()
    {
        var other = new Box();
        // This tween and the next one last 15 frames, so KillAll is called from within the step
        // that is working through the tweens and must not upset it. The third tween would run past
        // the 20 frames if it were not killed.
        BoxTo(12f, 0.25f).OnComplete(Tweens.KillAll);
        Tweens.To(other, () => other.Value, v => other.Value = v, 5f, 0.25f);
        Tweens.To(other, () => other.Value, v => other.Value = v, 5f, 1f);

        _w.Frames(20);

        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(12f, _box.Value);
    }

    [Fact]
    public void ACallbackThatCompletesATargetDuringCompletionCountsEachTweenOnce()
    {
        var other = new Box();
        var otherDone = 0;
        BoxTo(12f, 0.5f).OnComplete(() => Tweens.Complete(other));
        Tweens.To(other, () => other.Value, v => other.Value = v, 5f, 1f).OnComplete(() => otherDone++);

        // The callback completes the other tween by a nested call. That one is not added to the
        // outer count, and it must not run its callback again in the frames that follow.
        Assert.Equal(1, Tweens.Complete(_box));
        _w.Frames(60);

        Assert.Equal(5f, other.Value);
        Assert.Equal(1, otherDone);
    }
}
