using System.Globalization;

namespace Twinlink.Game.Persistence;

/// <summary>How far the advertising library got; set once and never read.</summary>
public enum AdState
{
    Loading = 0,
    LoadAdsDone = 1,
    ReadyAds = 2,
    Fail = 3,
}

/// <summary>The player's sound and music switches and two mute values, read from and written to the preference store
/// on every access, so they survive a restart.</summary>
public static class GlobalSettings
{
    private const string SoundKey = "sound";
    private const string MusicKey = "music";
    private const string MuteSoundKey = "MuteSound";
    private const string MuteMusicKey = "MuteMusic";

    public static AdState AdState = AdState.Fail;

    static GlobalSettings() => ProcessState.OnReset(() => AdState = AdState.Fail);

    /// <summary>True only when "sound" holds 1; a fresh installation starts with sound off.</summary>
    public static bool EnableSound
    {
        get => GameContext.Prefs.GetInt(SoundKey) == 1;
        set => GameContext.Prefs.SetInt(SoundKey, value ? 1 : 0);
    }

    /// <summary>True only when "music" holds 1; a fresh installation starts with music off.</summary>
    public static bool EnableMusic
    {
        get => GameContext.Prefs.GetInt(MusicKey) == 1;
        set => GameContext.Prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    public static int MuteSound
    {
        get => GetMute(MuteSoundKey, "Get mute sound: ");
        set => SetMute(MuteSoundKey, "Set mute sound: ", value);
    }

    public static int MuteMusic
    {
        get => GetMute(MuteMusicKey, "Get mute music: ");
        set => SetMute(MuteMusicKey, "Set mute music: ", value);
    }

    private static int GetMute(string key, string logText)
    {
        var prefs = GameContext.Prefs;
        if (!prefs.HasKey(key)) return 1;
        var value = prefs.GetInt(key, 1);
        GameContext.Log.Info(logText + value.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    private static void SetMute(string key, string logText, int value)
    {
        GameContext.Log.Info(logText + value.ToString(CultureInfo.InvariantCulture));
        GameContext.Prefs.SetInt(key, value);
    }
}
