using System.Globalization;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Screens;

/// <summary>The settings screen: the effects and music volumes as sliders (a press on the bar, or a step down and up), the tile set,
/// reduced motion, the numeric time and the keyboard reminder lines. Each change is kept in the preference store at
/// once and shown by what it touches (the music plays louder or softer as its slider moves); the M and S keys still
/// switch music and sound while it is open. Nothing here changes what a game does.</summary>
public sealed class SettingsWindow : OverlayWindow
{
    public const string ObjectName = "settingsWindows";
    public const string OnText = "On";
    public const string OffText = "Off";
    public const string EffectsBarName = "EffectsBar";
    public const string MusicBarName = "MusicBar";

    public Slider? effectsBar;
    public Slider? musicBar;
    public Label? lbEffectsVolume;
    public Label? lbMusicVolume;
    public Label? lbTileSet;
    public Label? lbReducedMotion;
    public Label? lbShowTime;
    public Label? lbShowShortcuts;

    private GlobalSettings Settings => gameState.Settings;

    protected override void Start() => Refresh();

    public void BtnEffectsVolumeDown() => SetEffects(Settings.EffectsVolume - GlobalSettings.VolumeStep);
    public void BtnEffectsVolumeUp() => SetEffects(Settings.EffectsVolume + GlobalSettings.VolumeStep);
    public void BtnMusicVolumeDown() => SetMusic(Settings.MusicVolume - GlobalSettings.VolumeStep);
    public void BtnMusicVolumeUp() => SetMusic(Settings.MusicVolume + GlobalSettings.VolumeStep);

    /// <summary>The next tile set; the boards show it from their next start.</summary>
    public void BtnTileSetClick() => Change(() => Settings.TileSet = TileSets.Next(Settings.TileSet));

    public void BtnReducedMotionClick() => Change(() => Settings.ReducedMotion = !Settings.ReducedMotion);
    public void BtnShowTimeClick() => Change(() => Settings.ShowTime = !Settings.ShowTime);
    public void BtnShowShortcutsClick() => Change(() => Settings.ShowShortcuts = !Settings.ShowShortcuts);

    /// <summary>Sets the effects volume (to the nearest step), then plays a click at it, so the player hears how
    /// loud it is.</summary>
    public void SetEffects(float volume) => Change(() =>
    {
        Settings.EffectsVolume = volume;
        SoundManager.PlayAudio(GameWorld.Of(World).Sound?.MenuSound);
    });

    /// <summary>Sets the music volume (to the nearest step); the music that plays follows at once.</summary>
    public void SetMusic(float volume) => Change(() =>
    {
        Settings.MusicVolume = volume;
        GameWorld.Of(World).Sound?.ApplyVolumes();
    });

    private void Change(Action change)
    {
        change();
        Refresh();
    }

    private void Refresh()
    {
        if (effectsBar is not null) effectsBar.Value = Settings.EffectsVolume;
        if (musicBar is not null) musicBar.Value = Settings.MusicVolume;
        Say(lbEffectsVolume, Percent(Settings.EffectsVolume));
        Say(lbMusicVolume, Percent(Settings.MusicVolume));
        Say(lbTileSet, TileSets.Title(Settings.TileSet));
        Say(lbReducedMotion, Switch(Settings.ReducedMotion));
        Say(lbShowTime, Switch(Settings.ShowTime));
        Say(lbShowShortcuts, Switch(Settings.ShowShortcuts));
    }

    private static string Percent(float volume) =>
        MathF.Round(volume * 100).ToString(CultureInfo.InvariantCulture) + " %";

    private static string Switch(bool on) => on ? OnText : OffText;

    private static void Say(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
