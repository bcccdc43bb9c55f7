/*
 * Pins the easing curves to known values, so a change to a formula shows up as a number. One test
 * runs over the whole enum for the end points; the others compare chosen points to five decimals,
 * with and without a given overshoot.
 */
using Twinlink.Engine.Tweening;

namespace Twinlink.Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Read from the enum, so a newly added ease is put through the end point test without an edit
    /// here.
    /// </summary>
    public static TheoryData<EaseType> All => new(Enum.GetValues<EaseType>());

    [Theory]
    [MemberData(nameof(All))]
    public void EveryEaseStartsAtZeroEndsAtOneAndClampsOutside(EaseType ease)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        Assert.Equal(0f, Ease.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The Out rows mirror the In rows as 1 - In(1 - t): InBack gives 0.29419776 at 0.8, so OutBack
    /// gives 0.70580224 at 0.2. The back curves leave the range 0 to 1 between their ends.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3)]
    [InlineData(EaseType.InQuad, 0.5f, 0.25)]
    [InlineData(EaseType.OutQuad, 0.5f, 0.75)]
    [InlineData(EaseType.OutQuad, 0.25f, 0.4375)]
    [InlineData(EaseType.InOutQuad, 0.25f, 0.125)]
    [InlineData(EaseType.InOutQuad, 0.75f, 0.875)]
    [InlineData(EaseType.InCubic, 0.5f, 0.125)]
    [InlineData(EaseType.OutCubic, 0.5f, 0.875)]
    [InlineData(EaseType.InOutCubic, 0.25f, 0.0625)]
    [InlineData(EaseType.InOutCubic, 0.75f, 0.9375)]
    [InlineData(EaseType.InOutSine, 0.5f, 0.5)]
    [InlineData(EaseType.InBack, 0.2f, -0.04645056)]
    [InlineData(EaseType.InBack, 0.5f, -0.0876975)]
    [InlineData(EaseType.InBack, 0.8f, 0.29419776)]
    [InlineData(EaseType.OutBack, 0.2f, 0.70580224)]
    [InlineData(EaseType.OutBack, 0.5f, 1.0876975)]
    [InlineData(EaseType.OutBack, 0.8f, 1.04645056)]
    [InlineData(EaseType.InOutBack, 0.25f, -0.09968184375)]
    [InlineData(EaseType.InOutBack, 0.75f, 1.09968184375)]
    public void EasesMatchTheirClosedFormsWithTheDefaultOvershoot(EaseType ease, float t, double expected) =>
        Assert.Equal(expected, Ease.Evaluate(ease, t), 5);

    /// <summary>
    /// InBack follows t * t * ((s + 1) * t - s). With s = 0 it is the plain cubic, 0.125 at one
    /// half; with s = 3 it is 0.25 * (2 - 3) = -0.25.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InBack, 0.5f, 0.125)]
    [InlineData(EaseType.OutBack, 0.5f, 0.875)]
    [InlineData(EaseType.InBack, 0.5f, -0.25, 3f)]
    public void TheBackEasesTakeTheirOvershoot(EaseType ease, float t, double expected, float overshoot = 0f) =>
        Assert.Equal(expected, Ease.Evaluate(ease, t, overshoot), 5);

    [Fact]
    public void TheDefaultEaseIsQuadraticOut() => Assert.Equal(EaseType.OutQuad, Ease.Default);
}
