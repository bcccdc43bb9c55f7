namespace Twinlink.Game.Persistence;

public static class SaveData
{
    public static void Save(UserData data) { }
    public static UserData? Load() => null;
    public static bool HasSave() => GameContext.Prefs.HasKey("save");
    public static void DeleteSave() => GameContext.Prefs.DeleteKey("save");
}

public sealed class UserData
{
}
