using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.PersistenceTests;

[Collection("Game")]
public sealed class SettingsTests
{
    [Fact]
    public void A_fresh_installation_has_sound_and_music_off_and_mutes_at_one_without_log_lines()
    {
        using var world = new PrefsWorld();

        Assert.False(GameContext.State.Settings.EnableSound);
        Assert.False(GameContext.State.Settings.EnableMusic);
        Assert.Equal(1, GameContext.State.Settings.MuteSound);
        Assert.Equal(1, GameContext.State.Settings.MuteMusic);
        Assert.Empty(world.Log);
        Assert.Equal(AdState.Fail, GameContext.State.Settings.AdState);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_switches_sound_and_music_on(int stored, bool on)
    {
        using var world = new PrefsWorld();
        GameContext.Prefs.SetInt("sound", stored);
        GameContext.Prefs.SetInt("music", stored);

        Assert.Equal(on, GameContext.State.Settings.EnableSound);
        Assert.Equal(on, GameContext.State.Settings.EnableMusic);

        GameContext.State.Settings.EnableSound = true;
        GameContext.State.Settings.EnableMusic = false;
        Assert.Equal(1, GameContext.Prefs.GetInt("sound"));
        Assert.Equal(0, GameContext.Prefs.GetInt("music", 9));
    }

    [Fact]
    public void Mute_values_log_what_they_read_and_write()
    {
        using var world = new PrefsWorld();
        GameContext.Prefs.SetInt("MuteMusic", 0);

        Assert.Equal(0, GameContext.State.Settings.MuteMusic);
        GameContext.State.Settings.MuteSound = 5;
        Assert.Equal(5, GameContext.State.Settings.MuteSound);

        Assert.Equal(["Get mute music: 0", "Set mute sound: 5", "Get mute sound: 5"], world.Log);
    }

    [Theory]
    [InlineData(Mode.Easy, 1)]
    [InlineData(Mode.Normal, 2)]
    [InlineData(Mode.Hard, 3)]
    [InlineData(Mode.Continue, 3)]
    [InlineData((Mode)9, 3)]
    public void Each_start_mode_has_its_code(Mode mode, int code) => Assert.Equal(code, GameMode.ModeCode(mode));

    [Fact]
    public void A_new_process_starts_in_easy_mode()
    {
        using (new PrefsWorld())
        {
            GameMode.Mode = Mode.Hard;
            GameContext.State.StartMode.ShowAds = true;
        }
        using var world = new PrefsWorld();

        Assert.Equal(Mode.Easy, GameMode.Mode);
        Assert.False(GameContext.State.StartMode.ShowAds);
        Assert.Equal(LoginStart.NOMARL, GameContext.State.StartMode.state);
    }
}
