using System.Diagnostics;

namespace Twinlink.Window.Tests;

/// <summary>A display for the window tests: the one in $DISPLAY when set, else a private Xvfb server on a free
/// display number, stopped again at the end. When neither is possible the tests are skipped, with the reason.</summary>
public sealed class DisplayFixture : IDisposable
{
    private const int FirstNumber = 90, LastNumber = 199;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private readonly Process? _server;

    public DisplayFixture()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            Display = display;
            return;
        }
        if (Tools.Find("Xvfb") is not { } xvfb)
        {
            SkipReason = "no display: $DISPLAY is not set and Xvfb is not installed";
            return;
        }
        if (StartXvfb(xvfb, "1280x800x24") is { } started) (_server, Display) = started;
        if (Display is null) SkipReason = "Xvfb did not start on any free display number";
    }

    /// <summary>Starts a private Xvfb server with one screen of <paramref name="screen"/> (<c>WxHxDepth</c>) on the
    /// first free display number; null when it starts on none.</summary>
    internal static (Process Server, string Display)? StartXvfb(string xvfb, string screen)
    {
        for (var n = FirstNumber; n <= LastNumber; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var server = Process.Start(new ProcessStartInfo(xvfb)
            {
                ArgumentList = { $":{n}", "-screen", "0", screen, "-nolisten", "tcp" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var watch = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && watch.Elapsed < StartTimeout)
                Thread.Sleep(50);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (server, $":{n}");
            Stop(server);
        }
        return null;
    }

    /// <summary>The display to open windows on, or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>Why the tests cannot run, or null.</summary>
    public string? SkipReason { get; }

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
    }

    /// <summary>Asks the server to end (so it removes its socket and lock file), then insists.</summary>
    internal static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString()])) term.WaitForExit(5000);
            if (!server.WaitForExit(5000)) server.Kill();
        }
        server.Dispose();
    }
}

/// <summary>The tests that open windows share one display, started once and stopped after the last of them.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}

/// <summary>Programs the tests call.</summary>
internal static class Tools
{
    /// <summary>The full path of <paramref name="name"/> on $PATH, or null.</summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);

    /// <summary>Runs a program to its end and returns its standard output; throws when it fails.</summary>
    public static string Run(string display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display },
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }
}
