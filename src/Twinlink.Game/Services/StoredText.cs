using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

namespace Twinlink.Game.Services;

/// <summary>What the services do with a stored text they cannot read: it moves to "KEY.damaged" (or the first free
/// "KEY.damaged-2", "KEY.damaged-3", …), so that what is written under KEY afterwards destroys nothing, and the log
/// says so.</summary>
public static class StoredText
{
    public const string DamagedSuffix = ".damaged";

    public static void KeepAside(PreferenceStore prefs, Log log, string key, string problem)
    {
        var aside = key + DamagedSuffix;
        for (var n = 2; prefs.HasKey(aside); n++) aside = key + DamagedSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
        prefs.SetString(aside, prefs.GetString(key));
        prefs.DeleteKey(key);
        log.Error($"{problem}; its text is kept under \"{aside}\".");
    }
}
