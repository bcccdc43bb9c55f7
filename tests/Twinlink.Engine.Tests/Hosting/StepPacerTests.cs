using Twinlink.Engine.Hosting;

namespace Twinlink.Engine.Tests.Hosting;

/// <summary>The window's fixed steps: whole steps owed since the last one taken, a cap after a stall, and the fraction
/// of a step already begun carried on.</summary>
public sealed class StepPacerTests
{
    private const double Step = 1.0 / 60.0;

    [Theory]
    [InlineData(0.0, 0, 0.0)]                      // nothing has passed
    [InlineData(Step * 0.99, 0, Step * 0.99)]      // almost a step: none owed yet, the wait goes on
    [InlineData(Step, 1, 0.0)]                     // exactly one step
    [InlineData(Step * 2.5, 2, Step * 0.5)]        // two steps, half the third begun
    [InlineData(0.2, 12, 0.0)]                     // an idle wake of 0.2 s
    [InlineData(0.25, 15, 0.0)]                    // the quarter second: just within the cap
    [InlineData(2.0, 15, 0.0)]                     // a long stall: capped, the rest dropped
    [InlineData(2.0 + Step * 0.5, 15, Step * 0.5)] // dropped, but the begun step's fraction is kept
    public void Takes_the_steps_owed_up_to_the_cap_and_keeps_the_begun_fraction(double elapsed, int steps, double since)
    {
        var pacer = new StepPacer(10.0, Step, maxSteps: 15);

        Assert.Equal(steps, pacer.Take(10.0 + elapsed));
        Assert.Equal(since, pacer.Since(10.0 + elapsed), precision: 9);
        Assert.Equal(0, pacer.Take(10.0 + elapsed));
    }

    [Fact]
    public void Steps_taken_over_many_wakes_add_up_to_the_time_passed()
    {
        var pacer = new StepPacer(0, Step, maxSteps: 15);
        var taken = 0;
        // Wakes at uneven moments over ten seconds, none later than the cap.
        for (var now = 0.0; now < 10.0; now += 0.0137 + (taken % 7) * 0.011) taken += pacer.Take(now);

        Assert.Equal(600, taken + pacer.Owed(10.0));
    }

    [Theory]
    [InlineData(0.0, Step)]
    [InlineData(Step * 0.25, Step * 0.75)]
    [InlineData(Step * 3.5, Step * 0.5)] // steps owed and not taken yet: the next after them
    public void Tells_how_long_until_the_next_step_is_owed(double elapsed, double wait)
    {
        var pacer = new StepPacer(0, Step, maxSteps: 15);

        Assert.Equal(wait, pacer.UntilNext(elapsed), precision: 9);
    }
}
