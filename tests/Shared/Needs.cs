namespace Twinlink.Tests;

/// <summary>What a test needs from the machine: a display, a program, a server. A missing thing skips the test,
/// except under CI=true, where the machine is set up to have it and its lack must fail the test, not pass as a skip.</summary>
internal static class Needs
{
    /// <summary>True on a continuous-integration machine, which installs everything the tests need.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the test when <paramref name="missing"/> names something it lacks, or fails it under CI=true.</summary>
    public static void Met(string? missing)
    {
        if (missing is null) return;
        if (OnCi) Assert.Fail($"CI=true, but {missing}");
        throw new SkipException(missing);
    }
}
