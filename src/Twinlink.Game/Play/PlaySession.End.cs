using Twinlink.Engine.Objects;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Play;

/// <summary>What the application does with a board's game: the board the shell frames, the saved record and the saves
/// after each step, and the one end of a game for both boards: the time out, the replay's end, the high score and the
/// post.</summary>
public abstract partial class PlaySession
{
    public int Score => currentMoney;

    public bool AsksBeforeLeaving => Settings.AsksBeforeLeaving;

    /// <summary>Starts a new game at level 1.</summary>
    public abstract void Restart();

    public UserData SavedRecord() => GetData();

    public FinishedReplay? Finished => replays?.Finished;

    /// <summary>The saved form of the game now. While a cleared board holds the next level back, the next level comes
    /// in first, so a game left behind the banner is kept at the level it goes on with.</summary>
    public UserData GetData()
    {
        if (Holding)
        {
            StopCoroutine(hold);
            EndHold();
        }
        return state.Record(PicturePiece, (int)(timer?.currentTime ?? 0f), StartMode.ModeCode(PlayedMode), SavedOffers());
    }

    /// <summary>The time is up: the game ends, for either board, in one flow: it stops being in play, the board's
    /// finish shows, and once a removal still running has completed the replay ends and the board's finish goes on;
    /// from there the player keeps the score (<see cref="SaveHighScore"/>) and posts it (<see cref="PostGame"/>).</summary>
    public void TimeIsOut()
    {
        SetState(MainGameState.FINISH);
        TimeUp(AfterEnd);
        ShowFinish();
    }

    /// <summary>What the board shows as soon as its time is up.</summary>
    protected abstract void ShowFinish();

    /// <summary>What the board does once its game has ended (after the pair being removed as the time ran out).</summary>
    protected abstract void AfterEnd();

    /// <summary>Enters the score under the name typed in <see cref="lbName"/> into the list of the start mode, once
    /// per game; the finished game can no longer be continued.</summary>
    public void SaveHighScore()
    {
        if (highScoreSaved)
        {
            Log.Info("The score of this game is already in the high-score list.");
            return;
        }
        highScoreSaved = true;
        gameState.Saves.DeleteSave(playScene);
        var score = new ScoreData(lbName.Alive() ? lbName!.Text : "", currentMoney) { Replay = replays?.Finished?.FileName };
        HighScoreSaved?.Invoke(score);
        gameState.Saves.SaveHighScore(score, StartMode.ModeCode(PlayedMode));
    }

    /// <summary>Raised when the score of the finished game goes into the high-score list.</summary>
    protected event Action<ScoreData>? HighScoreSaved;

    /// <summary>Posts the game that has just ended, with its board, score and replay, to the leaderboard; a game
    /// played back from a replay is not posted again. A game whose last removal is still running is posted once it
    /// has ended.</summary>
    public void PostGame()
    {
        if (afterTimeUp is { } then)
        {
            afterTimeUp = then + PostGame;
            return;
        }
        if (replays is { Playing: false, Finished: { } game })
            leaderboard?.PostToLeaderBoard(game);
    }

    /// <summary>The time is up: the game ends, then <paramref name="then"/> runs. A pair whose removal is running still
    /// counts: the game ends when its removal has completed, so the replay's end, the post and the score lists all
    /// have the score it brought.</summary>
    private void TimeUp(Action then)
    {
        afterTimeUp = then;
        if (removing is null) EndTimedOut();
    }

    // Ends a game whose time ran out, if one waits to end.
    private void EndTimedOut()
    {
        if (afterTimeUp is not { } then) return;
        afterTimeUp = null;
        state.Finish(ReplayFormat.TimeOut);
        then();
    }

    /// <summary>The two numbers the record keeps for hints and reshuffles.</summary>
    protected abstract (int Search, int Reset) SavedOffers();

    /// <summary>Saves the game in play under <see cref="playScene"/>.</summary>
    protected void SaveGameInPlay() => gameState.Saves.Save(GetData(), playScene);

    /// <summary>After each removal, undo and redo that leaves tiles on the board the game is saved, so that a program
    /// ended without a word (a lost display, a crash) keeps it; a cleared board is saved when the next level starts.
    /// A session without a game state (a board alone) keeps nothing.</summary>
    private void KeepProgress()
    {
        if (gameState is not null) SaveGameInPlay();
    }
}
