using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Screens;

/// <summary>What the play shell needs of the board it frames: the score the finish window shows, the board's name for
/// the leaderboard, a new game for the pause dialog's restart, whether leaving for the menu asks first, the record
/// that leaving (or closing the window) keeps for the menu's continue, and the finished game and its post.</summary>
public interface IPlayBoard
{
    /// <summary>The score of the game in play.</summary>
    int Score { get; }

    /// <summary>The board a replay and the leaderboard name this game by.</summary>
    string BoardName { get; }

    /// <summary>Whether leaving the board for the menu asks first.</summary>
    bool AsksBeforeLeaving { get; }

    /// <summary>Starts a new game at level 1.</summary>
    void Restart();

    /// <summary>The game in play as the saved game the menu's continue restores.</summary>
    UserData SavedRecord();

    /// <summary>The game that has just ended, as its replay recorded it, or null while none has.</summary>
    FinishedReplay? Finished { get; }

    /// <summary>Posts the game that has just ended to the leaderboard.</summary>
    void PostGame();
}
