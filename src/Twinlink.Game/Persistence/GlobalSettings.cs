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

/// <summary>The player's sound and music switches and two mute values, read from and written to the world's
/// preference store on every access, so they survive a restart.</summary>
public sealed class GlobalSettings(PreferenceStore prefs, Log log)
{
    private const string SoundKey = "sound";
    private const string MusicKey = "music";
    private const string MuteSoundKey = "MuteSound";
    private const string MuteMusicKey = "MuteMusic";

    public AdState AdState = AdState.Fail;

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
