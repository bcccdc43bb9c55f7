/*
 * Drives a headless ClassicalGame through real taps and calls, then reads the outcome where it
 * lands: the save loaded back from the store, and the platform's sleep timeout.
 */
using Twinlink.Engine.Platform;
using Twinlink.Game.Persistence;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Tests.ClassicalPlay;

/// <summary>What the game keeps while it plays: the saved game follows every removal, undo and redo, and the screen is
/// kept awake only while the game plays.</summary>
public sealed class KeptProgressTests
{
    [Fact]
    public void The_saved_game_follows_every_removal_undo_and_redo()
    {
        using var game = new ClassicalGame();
        var g = game.Game;
        game.Seconds(3.5);

        // Flattens both matrices to compare them cell by cell, border ring included; time is cut
        // to whole seconds, so 296.7 on the timer matches a saved 296.
        void AssertSavedAsShown(string after)
        {
            var saved = game.State.Saves.Load()!;
            Assert.True(g.Matrix.Cast<int>().SequenceEqual(saved.GetMatrix().Cast<int>()), $"the board after {after}");
            Assert.Equal((g.currentMoney, (int)game.Parts.Timer.currentTime), (saved.Coint, saved.Time));
        }

        Assert.True(game.TapAMove());
        game.Seconds(1);
        // A score above zero keeps the score comparison from passing on an untouched game.
        Assert.True(g.currentMoney > 0);
        AssertSavedAsShown("a removal");
        Assert.True(game.TapAMove());
        game.Seconds(1);
        AssertSavedAsShown("a second removal");
        // No frame runs between this call and the check, so the save must be written before Undo
        // returns; Redo likewise.
        Assert.True(g.Undo());
        AssertSavedAsShown("an undo");
        Assert.True(g.Redo());
        AssertSavedAsShown("a redo");
    }

    [Fact]
    public void The_screen_is_kept_awake_while_playing_and_given_back_on_a_pause_and_on_leaving()
    {
        using var game = new ClassicalGame();
        var platform = game.World.Platform;
        Assert.Equal(SleepTimeout.NeverSleep, platform.SleepTimeout);

        game.Shell.btnMenuPause_Click();
        game.Seconds(1);
        Assert.Equal(SleepTimeout.SystemSetting, platform.SleepTimeout);

        // Hiding the window is the only resume signal given here; one frame later the shell must
        // be playing again.
        game.Shell.pauseWindows!.SetActive(false);
        game.Frames(1);
        Assert.Equal(MainGameState.PLAYING, game.Shell.mainGameState);
        Assert.Equal(SleepTimeout.NeverSleep, platform.SleepTimeout);

        game.Shell.GameObject.Destroy();
        game.Frames(1);
        Assert.Equal(SleepTimeout.SystemSetting, platform.SleepTimeout);
    }
}
