using System.Globalization;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Replays;

/// <summary>A replay played step by step in a world whose game was attached and which has run nothing yet (the
/// window's playback): each step gives the game the inputs due before it, runs it, and compares the check and end
/// lines due after it.</summary>
public sealed class ReplayPlayback : IPlayback
{
    private readonly World world;
    private readonly ReplayScript script;
    private readonly ReplayPlayer player;
    private int next;
    private string? stopped;

    /// <summary>An idle stretch is one with no input for longer than this many steps; skipping it stops this many
    /// steps before the input that ends it.</summary>
    public const int IdleSteps = 90;
    public const int IdleLead = 30;

    /// <param name="title">The window's title, <see cref="TitleOf"/> the replay's file.</param>
    public ReplayPlayback(World world, ReplayScript script, string title = "Replay")
    {
        (this.world, this.script, Title) = (world, script, title);
        TwinlinkGame.Register(world.Scenes);
        player = new ReplayPlayer(world, () => world.RunFrame(GameHost.FixedStep));
        stopped = player.Begin(script.Header) is { } refused ? "Replay stopped: " + refused : null;
    }

    public string Status => stopped
        ?? (player.Ended
            ? $"Replay ended: {script.End!.Ending} at step {script.End.Step}, score {player.Score}, as recorded"
            : $"Replay of {script.Header.Board}: step {player.Step}, score {player.Score}");

    public string Title { get; }

    /// <summary>True once the game parted from the replay (or the replay could not start it): the status says why.</summary>
    public bool Stopped => stopped is not null;

    public (double Elapsed, double Total) Time =>
        (player.Step * GameHost.FixedStep, (script.End?.Step ?? player.Step) * GameHost.FixedStep);

    /// <summary>"Replay — BOARD, DATE, SCORE": the date the game started, from the name the game gave its file (or
    /// else the file's last change), and the final score of its end line.</summary>
    public static string TitleOf(string file, ReplayScript script)
    {
        var name = Path.GetFileName(file);
        var date = name.Length >= 8 && DateOnly.TryParseExact(name[..8], "yyyyMMdd", CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var day)
            ? day
            : DateOnly.FromDateTime(File.GetLastWriteTimeUtc(file));
        var score = script.End?.Score.ToString(CultureInfo.InvariantCulture) ?? "no end";
        return $"Replay — {script.Header.Board}, {date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}, {score}";
    }

    public bool Skip(double seconds) => RunTo(player.Step + (int)Math.Round(seconds / GameHost.FixedStep));

    public bool SkipIdle()
    {
        var nextInput = script.Entries.Skip(next).OfType<ReplayInput>().FirstOrDefault(i => i.Step > player.Step);
        var until = nextInput?.Step ?? script.End?.Step ?? player.Step;
        return until - player.Step <= IdleSteps || RunTo(until - IdleLead);
    }

    // Steps on to step, or to the end before it.
    private bool RunTo(int step)
    {
        while (player.Step < step)
            if (!Step()) return false;
        return true;
    }

    public bool Step()
    {
        if (stopped is not null || player.Ended) return false;
        var before = player.Step;
        while (next < script.Entries.Count && (Due(script.Entries[next]) || !player.InGame))
        {
            // The game begins in a step of its own, however far off its first input is.
            if (!player.Started && script.Entries[next] is not ReplayPref)
                return player.StartGame() is not { } refused || Stop(refused);
            if (player.Apply(script.Entries[next++]) is { } error) return Stop(error);
            if (player.Ended) return false;
            if (player.Step != before) return true;
        }
        if (next == script.Entries.Count) return Stop("the replay has no end line");
        world.RunFrame(GameHost.FixedStep);
        return true;
    }

    private bool Stop(string why)
    {
        stopped = "Replay stopped: " + why;
        return false;
    }

    // An entry that runs no frame when carried out now.
    private bool Due(ReplayEntry entry) => entry switch
    {
        ReplayInput input => input.Step <= player.Step,
        ReplayCheck check => check.Step < player.Step,
        ReplayEnd { Ending: ReplayFormat.Closed } end => end.Step <= player.Step,
        ReplayEnd end => end.Step < player.Step,
        _ => true,
    };
}
