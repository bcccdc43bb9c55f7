/*
 * Checks how settings are read from and written to a preference store, and which code a start mode
 * maps to. The store tests put a raw value in through Prefs and read it through State.Settings, or
 * go the other way, with a PrefsWorld of their own. Its Log shows which accesses leave a line.
 */
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.PersistenceTests;

public sealed class SettingsTests
{
    [Fact]
    public void A_fresh_installation_has_sound_on_music_off_and_mutes_at_one_without_log_lines()
    {
        using var world = new PrefsWorld();

        Assert.True(world.State.Settings.EnableSound);
        Assert.False(world.State.Settings.EnableMusic);
        Assert.Equal(1, world.State.Settings.MuteSound);
        Assert.Equal(1, world.State.Settings.MuteMusic);
        Assert.Empty(world.Log);
        Assert.Equal(AdState.Fail, world.State.Settings.AdState);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_keeps_sound_and_music_on(int stored, bool on)
    {
        using var world = new PrefsWorld();
        world.Prefs.SetInt("sound", stored);
        world.Prefs.SetInt("music", stored);

        Assert.Equal(on, world.State.Settings.EnableSound);
        Assert.Equal(on, world.State.Settings.EnableMusic);

        world.State.Settings.EnableSound = true;
        world.State.Settings.EnableMusic = false;
        Assert.Equal(1, world.Prefs.GetInt("sound"));
        // The fallback of 9 tells a written 0 from a missing key, which would give 9.
        Assert.Equal(0, world.Prefs.GetInt("music", 9));
    }

    [Fact]
    public void Mute_values_log_what_they_read_and_write()
    {
        using var world = new PrefsWorld();
        world.Prefs.SetInt("MuteMusic", 0);

        Assert.Equal(0, world.State.Settings.MuteMusic);
        world.State.Settings.MuteSound = 5;
        Assert.Equal(5, world.State.Settings.MuteSound);

        // Comparing the whole list also shows that the raw SetInt logs nothing and that lines keep
        // call order.
        Assert.Equal(["Get mute music: 0", "Set mute sound: 5", "Get mute sound: 5"], world.Log);
    }

    /// <summary>
    /// Continue and the undefined value 9 share Hard's code, 3.
    /// </summary>
    [Theory]
    [InlineData(Mode.Easy, 1)]
    [InlineData(Mode.Normal, 2)]
    [InlineData(Mode.Hard, 3)]
    [InlineData(Mode.Continue, 3)]
    [InlineData((Mode)9, 3)]
    public void Each_start_mode_has_its_code(Mode mode, int code) => Assert.Equal(code, StartMode.ModeCode(mode));
}
