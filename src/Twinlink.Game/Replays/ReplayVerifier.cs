using System.Diagnostics.CodeAnalysis;
using Twinlink.Engine.Hosting;
using Twinlink.Game.Daily;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Replays;

/// <summary>How much a replay may ask of its check: its steps, the time it may take, and the size of its text; and
/// the game versions besides this game's own whose replays are played (versions that play by the same rules).</summary>
public sealed record ReplayLimits(int MaxSteps, TimeSpan MaxTime, int MaxBytes)
{
    /// <summary>Three hours of play, a minute of checking, 32 MiB of text, this game's own version only.</summary>
    public static ReplayLimits Default { get; } = new(3 * 60 * 60 * 60, TimeSpan.FromMinutes(1), 32 << 20);

    public IReadOnlyCollection<string> GameVersions { get; init; } = [];
}

/// <summary>What a checked replay reached: its board, its final score, how it ended, its steps and seed, the game the
/// server issued for it (null when it names none), why it cannot be ranked (null when it can), and what a later review
/// of a score would look at: the inputs a person gave per minute of play (presses of the pointer, a button or a key,
/// and typed text) and the fewest steps between two removals (null with fewer than two).</summary>
public sealed record ReplayOutcome(string Board, long Score, string Ending, int Steps, int Seed, string? Game,
    string? Unrankable, double InputsPerMinute, int? LeastRemovalGap);

/// <summary>A replay that cannot be taken, with the reason a player can read.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>Checks a replay by playing its game again, headless and in memory: no window, display, sound, files or
/// current folder; the pictures and sounds are read from the assets next to the game. Each call plays in a world of
/// its own, so calls may run on several threads at once.</summary>
public static class ReplayVerifier
{
    /// <summary>The assets shipped next to the game's assembly.</summary>
    public static string AssetsRoot { get; } = Path.Combine(GameFolder(), "assets");

    // A program built into one file has no assembly files: its assets are beside the program.
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An empty location falls back to the program's folder.")]
    private static string GameFolder() =>
        Path.GetDirectoryName(typeof(ReplayVerifier).Assembly.Location) is { Length: > 0 } folder
            ? folder
            : AppContext.BaseDirectory;

    /// <summary>Runs the replay headless and returns what the game reached; throws <see cref="ReplayRefusedException"/>
    /// when the text is not a replay, its format or game version is unknown, it exceeds the limits, it names a day's
    /// board with a seed not that day's, it parts from its own check or end lines, or its game did not end. A cancelled
    /// check throws <see cref="OperationCanceledException"/>.</summary>
    public static ReplayOutcome Verify(string replayText, ReplayLimits limits, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(replayText);
        ArgumentNullException.ThrowIfNull(limits);
        if (replayText.Length > limits.MaxBytes || System.Text.Encoding.UTF8.GetByteCount(replayText) > limits.MaxBytes)
            throw new ReplayRefusedException($"The replay is larger than the {limits.MaxBytes} bytes allowed.");
        var script = ReplayScript.Parse(replayText, limits.GameVersions);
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
        if (DailyChallenge.TryParseBoard(script.Header.Board, out var day) && script.Header.Seed != DailyChallenge.Seed(day))
            throw new ReplayRefusedException(
                $"The replay plays {script.Header.Board} with the seed {script.Header.Seed}, not that day's seed {DailyChallenge.Seed(day)}.");
        // The time is read on every step: a timer's cancel may come late when every pool thread is busy.
        var checking = System.Diagnostics.Stopwatch.StartNew();
        TwinlinkGame.Attach(host.World);
        var gaps = new RemovalGaps();
        // Every step first looks at the clock and the caller, so a long stretch without input stops in time too.
        var player = new ReplayPlayer(host.World, () =>
        {
            if (cancel.IsCancellationRequested || checking.Elapsed > limits.MaxTime) Stop(limits, cancel);
            var before = GameWorld.Of(host.World).Replays.Score;
            host.World.RunFrame(GameHost.FixedStep);
            var replays = GameWorld.Of(host.World).Replays;
            if (replays.InGame && replays.Score > before) gaps.Removed(replays.Step);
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
        return new ReplayOutcome(finished.Board, finished.Score, finished.Ending, end.Step, script.Header.Seed, script.Game,
            Unrankable(script), InputsPerMinute(script, end.Step), gaps.Least);
    }

    /// <summary>Why the replay's game cannot go on a leaderboard, or null when it can: it continues a saved game, sets
    /// a preference (a preset start level) before its game, or holds an input no person gives (the script driver's own
    /// commands, such as <c>click HANDLER</c> and <c>type FIELD TEXT</c>). Known without playing the game.</summary>
    public static string? Unrankable(ReplayScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (script.Header.Saved is not null) return "the replay continues a saved game, whose start cannot be checked";
        foreach (var entry in script.Entries)
            switch (entry)
            {
                case ReplayPref pref:
                    return $"line {pref.Line}: the replay sets {pref.Key} before its game: a ranked game starts as "
                           + "the menus start it";
                case ReplayInput input when !PersonInputs.Contains(FirstWord(input.Input)):
                    return $"line {input.Line}: \"{FirstWord(input.Input)}\" is a script's command, not a person's input";
            }
        return null;
    }

    // What a person can give the game: the pointer, its other buttons, keys, typed text, focus and window changes.
    private static readonly HashSet<string> PersonInputs = ["pointer", "button", "key", "keyup", "mods", "text", "focus", "window"];

    private static string FirstWord(string input) => input.Split(' ', 2)[0];

    // Presses of the pointer, of a button or a key, and typed text, per minute of play.
    internal static double InputsPerMinute(ReplayScript script, int steps)
    {
        var presses = script.Entries.OfType<ReplayInput>().Count(i =>
            i.Input.StartsWith("pointer down", StringComparison.Ordinal)
            || i.Input.StartsWith("button down", StringComparison.Ordinal)
            || i.Input.StartsWith("key ", StringComparison.Ordinal)
            || i.Input.StartsWith("text ", StringComparison.Ordinal));
        return steps == 0 ? 0 : presses * (60.0 * 60) / steps;
    }

    /// <summary>The fewest steps between two removals seen so far: a removal is a step in which the score rose.</summary>
    internal sealed class RemovalGaps
    {
        private int? last;

        public int? Least { get; private set; }

        public void Removed(int step)
        {
            if (last is { } previous && (Least is null || step - previous < Least)) Least = step - previous;
            last = step;
        }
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
