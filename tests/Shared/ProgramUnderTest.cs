namespace Twinlink.Tests;

/// <summary>The program the process tests start: the build beside the tests, run by the .NET host
/// (<c>dotnet Twinlink.dll</c>), or the native program that <see cref="Variable"/> names, such as the ahead-of-time
/// build of the Linux package, so that the same cases run against both.</summary>
internal static class ProgramUnderTest
{
    /// <summary>The environment variable naming a native program to test in place of the library beside the tests.</summary>
    public const string Variable = "TWINLINK_PROGRAM";

    /// <summary>The program's path: the native program, or the library the host runs.</summary>
    public static string Path => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } program
        ? System.IO.Path.GetFullPath(program)
        : System.IO.Path.Combine(AppContext.BaseDirectory, "Twinlink.dll");

    /// <summary>The folder the program runs from, with its assets and native libraries.</summary>
    public static string Folder => System.IO.Path.GetDirectoryName(Path)!;

    /// <summary>The command that starts <paramref name="program"/> (by default <see cref="Path"/>), before its own
    /// arguments: the .NET host and the library, or the native program alone.</summary>
    public static List<string> Command(string? program = null)
    {
        program ??= Path;
        return program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? [DotnetHost(), program] : [program];
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
