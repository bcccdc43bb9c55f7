using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

namespace Twinlink.Game.Persistence;

/// <summary>How far the advertising library got; set once and never read.</summary>
public enum AdState
{
    Loading = 0,
    LoadAdsDone = 1,
    ReadyAds = 2,
    Fail = 3,
}

/// <summary>The player's sound and music switches, their volumes, the tile set, reduced motion, the time and shortcut
/// lines of the play screen, and two mute values, read from and written to the world's preference store on every
/// access, so they survive a restart. None of them changes what a game does: a replay plays the same whatever they
/// say.</summary>
public sealed class GlobalSettings(PreferenceStore prefs, Log log)
{
    private const string SoundKey = "sound";
    private const string MusicKey = "music";
    private const string MuteSoundKey = "MuteSound";
    private const string MuteMusicKey = "MuteMusic";
    private const string EffectsVolumeKey = "effectsVolume";
    private const string MusicVolumeKey = "musicVolume";
    private const string TileSetKey = "tileSet";
    private const string ReducedMotionKey = "reducedMotion";
    private const string ShowTimeKey = "showTime";
    private const string ShowShortcutsKey = "showShortcuts";
    private const string HowToPlaySeenKey = "howToPlaySeen";

    /// <summary>The step of the volume sliders' buttons and keys.</summary>
    public const float VolumeStep = 0.1f;

    public AdState AdState = AdState.Fail;

    /// <summary>A setting of the settings screen changed; what shows it follows.</summary>
    public event Action? Changed;

    /// <summary>True unless "sound" holds something other than 1: a fresh installation starts with the sound effects
    /// on, so a new player hears what each action did.</summary>
    public bool EnableSound
    {
        get => prefs.GetInt(SoundKey, 1) == 1;
        set => prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>True only when "music" holds 1; a fresh installation starts with music off.</summary>
    public bool EnableMusic
    {
        get => prefs.GetInt(MusicKey) == 1;
        set => prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    /// <summary>The effects volume, 0 to 1 (1 when not set or not a number in that range).</summary>
    public float EffectsVolume
    {
        get => Volume(EffectsVolumeKey);
        set => prefs.SetFloat(EffectsVolumeKey, RoundVolume(value));
    }

    /// <summary>The music volume, 0 to 1, a part of the music's own level (1 when not set or out of range).</summary>
    public float MusicVolume
    {
        get => Volume(MusicVolumeKey);
        set => prefs.SetFloat(MusicVolumeKey, RoundVolume(value));
    }

    /// <summary>The tile set the boards draw: one of <see cref="TileSets.Names"/> (the first when the stored name
    /// is none of them).</summary>
    public string TileSet
    {
        get => TileSets.Known(prefs.GetString(TileSetKey));
        set => Set(() => prefs.SetString(TileSetKey, TileSets.Known(value)));
    }

    /// <summary>Shorter or no tweens where they only decorate, and no shake of a wrong pair; off by default.</summary>
    public bool ReducedMotion
    {
        get => prefs.GetInt(ReducedMotionKey) == 1;
        set => Set(() => prefs.SetInt(ReducedMotionKey, value ? 1 : 0));
    }

    /// <summary>Whether the play screen shows the time left as a number beside the time bar; on by default.</summary>
    public bool ShowTime
    {
        get => prefs.GetInt(ShowTimeKey, 1) != 0;
        set => Set(() => prefs.SetInt(ShowTimeKey, value ? 1 : 0));
    }

    /// <summary>Whether the menu and the play screens show their keyboard reminder lines; on by default.</summary>
    public bool ShowShortcuts
    {
        get => prefs.GetInt(ShowShortcutsKey, 1) != 0;
        set => Set(() => prefs.SetInt(ShowShortcutsKey, value ? 1 : 0));
    }

    /// <summary>Whether the how-to-play screen has been offered once, at the first start.</summary>
    public bool HowToPlaySeen
    {
        get => prefs.GetInt(HowToPlaySeenKey) == 1;
        set => prefs.SetInt(HowToPlaySeenKey, value ? 1 : 0);
    }

    public int MuteSound
    {
        get => GetMute(MuteSoundKey, "Get mute sound: ");
        set => SetMute(MuteSoundKey, "Set mute sound: ", value);
    }

    public int MuteMusic
    {
        get => GetMute(MuteMusicKey, "Get mute music: ");
        set => SetMute(MuteMusicKey, "Set mute music: ", value);
    }

    private void Set(Action write)
    {
        write();
        Changed?.Invoke();
    }

    private float Volume(string key)
    {
        var value = prefs.GetFloat(key, 1f);
        return float.IsFinite(value) && value is >= 0f and <= 1f ? value : 1f;
    }

    /// <summary>The nearest whole step of the slider, within 0 to 1 (1 for no number), so that ten steps down from 1
    /// reach 0 exactly.</summary>
    public static float RoundVolume(float value) =>
        float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, 1f) / VolumeStep) * VolumeStep : 1f;

    private int GetMute(string key, string logText)
    {
        if (!prefs.HasKey(key)) return 1;
        var value = prefs.GetInt(key, 1);
        log.Info(logText + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    private void SetMute(string key, string logText, int value)
    {
        log.Info(logText + value.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(key, value);
    }
}
