using Twinlink.Engine.Objects;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Replays;

/// <summary>Plays a replay in a world whose scenes are registered and which has run no frame yet: the header starts
/// the game directly (board, seed, saved record; no menu before it), then each command in turn runs the game to its
/// step and gives it the input, or compares the game with the check or end line. <paramref name="runFrame"/> runs one
/// frame of the world, drawn or not.</summary>
public sealed class ReplayPlayer(World world, Action runFrame)
{
    private bool started;

    private ReplayRecorder Recorder => GameWorld.Of(world).Replays;

    /// <summary>True once the game has reached its end line.</summary>
    public bool Ended { get; private set; }

    /// <summary>True once the frame that builds the play scene has run.</summary>
    public bool Started => started;

    /// <summary>Runs the frame that builds the play scene, unless it has run; null when the game began, else why not.</summary>
    public string? StartGame() => started ? null : Start();

    /// <summary>True while the replay's game goes on.</summary>
    public bool InGame => Recorder.InGame;

    /// <summary>The score of the game.</summary>
    public long Score => Recorder.Score;

    /// <summary>The steps the game has run.</summary>
    public int Step => Recorder.Step;

    /// <summary>Sets the world up for the game of <paramref name="header"/> and loads its play scene; null when done,
    /// else why not.</summary>
    public string? Begin(ReplayHeader header)
    {
        if (world.Clock.FrameCount > 0 || Recorder.Playing)
            return "a replay starts its game itself: \"replay\" must come first, before any frame has run";
        var state = GameWorld.Of(world).State;
        var daily = DailyChallenge.TryParseBoard(header.Board, out var day);
        var scene = header.Board == ReplayFormat.Classical ? GameScenes.GamePlay
            : daily ? GameScenes.Daily
            : GameScenes.FreeBoard;
        if (daily) GameWorld.Of(world).Daily.Next = new DailyGame(day, DailyKind.Practice);
        state.StartMode.FreeMode = header.Board switch
        {
            ReplayFormat.FreeNormal => Mode.Normal,
            ReplayFormat.FreeHard => Mode.Hard,
            _ => Mode.Easy,
        };
        if (header.Saved is { } saved)
        {
            state.Saves.StoreRecord(saved, scene);
            state.StartMode.Mode = Mode.Continue;
        }
        Recorder.PlayNext(header.Seed);
        world.Scenes.LoadScene(scene);
        return null;
    }

    /// <summary>Carries out one command after the header; null when done, else how the game parted from the replay.</summary>
    public string? Apply(ReplayEntry entry)
    {
        if (entry is ReplayPref pref)
        {
            if (started) return $"{Where(pref)}preferences are set before the game starts";
            world.Prefs.SetInt(pref.Key, pref.Value);
            return null;
        }
        if (Ended) return $"{Where(entry)}the game has ended";
        if (!started && Start() is { } notStarted) return notStarted;
        switch (entry)
        {
            case ReplayInput input:
                return RunTo(input.Step, input)
                       ?? (ReplayInputs.Apply(world, input.Input) is { } refused ? $"{Where(input)}{refused}" : null);
            case ReplayCheck check:
                if (RunTo(check.Step + 1, check) is { } early) return early;
                var seen = Recorder.LastCheck;
                return seen == (check.Step, check.Level, check.Score)
                    ? null
                    : $"{Where(check)}the replay says step {check.Step} cleared level {check.Level} with the score "
                      + $"{check.Score}, but the game " + (seen is { } s && s.Step == check.Step
                          ? $"cleared level {s.Level} with the score {s.Score}"
                          : $"cleared no level at that step (its score is {Recorder.Score})");
            case ReplayEnd end:
                var ran = end.Ending == ReplayFormat.Closed ? RunTo(end.Step, end) : RunTo(end.Step + 1, end);
                if (ran is not null) return ran;
                if (end.Ending == ReplayFormat.Closed)
                {
                    world.NotifyQuit();
                    runFrame();
                }
                Ended = true;
                return Recorder.Finished is { } f && Recorder.EndStep == end.Step && f.Ending == end.Ending
                                                  && f.Score == end.Score
                    ? null
                    : $"{Where(end)}the replay says the game ended at step {end.Step} ({end.Ending}) with the "
                      + $"score {end.Score}, but at that step the game " + (Recorder.Finished is { } g
                          ? $"had ended at step {Recorder.EndStep} ({g.Ending}) with the score {g.Score}"
                          : $"goes on, with the score {Recorder.Score}");
            default:
                return $"{Where(entry)}a replay cannot carry this command out";
        }
    }

    // Where a message is about: the replay's line, when the entry was read from a whole replay.
    private static string Where(ReplayEntry entry) => entry.Line > 0 ? $"line {entry.Line}: " : "";

    // The frame that builds the play scene, whose game then begins.
    private string? Start()
    {
        started = true;
        runFrame();
        return Recorder.InGame ? null : "the replay's game did not start";
    }

    // Runs the game until it has run `steps` steps; refused when it is past them already or ends first.
    private string? RunTo(int steps, ReplayEntry entry)
    {
        if (Recorder.Step > steps)
            return $"{Where(entry)}its step comes before step {Recorder.Step - 1}, which the game has run already";
        while (Recorder.Step < steps)
        {
            if (!Recorder.InGame)
                return $"{Where(entry)}the game ended at step {Recorder.EndStep} ({Recorder.Finished?.Ending}, score "
                       + $"{Recorder.Finished?.Score}), before step {steps - 1} that the replay goes on to";
            runFrame();
        }
        return null;
    }
}
