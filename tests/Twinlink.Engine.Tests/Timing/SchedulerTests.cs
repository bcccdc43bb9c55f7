/*
 * Checks calls scheduled by method name: the frame they run on, how they are cancelled, their
 * order, and what an unknown name does. The constructor loads a world and attaches a Caller, whose
 * Pings, PingFrames and Order tell the tests what has run. Loading ends on frame 1, so a call due
 * after n frames is expected on frame 1 + n.
 */
using Twinlink.Engine.Tests.Objects;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Timing;

public sealed class SchedulerTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Caller _caller = new();

    public SchedulerTests()
    {
        _w.Load();
        _w.Create("Caller").Attach(_caller);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The delay follows scaled time, so 0.5 seconds at scale 0.5 takes 60 frames. A zero delay
    /// still waits for the next frame instead of running inside Invoke.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(0f, 1f, 1)]
    public void ACallByNameRunsOnceWhenItsDelayIsOver(float delay, float timeScale, int frames)
    {
        _w.World.Clock.TimeScale = timeScale;
        _caller.Invoke(nameof(Caller.Ping), delay);
        Assert.True(_caller.IsInvoking(nameof(Caller.Ping)));

        _w.Frames(frames - 1);
        Assert.Equal(0, _caller.Pings);
        _w.Frames(1);
        Assert.Equal([1L + frames], _caller.PingFrames);
        Assert.False(_caller.IsInvoking(nameof(Caller.Ping)));
        _w.Frames(100);
        Assert.Equal(1, _caller.Pings);
    }

    [Fact]
    public void ACancelledCallDoesNotRun()
    {
        _caller.Invoke(nameof(Caller.Ping), 0.5f);
        _caller.Invoke(nameof(Caller.Pong), 0.5f);
        _w.Frames(10);
        _caller.CancelInvoke(nameof(Caller.Ping));
        _w.Frames(30);
        Assert.Equal([nameof(Caller.Pong)], _caller.Order);

        _caller.Invoke(nameof(Caller.Ping), 0.5f);
        _caller.Invoke(nameof(Caller.Pong), 0.5f);
        _caller.CancelInvoke();
        _w.Frames(60);
        // Cancelling without a name drops both pending calls, so Order still holds just the Pong
        // from the first half.
        Assert.Equal([nameof(Caller.Pong)], _caller.Order);
    }

    [Fact]
    public void CallsDueTogetherRunInTheOrderOfTheirMoments()
    {
        _caller.Invoke(nameof(Caller.Ping), 0.5f);
        _caller.Invoke(nameof(Caller.Pong), 0.5f);
        _caller.Invoke(nameof(Caller.Pong), 0.2f);
        _caller.Invoke(nameof(Caller.Ping), 0.3f);
        _w.World.RunFrame(1.0);
        // One frame of a full second makes the four calls due together. They run by due time, 0.2
        // then 0.3, and the two at 0.5 keep the order they were scheduled in.
        Assert.Equal(["Pong", "Ping", "Ping", "Pong"], _caller.Order);
    }

    [Fact]
    public void AnUnknownMethodIsReportedAndNothingIsScheduled()
    {
        _caller.Invoke("Nope", 0.1f);
        Assert.False(_caller.IsInvoking("Nope"));
        Assert.Contains("Cannot schedule Caller.Nope: no such parameterless method.", _w.LogLines);
    }
}
