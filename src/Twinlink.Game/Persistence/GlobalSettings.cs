namespace Twinlink.Game.Persistence;

public static class GlobalSettings
{
    public static bool EnableSound
    {
        get => GameContext.Prefs.GetInt("sound") == 1;
        set => GameContext.Prefs.SetInt("sound", value ? 1 : 0);
    }

    public static bool EnableMusic
    {
        get => GameContext.Prefs.GetInt("music") == 1;
        set => GameContext.Prefs.SetInt("music", value ? 1 : 0);
    }
}
