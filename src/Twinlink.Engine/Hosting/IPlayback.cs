namespace Twinlink.Engine.Hosting;

/// <summary>A recorded game the window plays back step by step, its own input taking the place of the player's.</summary>
public interface IPlayback
{
    /// <summary>Runs the next step of the game; false once the recording has no step left (or stopped on a fault).</summary>
    bool Step();

    /// <summary>What the playback says about itself: where it stands, how it ended, or why it stopped.</summary>
    string Status { get; }

    /// <summary>The title of the window it plays in.</summary>
    string Title { get; }

    /// <summary>The game time played back so far and the whole recording's, in seconds.</summary>
    (double Elapsed, double Total) Time { get; }

    /// <summary>Plays <paramref name="seconds"/> of game time at once; false once the recording has no step left.</summary>
    bool Skip(double seconds);

    /// <summary>Plays at once up to shortly before the next input, when that is further off than a short pause; false
    /// once the recording has no step left.</summary>
    bool SkipIdle();
}
