using Twinlink.Engine.Hosting;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Replays;

/// <summary>How much a replay may ask of its check: its steps, the time it may take, and the size of its text.</summary>
public sealed record ReplayLimits(int MaxSteps, TimeSpan MaxTime, int MaxBytes)
{
    /// <summary>Three hours of play, a minute of checking, 32 MiB of text.</summary>
    public static ReplayLimits Default { get; } = new(3 * 60 * 60 * 60, TimeSpan.FromMinutes(1), 32 << 20);
}

/// <summary>What a checked replay reached: its board, its final score, how it ended, and its steps.</summary>
public sealed record ReplayOutcome(string Board, long Score, string Ending, int Steps);

/// <summary>A replay that cannot be taken, with the reason a player can read.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>Checks a replay by playing its game again, headless and in memory: no window, display, sound, files or
/// current folder; the pictures and sounds are read from the assets next to the game. Each call plays in a world of
/// its own, so calls may run on several threads at once.</summary>
public static class ReplayVerifier
{
    /// <summary>The assets shipped next to the game's assembly.</summary>
    public static string AssetsRoot { get; } = Path.Combine(
        Path.GetDirectoryName(typeof(ReplayVerifier).Assembly.Location) is { Length: > 0 } folder
            ? folder
            : AppContext.BaseDirectory,
        "assets");

    /// <summary>Runs the replay headless and returns what the game reached; throws <see cref="ReplayRefusedException"/>
    /// when the text is not a replay, its format or game version is unknown, it exceeds the limits, it parts from its
    /// own check or end lines, or its game did not end. A cancelled check throws <see cref="OperationCanceledException"/>.</summary>
    public static ReplayOutcome Verify(string replayText, ReplayLimits limits, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(replayText);
        ArgumentNullException.ThrowIfNull(limits);
        if (replayText.Length > limits.MaxBytes || System.Text.Encoding.UTF8.GetByteCount(replayText) > limits.MaxBytes)
            throw new ReplayRefusedException($"The replay is larger than the {limits.MaxBytes} bytes allowed.");
        var script = ReplayScript.Parse(replayText);
        using var host = new HeadlessHost(HostServices.InMemory(0, AssetsRoot));
        try
        {
            return Play(host, script, limits, cancel);
        }
        finally
        {
            host.World.DestroyAll();
        }
    }

    /// <summary>Plays a replay read already in <paramref name="host"/>, which has run nothing yet, as fast as it goes;
    /// refuses as <see cref="Verify"/> does. The world is left as the game's end left it.</summary>
    public static ReplayOutcome Play(GameHost host, ReplayScript script, ReplayLimits limits, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(script);
        if (script.End is not { } end)
            throw new ReplayRefusedException("The game of this replay did not end: it has no end line.");
        if (end.Step > limits.MaxSteps)
            throw new ReplayRefusedException(
                $"The replay runs {end.Step} steps, more than the {limits.MaxSteps} allowed.");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(limits.MaxTime);
        TwinlinkGame.Attach(host.World);
        // Every step first looks at the clock and the caller, so a long stretch without input stops in time too.
        var player = new ReplayPlayer(host.World, () =>
        {
            if (deadline.IsCancellationRequested) Stop(limits, cancel);
            host.World.RunFrame(GameHost.FixedStep);
        });
        try
        {
            TwinlinkGame.Register(host.World.Scenes);
            Refuse(player.Begin(script.Header));
            foreach (var entry in script.Entries) Refuse(player.Apply(entry));
        }
        finally
        {
            GameWorld.Of(host.World).Replays.Close();
        }
        var finished = GameWorld.Of(host.World).Replays.Finished!;
        return new ReplayOutcome(finished.Board, finished.Score, finished.Ending, end.Step);
    }

    private static void Stop(ReplayLimits limits, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        throw new ReplayRefusedException(
            $"The replay took longer than the {limits.MaxTime.TotalSeconds:0.#} s a check may take.");
    }

    private static void Refuse(string? error)
    {
        if (error is not null) throw new ReplayRefusedException(error);
    }
}
