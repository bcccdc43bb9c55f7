/*
 * Checks how an audio source keeps time: its position, its end, looping, delayed starts and the
 * deadlines it gives the frame loop. The constructor loads a half-second clip into a fresh world
 * for each test, and the tests step frames of 1/60 second, so the clip lasts 30 frames. Results
 * are read from the source's state, not from any sound heard.
 */
using Twinlink.Engine.Audio;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly AudioSource _source;
    private readonly AudioClip _halfSecond;

    public AudioSourceTests()
    {
        _w.Load();
        // 22050 frames at 44100 a second make 0.5 seconds, the length the numbers below are worked
        // from.
        _halfSecond = _w.World.Audio.LoadClip(Wav.Write(_w.Folder, "beep.wav", rate: 44100, frames: 22050))!;
        _source = _w.Create("Speaker").AddComponent<AudioSource>();
        _source.Clip = _halfSecond;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ALoadedClipKnowsItsLengthAndIsLoadedOnce()
    {
        Assert.Equal((0.5f, 44100), (_halfSecond.Length, _halfSecond.Frequency));
        Assert.Same(_halfSecond, _w.World.Audio.LoadClip(_halfSecond.Path));
    }

    [Fact]
    public void APlayingSourceCountsItsPositionAndStopsAfterItsLength()
    {
        _source.Play();
        Assert.True(_source.IsPlaying);
        _w.Frames(15);
        Assert.Equal(0.25f, _source.PlaybackTime, 4);
        Assert.Equal(11025, _source.TimeSamples);

        // 15 + 14 = 29 frames leave the clip one frame short of its end; the thirtieth stops it
        // and sets the position back to 0.
        _w.Frames(14);
        Assert.True(_source.IsPlaying);
        _w.Frames(1);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.TimeSamples);
    }

    [Fact]
    public void ALoopingSourceWrapsAround()
    {
        _source.Loop = true;
        _source.Play();
        // 45 frames are 0.75 seconds: one full pass of 0.5 and 0.25 into the next.
        _w.Frames(45);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.25f, _source.PlaybackTime, 4);
    }

    [Fact]
    public void PlayDelayedStartsWhenTheDelayIsOverAndStopCancelsIt()
    {
        _source.PlayDelayed(0.25f);
        // The delay is 15 frames, so the source is silent at 14 and starts on the next. The 6
        // frames after that give 0.1, so the delay is not counted in the position.
        _w.Frames(14);
        Assert.False(_source.IsPlaying);
        _w.Frames(1);
        Assert.True(_source.IsPlaying);
        _w.Frames(6);
        Assert.Equal(0.1f, _source.PlaybackTime, 4);

        _source.Stop();
        _source.PlayDelayed(0.1f);
        _source.Stop();
        // An uncancelled start would come at 0.1 seconds and play until 0.6, so it would still be
        // heard at 0.5, when this looks.
        _w.Frames(30);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void SoundFollowsRealTimeWhileGameTimeStands()
    {
        // Stops game time altogether. The 30 frames still cover 0.25 seconds of delay and 0.25 of
        // playing.
        _w.World.Clock.TimeScale = 0f;
        _source.PlayDelayed(0.25f);
        _w.Frames(30);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.25f, _source.PlaybackTime, 4);
    }

    [Fact]
    public void TheEndOfAPlayingClipAndADelayedStartAreDeadlinesOfTheFrameLoop()
    {
        Assert.Equal(double.PositiveInfinity, _w.World.NextDeadline);
        _source.PlayDelayed(0.2f);
        Assert.Equal(0.2, _w.World.NextDeadline, 6);
        // Playing at once replaces the waiting start. After 6 frames the deadline is 0.5 - 0.1 =
        // 0.4, so it counts seconds from now, not from the start. With nothing pending it is
        // infinity.
        _source.Play();
        _w.Frames(6);
        Assert.Equal(0.4, _w.World.NextDeadline, 6);
    }

    [Fact]
    public void AMissingSoundIsReportedAndItsSourcePlaysNothing()
    {
        var path = Path.Combine(_w.Folder, "gone.ogg");
        Assert.Null(_w.World.Audio.LoadClip(path));
        Assert.Contains($"Sound file {path} is missing or unreadable; it will be silent.", _w.LogLines);

        // A source without a clip must accept Play and simply stay stopped, since a failed load
        // hands callers null.
        _source.Clip = null;
        _source.Play();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void VolumeIsClamped()
    {
        _source.Volume = 3f;
        Assert.Equal(1f, _source.Volume);
        _source.Volume = -1f;
        Assert.Equal(0f, _source.Volume);
    }
}
