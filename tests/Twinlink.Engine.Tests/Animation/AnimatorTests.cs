/*
 * Checks how two components move an object over time: Animator with named states, and ClipPlayer
 * with clips that can blend. Each test gets a fresh world from its class's constructor, starts a
 * clip, steps frames and compares the transform with a known resting pose. The expected numbers
 * rest on a step of 1/60 second a frame, so 15 frames are 0.25 seconds.
 */
using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _w.Load();
        var obj = _w.Create("Star");
        // This pose is the rest the tests measure from: a hop of 40 peaks at Y 60, and a pulse of
        // 1.5 brings the scale from 2 to 3.
        obj.Transform.LocalPosition = new Vector3(10, 20, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        _animator = obj.AddComponent<Animator>();
        _animator.AddState(AnimationClip.Bounce("Hop", 0.5f, 40f));
        _animator.AddState(AnimationClip.Pulse("Beat", 1f, 1.5f));
        _animator.AddState(AnimationClip.Idle("Rest"));
    }

    public void Dispose() => _w.Dispose();

    private Vector3 Position => _animator.Transform.LocalPosition;
    private Vector3 Scale => _animator.Transform.LocalScale;

    /// <summary>
    /// The hop lasts 0.5 seconds, or 30 frames. Frame 15 is the peak, 20 + 40. Frame 5 is a sixth
    /// of the way, where a sine arc stands at half height, 20 + 20. Frame 90 shows that the hop
    /// does not repeat.
    /// </summary>
    [Theory]
    [InlineData(0, 20f)]
    [InlineData(15, 60f)]
    [InlineData(5, 40f)]
    [InlineData(30, 20f)]
    [InlineData(90, 20f)]
    public void ABounceHopsAboveTheRestingPlace(int frames, float y)
    {
        _animator.Play("Hop");
        _w.Frames(frames);
        Assert.Equal(10f, Position.X);
        Assert.Equal(y, Position.Y, 3);
        Assert.Equal(new Vector3(2, 2, 1), Scale);
    }

    [Fact]
    public void PlayingAgainStartsTheStateFromItsBeginning()
    {
        _animator.Play("Hop");
        _w.Frames(10);
        _animator.Play("Hop");
        // Read without stepping a frame, so Play itself must apply the first pose. Had the clip
        // gone on from frame 10, the 15 frames below would end at frame 25, on the way down, and
        // not at the peak.
        Assert.Equal(20f, Position.Y, 3);
        _w.Frames(15);
        Assert.Equal(60f, Position.Y, 3);
        Assert.Equal("Hop", _animator.CurrentState);
    }

    [Fact]
    public void APlayFromHalfWayStartsThere()
    {
        _animator.Play("Hop", normalizedTime: 0.5f);
        Assert.Equal(60f, Position.Y, 3);
    }

    [Fact]
    public void APulseScalesRelativeToTheRestingSizeAndLoops()
    {
        _animator.Play("Beat");
        _w.Frames(30);
        // Half of the one-second pulse gives 2 x 1.5 = 3 in X and Y, while Z stays at 1. Sixty
        // frames more are one whole loop and must give the same size.
        Assert.Equal(new Vector3(3, 3, 1), Scale);
        _w.Frames(60);
        Assert.Equal(3f, Scale.X, 3);
        Assert.True(_animator.WantsFrames);
    }

    [Fact]
    public void ALongFrameStillLeavesTheEndPose()
    {
        _animator.Play("Hop");
        _w.Frames(15);
        // One frame of half a second jumps from 0.25 to 0.75, past the end at 0.5. The object must
        // land at rest, not stay at the peak where the last frame drew it.
        _w.World.RunFrame(0.5);
        Assert.Equal(20f, Position.Y, 3);
        Assert.False(_animator.WantsFrames);
    }

    [Fact]
    public void AnUnknownStateIsReportedAndNothingChanges()
    {
        _animator.Play("Spin");
        Assert.Null(_animator.CurrentState);
        Assert.Contains("Animator on Star has no state \"Spin\".", _w.LogLines);
    }
}

public sealed class ClipPlayerTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly ClipPlayer _player;

    public ClipPlayerTests()
    {
        _w.Load();
        var obj = _w.Create("Button");
        obj.Transform.LocalPosition = new Vector3(0, 100, 0);
        obj.AddComponent<CanvasGroup>();
        _player = obj.AddComponent<ClipPlayer>();
        _player.AddClip(Hold("Low", 10f, 1f, loop: true));
        _player.AddClip(Hold("High", 30f, 0.5f, loop: true));
        _player.AddClip(Hold("Once", 50f, 1f, loop: false));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The pose ignores the time it is given, so a reading depends only on which clips play and how
    /// strongly they are mixed.
    /// </summary>
    private static AnimationClip Hold(string name, float offset, float alpha, bool loop) =>
        new(name, 0.5f, loop, _ => Pose.Rest with { Offset = new Vector2(0, offset), Alpha = alpha });

    private float Y => _player.Transform.LocalY;
    private float Alpha => _player.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void ACrossFadeBlendsFromTheClipPlayingIntoTheNext()
    {
        _player.Play("Low");
        _w.Frames(3);
        Assert.Equal((110f, 1f), (Y, Alpha));

        _player.CrossFade("High", 0.5f);
        // Halfway through the fade both clips weigh the same: the offset is (10 + 30) / 2 = 20
        // above 100, and alpha is (1 + 0.5) / 2 = 0.75.
        _w.Frames(15);
        Assert.Equal(120f, Y, 3);
        Assert.Equal(0.75f, Alpha, 3);
        _w.Frames(15);
        Assert.Equal((130f, 0.5f), (Y, Alpha));
        Assert.Equal("High", _player.Playing);
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsAndStopReturnsToRest()
    {
        _player.Play("Once");
        _w.Frames(10);
        Assert.True(_player.IsPlaying);
        // Forty frames in all pass the clip's 30. A clip that ends by itself keeps its last pose,
        // 150, whereas Stop below puts back 100 and full alpha.
        _w.Frames(30);
        Assert.False(_player.IsPlaying);
        Assert.Equal(150f, Y);

        _player.Play("Low");
        _w.Frames(1);
        _player.Stop();
        Assert.Equal((100f, 1f), (Y, Alpha));
        Assert.Null(_player.Playing);
    }

    [Fact]
    public void ALongFrameStillLeavesTheEndPose()
    {
        _player.Play("Once");
        _w.World.RunFrame(2.0);
        Assert.Equal(150f, Y);
        Assert.False(_player.WantsFrames);
    }
}
