using Twinlink.Game.Scenes;
using Xunit.Abstractions;

namespace Twinlink.Game.Tests.Screens;

/// <summary>Random walks through both play screens check the one rule of their windows: either the game plays, with
/// no window shown and the board within reach of a tap, or a window shows and the level time stands still. See
/// <see cref="DialogWalk"/> for the steps and the checks.</summary>
[Trait("Category", "Stress")]
public class DialogRuleTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(GameScenes.GamePlay)]
    [InlineData(GameScenes.FreeBoard)]
    public void No_order_of_window_actions_keys_taps_and_waits_locks_the_board_while_the_time_runs(string scene)
    {
        var run = StressRun.FromEnvironment(shortSequences: 60, longSequences: 3000, maxSteps: 30);
        var figures = new WalkFigures();
        output.WriteLine($"{scene}: {run.Describe()}");
        foreach (var seed in run.Seeds)
        {
            using var walk = new DialogWalk(scene, seed, figures);
            walk.Run(run.MaxSteps);
        }
        output.WriteLine($"{scene}: {figures}");
    }
}

/// <summary>The size of a stress run: a short one by default, a long one with <c>TWINLINK_STRESS=long</c>, and one
/// sequence alone with <c>TWINLINK_STRESS_SEED=N</c>. Short runs take the seeds from 1 on, so that they repeat; long
/// runs start at a seed taken from the clock.</summary>
internal sealed record StressRun(IReadOnlyList<int> Seeds, int MaxSteps, bool Long)
{
    public static StressRun FromEnvironment(int shortSequences, int longSequences, int maxSteps)
    {
        var isLong = string.Equals(Environment.GetEnvironmentVariable("TWINLINK_STRESS"), "long",
            StringComparison.OrdinalIgnoreCase);
        if (int.TryParse(Environment.GetEnvironmentVariable("TWINLINK_STRESS_SEED"), out var one))
            return new StressRun([one], maxSteps, isLong);
        var first = isLong ? Environment.TickCount & 0xFFFFFF : 1;
        return new StressRun([.. Enumerable.Range(first, isLong ? longSequences : shortSequences)], maxSteps, isLong);
    }

    public string Describe() =>
        $"{(Long ? "long" : "short")} run, {Seeds.Count} sequences of up to {MaxSteps} steps, seeds {Seeds[0]}"
        + (Seeds.Count > 1 ? $" to {Seeds[^1]}" : "")
        + " (TWINLINK_STRESS_SEED=N replays one)";
}
