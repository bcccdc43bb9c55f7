using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;

namespace Twinlink.Engine.Audio;

/// <summary>A sound file known to the audio system: its length and sample rate.</summary>
public sealed class AudioClip(string path, float length, int frequency)
{
    public string Path { get; } = path;
    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; } = length;
    public int Frequency { get; } = frequency;
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
    public override string ToString() => Name;
}

/// <summary>The sound output of a host: it plays what sources ask for. The engine keeps each source's state itself,
/// so a host with no device behaves the same, silently.</summary>
public interface IAudioDevice
{
    /// <summary>Prepares a file for playing; null when it cannot be read.</summary>
    AudioClip? Load(string path);
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Called once per frame (streamed music needs feeding).</summary>
    void Update();
}

/// <summary>No sound at all: clips are read for their length only.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public AudioClip? Load(string path) => AudioFileInfo.Read(path);
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Update() { }
}

/// <summary>Loads clips once, keeps the playing sources' clocks and talks to the device.</summary>
public sealed class AudioSystem(GameClock clock, IAudioDevice device, Log log)
{
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private readonly List<AudioSource> _sources = new();

    public IAudioDevice Device { get; } = device;
    internal GameClock Clock => clock;

    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var known)) return known;
        AudioClip? clip = null;
        try { clip = Device.Load(path); }
        catch (Exception e) { log.Error($"Cannot load sound {path}: {e.Message}"); }
        if (clip is null) log.Error($"Sound file {path} is missing or unreadable; it will be silent.");
        _clips[path] = clip;
        return clip;
    }

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Tick()
    {
        foreach (var s in _sources) s.Tick();
        Device.Update();
    }

    internal double NextDeadline()
    {
        var best = double.PositiveInfinity;
        foreach (var s in _sources)
        {
            if (s.PendingStart is { } at && at - clock.UnscaledTimeAsDouble < best) best = at - clock.UnscaledTimeAsDouble;
            if (s.EndsAt is { } end && end - clock.UnscaledTimeAsDouble < best) best = end - clock.UnscaledTimeAsDouble;
        }
        return best;
    }
}

/// <summary>A player of one clip: play, play after a delay, stop, volume, a playing flag and the playback position.
/// Positions follow the unscaled clock, so they are the same with or without a device.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private double _startedAt;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Unscaled clock time at which a delayed start happens, while one is pending.</summary>
    internal double? PendingStart { get; private set; }

    /// <summary>Unscaled clock time at which a clip that does not loop ends, while it plays.</summary>
    internal double? EndsAt => IsPlaying && !Loop && Clip is { Length: > 0 } ? _startedAt + Clip.Length : null;

    /// <summary>Whatever a device keeps for this source.</summary>
    public object? DeviceState { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Audio.Device.SetVolume(this, _volume);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime
    {
        get
        {
            if (!IsPlaying || Clip is null) return 0f;
            var t = Audio.Clock.UnscaledTimeAsDouble - _startedAt;
            if (Clip.Length > 0) t = Loop ? t % Clip.Length : Math.Min(t, Clip.Length);
            return (float)t;
        }
    }

    /// <summary>The playback position counted in samples.</summary>
    public int TimeSamples => Clip is null ? 0 : (int)(PlaybackTime * Clip.Frequency);

    protected internal override void Awake() => Audio.Register(this);
    protected internal override void OnDestroy()
    {
        Stop();
        Audio.Unregister(this);
    }

    /// <summary>Starts the clip from its beginning (also when it was playing).</summary>
    public void Play()
    {
        PendingStart = null;
        if (Clip is null) return;
        IsPlaying = true;
        _startedAt = Audio.Clock.UnscaledTimeAsDouble;
        Audio.Device.Play(this);
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0) { Play(); return; }
        PendingStart = Audio.Clock.UnscaledTimeAsDouble + delay;
    }

    public void Stop()
    {
        PendingStart = null;
        if (!IsPlaying) return;
        IsPlaying = false;
        Audio.Device.Stop(this);
    }

    internal void Tick()
    {
        var now = Audio.Clock.UnscaledTimeAsDouble;
        if (PendingStart is { } at && now >= at - GameClock.Epsilon) Play();
        if (EndsAt is { } end && now >= end - GameClock.Epsilon)
        {
            IsPlaying = false;
            Audio.Device.Stop(this);
        }
    }
}
