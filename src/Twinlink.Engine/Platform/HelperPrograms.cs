namespace Twinlink.Engine.Platform;

/// <summary>Finds the desktop's helper programs (the address opener, the idle inhibitor) by their name on the search
/// path, as absolute paths. Starting a program by its bare name would also look in the game's own folder and the
/// folder it was started from, where anyone who can drop a file could put a program of that name; so only absolute
/// search-path folders are looked in, and never those two.</summary>
public sealed class HelperPrograms(string? searchPath, string workingFolder, string programFolder)
{
    /// <summary>The helpers on this process's search path, excluding its working and program folders.</summary>
    public static HelperPrograms FromEnvironment() =>
        new(Environment.GetEnvironmentVariable("PATH"), Environment.CurrentDirectory, AppContext.BaseDirectory);

    /// <summary>The absolute path of the executable file <paramref name="name"/> in the first folder of the search
    /// path that has one, or null when none has.</summary>
    public string? Find(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0) return null;
        var excluded = new[] { Folder(workingFolder), Folder(programFolder) };
        foreach (var entry in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(entry)) continue;
            var folder = Folder(entry);
            if (excluded.Contains(folder, PathComparer)) continue;
            var candidate = Path.Combine(folder, name);
            if (IsExecutableFile(candidate)) return candidate;
        }
        return null;
    }

    private static StringComparer PathComparer =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private static string Folder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
