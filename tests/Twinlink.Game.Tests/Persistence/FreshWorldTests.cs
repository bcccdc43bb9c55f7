using Twinlink.Game.Persistence;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>The class-level holders the board controllers use forget an earlier world as a new process would.</summary>
[Collection("Game")]
public sealed class FreshWorldTests
{
    [Fact]
    public void A_new_process_has_not_loaded_the_lists()
    {
        using (new PrefsWorld()) GameContext.State.Saves.LoadHighScore();
        using var world = new PrefsWorld();

        Assert.Null(GameContext.State.Saves.HighScore.lstHighScoreEasy);
        Assert.Null(GameContext.State.Saves.HighScore.lstHighScoreHard);
    }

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
