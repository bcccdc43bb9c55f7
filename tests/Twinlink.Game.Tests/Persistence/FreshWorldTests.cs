using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>A new world of the game starts with none of what an earlier world loaded or set, as a new process would.</summary>
public sealed class FreshWorldTests
{
    [Fact]
    public void A_new_world_has_not_loaded_the_lists()
    {
        using (var earlier = new PrefsWorld()) earlier.State.Saves.LoadHighScore();
        using var world = new PrefsWorld();

        Assert.Null(world.State.Saves.HighScore.lstHighScoreEasy);
        Assert.Null(world.State.Saves.HighScore.lstHighScoreHard);
    }

    [Fact]
    public void A_new_world_starts_in_easy_mode()
    {
        using (var earlier = new PrefsWorld())
        {
            earlier.State.StartMode.Mode = Mode.Hard;
            earlier.State.StartMode.ShowAds = true;
        }
        using var world = new PrefsWorld();

        Assert.Equal(Mode.Easy, world.State.StartMode.Mode);
        Assert.False(world.State.StartMode.ShowAds);
        Assert.Equal(LoginStart.NOMARL, world.State.StartMode.state);
    }
}
