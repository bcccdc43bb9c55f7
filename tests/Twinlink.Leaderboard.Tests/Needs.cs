namespace Twinlink.Leaderboard.Tests;

/// <summary>What a test needs from the machine. A missing thing skips the test, except under CI=true, where the
/// machine is set up to have it and its lack fails the test.</summary>
internal static class Needs
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void Met(string? missing)
    {
        if (missing is null) return;
        if (OnCi) Assert.Fail($"CI=true, but {missing}");
        throw new SkipException(missing);
    }
}
