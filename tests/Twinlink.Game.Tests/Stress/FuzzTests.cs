using Xunit.Abstractions;

namespace Twinlink.Game.Tests.Stress;

/// <summary>Seeded random play in both play scenes (see <see cref="FuzzRun"/>). The short form plays one run per
/// scene, the long form ten; each run prints its seed and figures, and a failing run leaves a script that replays it.</summary>
[Trait("Category", "Stress")]
public sealed class FuzzTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("GamePlay", 1000)]
    [InlineData("FreeBoard", 2000)]
    public void Random_play_keeps_the_board_the_dialogs_and_the_stored_records_sound(string scene, int firstSeed)
    {
        var (runs, events) = StressForm.Long ? (10, 10_000) : (1, 2_500);
        var failures = new List<string>();
        foreach (var seed in StressForm.Seeds(firstSeed, runs))
        {
            using var game = new DrivenGame(seed);
            var run = new FuzzRun(game);
            run.Run(scene, events);
            output.WriteLine($"seed {seed}, {scene}, {StressForm.Name} form: {run.Figures()}");
            if (run.Failures.Count == 0) continue;
            var script = game.WriteScript($"fuzz-{scene}");
            foreach (var failure in run.Failures) output.WriteLine($"seed {seed} FAILED at {failure}");
            output.WriteLine($"  replay: TWINLINK_STRESS_SEED={seed}, or the script {script}");
            failures.AddRange(run.Failures.Select(f => $"seed {seed}, {scene}: {f} (replay script {script})"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
