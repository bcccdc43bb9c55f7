using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Plays sources through raylib's mixer. A looping source streams its clip as music (fed each frame, and a
/// few times a second while the loop idles); any other source plays its clip as a sound, one decoded sound per clip
/// and one alias of it per source, so that two sources of the same clip can overlap.
/// <para>The sound output opens on a worker once the window host has shown its first frame (<see cref="StartOpening"/>):
/// opening it loads the system's sound libraries and starts the mixer's thread, work the first frame does not need (the
/// splash plays nothing, and stays at least 0.8 s). A call that needs it before then starts the opening and waits for
/// it. When the system has none, the device stays silent and the sources keep their state.</para></summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<string, Sound?> _sounds = new();
    private readonly List<Voice> _voices = new();
    private readonly Lock _gate = new();
    private Task<bool>? _opened;

    private RaylibAudioDevice(Log log) => _log = log;

    /// <summary>A device whose sound output opens when <see cref="StartOpening"/> is called or a sound first needs it.</summary>
    public static RaylibAudioDevice Open(Log log) => new(log);

    /// <summary>Starts opening the sound output on a worker, unless it has started already.</summary>
    public void StartOpening()
    {
        lock (_gate) _opened ??= Task.Run(OpenOutput);
    }

    /// <summary>Whether the sound output is open, once its opening has ended (started now if it had not).</summary>
    private bool Ready
    {
        get
        {
            StartOpening();
            return _opened!.Result;
        }
    }

    /// <summary>Opens the output; false (with one log line) when the system has none.</summary>
    private bool OpenOutput()
    {
        QuietAlsa();
        using (RaylibLog.ErrorsOnly()) RL.InitAudioDevice();
        StartupMarks.Note("sound output opened");
        if (RL.IsAudioDeviceReady()) return true;
        _log.Info("No sound device is available; the game runs silently.");
        return false;
    }

    /// <summary>Whether streamed music is playing, which must be fed a few times a second even while idle.</summary>
    public bool MusicPlaying => _voices.Exists(v => v.Music is not null && v.Playing);

    public AudioClip? Load(string path) => AudioFileInfo.Read(path);

    public void Play(AudioSource source)
    {
        if (!Ready || VoiceFor(source) is not { } voice) return;
        voice.Playing = true;
        if (voice.Music is { } music)
        {
            RL.StopMusicStream(music);
            RL.SetMusicVolume(music, source.Volume);
            RL.PlayMusicStream(music);
        }
        else if (voice.Sound is { } sound)
        {
            RL.SetSoundVolume(sound, source.Volume);
            RL.PlaySound(sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceState is not Voice voice) return;
        voice.Playing = false;
        if (voice.Music is { } music) RL.StopMusicStream(music);
        else if (voice.Sound is { } sound) RL.StopSound(sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (source.DeviceState is not Voice voice) return;
        if (voice.Music is { } music) RL.SetMusicVolume(music, volume);
        else if (voice.Sound is { } sound) RL.SetSoundVolume(sound, volume);
    }

    public void Update()
    {
        foreach (var voice in _voices)
            if (voice is { Playing: true, Music: { } music }) RL.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        Task<bool>? opened;
        lock (_gate) opened = _opened;
        if (opened is null || !opened.Result) return;
        foreach (var voice in _voices) Release(voice);
        _voices.Clear();
        foreach (var sound in _sounds.Values)
            if (sound is { } s) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>The source's player for its current clip and loop flag, made on first use; null when the clip
    /// cannot be decoded.</summary>
    private Voice? VoiceFor(AudioSource source)
    {
        if (source.Clip is not { } clip) return null;
        if (source.DeviceState is Voice known)
        {
            if (known.Clip == clip && known.Loop == source.Loop) return known.Music is null && known.Sound is null ? null : known;
            Release(known);
            _voices.Remove(known);
        }
        var voice = new Voice(clip, source.Loop);
        if (source.Loop)
        {
            // Half a second per buffer half: enough to ride out an idle loop that feeds it four times a second.
            RL.SetAudioStreamBufferSizeDefault(Math.Max(clip.Frequency / 2, 4096));
            var music = RL.LoadMusicStream(clip.Path);
            RL.SetAudioStreamBufferSizeDefault(0);
            if (music.FrameCount > 0)
            {
                music.Looping = true;
                voice.Music = music;
            }
        }
        else if (SoundFor(clip.Path) is { } sound) voice.Sound = RL.LoadSoundAlias(sound);
        if (voice.Music is null && voice.Sound is null) _log.Error($"Sound file {clip.Path} cannot be decoded; it stays silent.");
        source.DeviceState = voice;
        _voices.Add(voice);
        return voice.Music is null && voice.Sound is null ? null : voice;
    }

    private Sound? SoundFor(string path)
    {
        if (_sounds.TryGetValue(path, out var known)) return known;
        var sound = RL.LoadSound(path);
        Sound? result = sound.FrameCount > 0 ? sound : null;
        _sounds[path] = result;
        return result;
    }

    private static void Release(Voice voice)
    {
        if (voice.Music is { } music) RL.UnloadMusicStream(music);
        if (voice.Sound is { } sound) RL.UnloadSoundAlias(sound);
        voice.Music = null;
        voice.Sound = null;
    }

    /// <summary>The system sound library's own complaints (on a machine without a sound card, a page of them) would
    /// go straight to standard error; the single log line of <see cref="Open"/> says what matters.</summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(nint file, int line, nint function, int error, nint format)
    {
    }

    private sealed class Voice(AudioClip clip, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public Music? Music { get; set; }
        public Sound? Sound { get; set; }
        public bool Playing { get; set; }
    }
}
