using Twinlink.Game.Persistence;

namespace Twinlink.Game.Screens;

/// <summary>What the play shell needs of the board it frames: the score the finish window shows and posts, a new game
/// for the pause dialog's restart and the record that leaving keeps for the menu's continue.</summary>
public interface IFramedBoard
{
    /// <summary>The score of the game in play.</summary>
    int Score { get; }

    /// <summary>Starts a new game at level 1.</summary>
    void Restart();

    /// <summary>The game in play as the saved game the menu's continue restores.</summary>
    UserData SavedRecord();
}
