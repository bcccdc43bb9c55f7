using Twinlink.Engine.Objects;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Screens;

/// <summary>Shows or hides what the settings switch on a screen, the keyboard reminder lines and the numeric time,
/// as the screen opens and whenever a setting changes (from the settings screen over the pause window too).</summary>
public sealed class SettingLinks : Component
{
    public GlobalSettings settings = null!;

    /// <summary>The keyboard reminder lines.</summary>
    public List<GameObject> shortcuts = [];

    /// <summary>The time left as a number, on a play screen.</summary>
    public GameObject? time;

    protected override void Start()
    {
        settings.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy() => settings.Changed -= Apply;

    private void Apply()
    {
        if (!IsAlive) return;
        foreach (var line in shortcuts) line.SetActive(settings.ShowShortcuts);
        time?.SetActive(settings.ShowTime);
    }
}
