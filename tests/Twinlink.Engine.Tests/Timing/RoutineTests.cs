/*
 * Checks on which frame a coroutine goes on after different kinds of yield, and when it is held or
 * ends for good. The constructor loads a world and creates a probe that owns the routines; a test
 * starts a local iterator on it, steps the world with Frames and compares the marks left in
 * _steps. The world stands at frame 1 once loaded, and 30 frames make half a second, so a 0.5
 * second wait begun at the top of a test ends on frame 31.
 */
using System.Collections;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;

namespace Twinlink.Engine.Tests.Timing;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _calls = new();
    private readonly List<(string What, long Frame)> _steps = new();
    private readonly Probe _owner;

    public RoutineTests()
    {
        _w.Load();
        _owner = _w.Create("Owner").AddProbe(_calls);
    }

    public void Dispose() => _w.Dispose();

    private long Frame => _w.Frame;

    /// <summary>
    /// Keeps the frame with the name, so a step that comes one frame early or late fails the
    /// comparison.
    /// </summary>
    private void Mark(string what) => _steps.Add((what, Frame));

    [Fact]
    public void TheFirstStepRunsAtStart()
    {
        _owner.StartCoroutine(Body());
        // No frame has run since the start, so the body must have reached its first yield inside
        // StartCoroutine.
        Assert.Equal([("first", 1L)], _steps);

        IEnumerator Body()
        {
            Mark("first");
            yield return null;
            Mark("second");
        }
    }

    /// <summary>
    /// A scaled wait lasts seconds / timeScale at 60 frames a second: 0.5 takes 60 frames at scale
    /// 0.5 and 15 at scale 2. The realtime rows keep their 30 frames even at scale 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, 30)]
    [InlineData(0.25f, 1f, false, 15)]
    [InlineData(1f, 1f, false, 60)]
    [InlineData(0.5f, 0.5f, false, 60)]
    [InlineData(0.5f, 2f, false, 15)]
    [InlineData(0.5f, 0f, true, 30)]
    [InlineData(0.5f, 0.5f, true, 30)]
    [InlineData(0f, 1f, false, 0)]
    public void AWaitResumesOnTheFrameItsTimeIsUp(float seconds, float timeScale, bool realtime, int frames)
    {
        _w.World.Clock.TimeScale = timeScale;
        var start = Frame;
        _owner.StartCoroutine(Body());
        // A zero wait must be over inside StartCoroutine, with no frame run. For longer waits the
        // frame before the last is checked too, so resuming early fails as well.
        if (frames > 0)
        {
            _w.Frames(frames - 1);
            Assert.Empty(_steps);
            _w.Frames(1);
        }

        Assert.Equal([("resumed", start + frames)], _steps);

        IEnumerator Body()
        {
            yield return realtime ? Wait.SecondsRealtime(seconds) : Wait.Seconds(seconds);
            Mark("resumed");
        }
    }

    [Fact]
    public void AScaledWaitDoesNotEndWhileTimeStands()
    {
        _w.World.Clock.TimeScale = 0f;
        _owner.StartCoroutine(Body());
        _w.Frames(120);
        Assert.Empty(_steps);

        _w.World.Clock.TimeScale = 1f;
        _w.Frames(30);
        // 1 + 120 + 30: the frames run at scale 0 added nothing to the wait.
        Assert.Equal([("resumed", 151L)], _steps);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            Mark("resumed");
        }
    }

    [Fact]
    public void ARoutineStartedInAnUpdateResumesOnTheNextFrameAfterYieldingNull()
    {
        _owner.OnUpdate = p =>
        {
            // Cleared first, because a handler left in place would start another routine on the
            // next update.
            p.OnUpdate = null;
            p.StartCoroutine(Body());
        };
        _w.Frames(3);
        // The start falls inside the update of frame 2, and the null yield must not be used up
        // within that same frame.
        Assert.Equal([("started", 2L), ("resumed", 3L)], _steps);

        IEnumerator Body()
        {
            Mark("started");
            yield return null;
            Mark("resumed");
        }
    }

    [Fact]
    public void ANestedIteratorRunsToItsEndAndTheOuterGoesOnInTheSameStep()
    {
        _owner.StartCoroutine(Outer());
        _w.Frames(40);
        // A quarter second is 15 frames, so the inner iterator ends on 16. The outer one goes on
        // in that frame, and its own null yield then costs one more.
        Assert.Equal([("outer", 1L), ("inner", 1L), ("inner done", 16L), ("outer done", 16L), ("after", 17L)],
            _steps);

        IEnumerator Outer()
        {
            Mark("outer");
            yield return Inner();
            Mark("outer done");
            yield return null;
            Mark("after");
        }

        IEnumerator Inner()
        {
            Mark("inner");
            yield return Wait.Seconds(0.25f);
            Mark("inner done");
        }
    }

    [Fact]
    public void ARoutineWaitingForAnotherResumesOnceTheOtherEnds()
    {
        _owner.StartCoroutine(Outer());
        _w.Frames(40);

        var (_, ended) = Assert.Single(_steps, s => s.What == "other done");
        var (_, resumed) = Assert.Single(_steps, s => s.What == "resumed");
        Assert.Equal(31L, ended);
        // Resuming in the same frame or in the next is accepted, so the test leaves open the order
        // in which the two routines are stepped.
        Assert.InRange(resumed, ended, ended + 1);

        IEnumerator Outer()
        {
            yield return _owner.StartCoroutine(Other());
            Mark("resumed");
        }

        IEnumerator Other()
        {
            yield return Wait.Seconds(0.5f);
            Mark("other done");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineWaitingForATweenResumesAfterItsCompletion(bool killed)
    {
        var box = new Box();
        var tween = _w.World.Tweens.To(box, () => box.Value, v => box.Value = v, 10f, 0.5f);
        tween.OnComplete(() => Mark("tween complete"));
        _owner.StartCoroutine(Body());
        if (killed)
        {
            _w.Frames(10);
            tween.Kill();
        }
        _w.Frames(40);

        var resumed = Assert.Single(_steps, s => s.What == "resumed").Frame;
        if (killed)
        {
            // Ten frames lead to frame 11, where the tween is killed, and the routine goes on one
            // frame later. A kill must end the wait too, or the routine would hang.
            Assert.Equal(12L, resumed);
            return;
        }
        // The completion callback comes on the tween's last frame and the waiting routine one
        // frame after it.
        Assert.Equal([("tween complete", 31L), ("resumed", 32L)], _steps);
        Assert.Equal(10f, box.Value);

        IEnumerator Body()
        {
            yield return tween.WaitForCompletion();
            Mark("resumed");
        }
    }

    [Fact]
    public void WaitUntilResumesOnTheFirstFrameItsConditionHolds()
    {
        var open = false;
        _owner.StartCoroutine(Body());
        _w.Frames(5);
        open = true;
        _w.Frames(5);
        // Five frames lead to frame 6, the condition turns true between frames, and 7 is the first
        // frame that can see it.
        Assert.Equal([("resumed", 7L)], _steps);

        IEnumerator Body()
        {
            yield return Wait.Until(() => open);
            Mark("resumed");
        }
    }

    [Fact]
    public void AStoppedRoutineNeverResumes()
    {
        var routine = _owner.StartCoroutine(Body());
        _w.Frames(5);
        _owner.StopCoroutine(routine);
        // Stopping shows at once, before another frame runs; the 60 frames below are twice what
        // was left to wait.
        Assert.False(routine.IsRunning);
        _w.Frames(60);
        Assert.Empty(_steps);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            Mark("resumed");
        }
    }

    [Fact]
    public void ARoutineIsHeldWhileItsOwnerIsDisabledAndEndsWithTheOwner()
    {
        var routine = _owner.StartCoroutine(Body());
        _owner.Enabled = false;
        _w.Frames(60);
        Assert.Empty(_steps);
        Assert.True(routine.IsRunning);

        _owner.Enabled = true;
        // One frame is enough, since the half second ran out while the owner was disabled:
        // disabling holds back the step, not the clock of the wait.
        _w.Frames(1);
        Assert.Equal(["resumed"], _steps.Select(s => s.What));

        _owner.GameObject.Destroy();
        _w.Frames(60);
        // The second wait would have been over within these 60 frames, so the missing mark shows
        // that destruction ended the routine.
        Assert.False(routine.IsRunning);
        Assert.Single(_steps);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            Mark("resumed");
            yield return Wait.Seconds(0.5f);
            Mark("after destruction");
        }
    }
}

/// <summary>Any float to tween.</summary>
public sealed class Box
{
    public float Value { get; set; }
}
