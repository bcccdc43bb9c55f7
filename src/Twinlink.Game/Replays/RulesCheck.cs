using System.Diagnostics;
using Twinlink.Game.Play;

namespace Twinlink.Game.Replays;

/// <summary>Checks a replay on the rules of play alone (<see cref="PlayState"/>), with no world, scene or view: the
/// presses of the pointer land on tiles placed by the play screen's own layout, removals, level changes and the time
/// bar take the frames the game gives them. It says what the game reached only when it can tell exactly, and only for
/// a game that ran out of time and whose check and end lines it reaches; for anything else (a key, a control, a press
/// too near an edge or on something moving, a window, a saved game, a day's board, a line it does not reach) it
/// cannot decide and returns null, and the game itself must check the replay (<see cref="ReplayVerifier"/>). It never
/// refuses a replay: a replay that parts from what it says is left to the game, which names the fault.</summary>
public static class RulesCheck
{
    /// <summary>What the replay's game reached, exactly as <see cref="ReplayVerifier.Verify"/> gives it, or null when
    /// the rules alone cannot tell. A cancelled check throws <see cref="OperationCanceledException"/>.</summary>
    public static ReplayOutcome? TryVerify(string replayText, ReplayLimits limits, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(replayText);
        ArgumentNullException.ThrowIfNull(limits);
        if (replayText.Length > limits.MaxBytes || System.Text.Encoding.UTF8.GetByteCount(replayText) > limits.MaxBytes)
            return null;
        ReplayScript script;
        try
        {
            script = ReplayScript.Parse(replayText, limits.GameVersions);
        }
        catch (ReplayRefusedException)
        {
            return null;
        }
        return TryPlay(script, limits, cancel);
    }

    /// <summary>As <see cref="TryVerify"/>, for a replay read already.</summary>
    public static ReplayOutcome? TryPlay(ReplayScript script, ReplayLimits limits, CancellationToken cancel) =>
        TryPlay(script, limits, cancel, out _);

    /// <summary>As <see cref="TryPlay(ReplayScript, ReplayLimits, CancellationToken)"/>; <paramref name="why"/> says
    /// why the rules alone cannot decide, when they cannot.</summary>
    public static ReplayOutcome? TryPlay(ReplayScript script, ReplayLimits limits, CancellationToken cancel, out string? why)
    {
        why = "the replay is not of a game that ran out of time on a board the rules alone follow";
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(limits);
        var header = script.Header;
        if (script.End is not { Ending: ReplayFormat.TimeOut } end || end.Step > limits.MaxSteps
            || header.Saved is not null || !ReplayFormat.Boards.Contains(header.Board)
            || ReplayVerifier.Unrankable(script) is not null)
            return null;
        var clock = Stopwatch.StartNew();
        var game = new RulesGame(header.Board, header.Seed, PlayScreenHits.Of(header.Board));
        var ended = false;
        foreach (var entry in script.Entries)
        {
            cancel.ThrowIfCancellationRequested();
            why = $"line {entry.Line}: " + (ended ? "a command after the end" : "the check took too long");
            if (ended || clock.Elapsed > limits.MaxTime) return null;
            why = $"line {entry.Line}: ";
            switch (entry)
            {
                case ReplayInput input:
                    if (!game.RunTo(input.Step, cancel) || !game.Give(input.Input))
                    {
                        why += game.Why ?? "an input the rules do not follow";
                        return null;
                    }
                    break;
                case ReplayCheck check:
                    if (!game.RunTo(check.Step + 1, cancel) || game.LastCheck != (check.Step, check.Level, check.Score))
                    {
                        why += game.Why ?? $"the rules reach the check {game.LastCheck}";
                        return null;
                    }
                    break;
                case ReplayEnd last:
                    if (!game.RunTo(last.Step + 1, cancel) || game.EndStep != last.Step || game.Score != last.Score
                        || last.Ending != ReplayFormat.TimeOut)
                    {
                        why += game.Why ?? $"the rules end at step {game.EndStep} with the score {game.Score}";
                        return null;
                    }
                    ended = true;
                    break;
                default:
                    return null;
            }
        }
        why = null;
        return new ReplayOutcome(header.Board, game.Score, ReplayFormat.TimeOut, end.Step, header.Seed, script.Game,
            null, ReplayVerifier.InputsPerMinute(script, end.Step), game.Gaps.Least);
    }
}
