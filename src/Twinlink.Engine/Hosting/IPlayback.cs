namespace Twinlink.Engine.Hosting;

/// <summary>A recorded game the window plays back step by step, its own input taking the place of the player's.</summary>
public interface IPlayback
{
    /// <summary>Runs the next step of the game; false once the recording has no step left (or stopped on a fault).</summary>
    bool Step();

    /// <summary>What the playback says about itself: where it stands, how it ended, or why it stopped.</summary>
    string Status { get; }
}
