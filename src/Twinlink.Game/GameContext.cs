using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Storage;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;

namespace Twinlink.Game;

/// <summary>The one class-level door left to the game's world: the last world the game booted in, and its state. Only
/// the board controllers (and their tests) still go through it and the three forwarding holders below, until their
/// scene builders hand them the world's state as they do every other component.</summary>
public static class GameContext
{
    private static World? _world;
    private static GameState? _state;

    public static World World => _world ?? throw new InvalidOperationException("The game has not been booted.");
    public static GameState State => _state ?? throw new InvalidOperationException("The game has not been booted.");
    public static PreferenceStore Prefs => World.Prefs;
    public static Log Log => World.Log;
    public static RandomSource Random => World.Random;

    internal static void Attach(World world, GameState state) => (_world, _state) = (world, state);
}

/// <summary>The saved game and high-score operations of <see cref="GameContext"/>'s world, for the board controllers.</summary>
public static class SaveData
{
    public static void Save(UserData data, string scene = GameScenes.GamePlay) => GameContext.State.Saves.Save(data, scene);
    public static UserData? Load(SaveLimits? limits = null, string scene = GameScenes.GamePlay) =>
        GameContext.State.Saves.Load(limits, scene);
    public static bool HasSave(string scene = GameScenes.GamePlay) => GameContext.State.Saves.HasSave(scene);
    public static void DeleteSave(string scene = GameScenes.GamePlay) => GameContext.State.Saves.DeleteSave(scene);
    public static void SaveHighScore(ScoreData scoreData, int EasyMode) =>
        GameContext.State.Saves.SaveHighScore(scoreData, EasyMode);
}

/// <summary>The start mode of <see cref="GameContext"/>'s world, for the board controllers.</summary>
public static class GameMode
{
    public static Mode Mode
    {
        get => GameContext.State.StartMode.Mode;
        set => GameContext.State.StartMode.Mode = value;
    }

    public static Mode FreeMode
    {
        get => GameContext.State.StartMode.FreeMode;
        set => GameContext.State.StartMode.FreeMode = value;
    }

    public static void EndContinue() => GameContext.State.StartMode.EndContinue();

    public static int ModeCode() => GameContext.State.StartMode.ModeCode();
    public static int ModeCode(Mode mode) => StartMode.ModeCode(mode);
}

/// <summary>The high-score lists of <see cref="GameContext"/>'s world, for the board controllers' tests.</summary>
public static class HighScore
{
    public static List<ScoreData>? lstHighScoreEasy => GameContext.State.Saves.HighScore.lstHighScoreEasy;
    public static List<ScoreData>? lstHighScoreHard => GameContext.State.Saves.HighScore.lstHighScoreHard;
}
