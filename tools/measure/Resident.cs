namespace Twinlink.Measure;

/// <summary>Where a process's resident memory is, from its mappings in /proc/PID/smaps, in MiB: the native heap,
/// anonymous mappings (the managed heap, thread arenas of malloc, driver buffers and textures, stacks), the software
/// renderer's shader compiler, the rest of the GL driver, the .NET runtime and its libraries, the window library
/// and the game's own assemblies, and everything else.</summary>
internal sealed record Resident(IReadOnlyDictionary<string, double> Parts)
{
    /// <summary>The parts in the order they are printed.</summary>
    public static readonly string[] Names =
        ["native heap", "anonymous", "shader compiler", "GL driver", ".NET runtime", "window library and game", "other"];

    public double Total => Parts.Values.Sum();

    public double this[string part] => Parts.TryGetValue(part, out var v) ? v : 0;

    public static Resident Of(int pid)
    {
        var parts = Names.ToDictionary(n => n, _ => 0.0);
        var part = "other";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0) continue;
            if (fields[0].Contains('-') && fields[0].IndexOf(':') < 0)
                part = PartOf(fields.Length > 5 ? string.Join(' ', fields[5..]) : "");
            else if (fields[0] == "Rss:") parts[part] += long.Parse(fields[1]) / 1024.0;
        }
        return new Resident(parts);
    }

    private static string PartOf(string path)
    {
        if (path == "[heap]") return "native heap";
        if (path.Length == 0 || path.StartsWith("[anon", StringComparison.Ordinal) || path == "[stack]"
            || path.StartsWith("/memfd:", StringComparison.Ordinal)) return "anonymous";
        var file = Path.GetFileName(path);
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "shader compiler";
        if (file.StartsWith("libgallium", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal)
            || file.StartsWith("libGL", StringComparison.Ordinal) || file.StartsWith("libEGL", StringComparison.Ordinal)
            || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libdrm", StringComparison.Ordinal))
            return "GL driver";
        if (path.Contains("/dotnet/", StringComparison.Ordinal)) return ".NET runtime";
        if (file.StartsWith("libraylib", StringComparison.Ordinal) || file.StartsWith("Twinlink", StringComparison.Ordinal)
            || file.StartsWith("Raylib", StringComparison.Ordinal)) return "window library and game";
        return "other";
    }
}
