using System.Diagnostics;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Platform;

public enum SleepTimeout
{
    /// <summary>The desktop's own idle rules apply.</summary>
    SystemSetting,
    /// <summary>Keep the screen awake while the game runs.</summary>
    NeverSleep,
}

/// <summary>What the game asks of the desktop around it.</summary>
public interface IPlatform
{
    SleepTimeout SleepTimeout { get; set; }

    /// <summary>Opens a web address outside the game. Only http and https addresses are opened; returns false
    /// (and logs why) for anything else or when no opener is available.</summary>
    bool OpenUrl(string url);

    /// <summary>Every address handed out so far, for the record.</summary>
    IReadOnlyList<string> OpenedUrls { get; }

    /// <summary>Starts another run of this program with <paramref name="arguments"/> beside this one; returns false
    /// (and logs why) when it cannot.</summary>
    bool RunProgram(IReadOnlyList<string> arguments);

    /// <summary>The arguments of every run started so far, for the record.</summary>
    IReadOnlyList<IReadOnlyList<string>> ProgramRuns { get; }
}

/// <summary>Checks an address before it leaves the game.</summary>
public static class SafeUrl
{
    public static bool IsWebAddress(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>A platform that does nothing outside the game: addresses are checked and recorded only.</summary>
public sealed class RecordingPlatform(Log log) : IPlatform
{
    private readonly List<string> _opened = new();
    private readonly List<IReadOnlyList<string>> _runs = new();

    public SleepTimeout SleepTimeout { get; set; }
    public IReadOnlyList<string> OpenedUrls => _opened;
    public IReadOnlyList<IReadOnlyList<string>> ProgramRuns => _runs;

    public bool RunProgram(IReadOnlyList<string> arguments)
    {
        _runs.Add([.. arguments]);
        log.Info($"Run the program with: {string.Join(' ', arguments)}");
        return true;
    }

    public bool OpenUrl(string url)
    {
        if (!SafeUrl.IsWebAddress(url, out var uri))
        {
            log.Info($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        _opened.Add(uri!.AbsoluteUri);
        log.Info($"Open address: {uri.AbsoluteUri}");
        return true;
    }
}

/// <summary>The desktop: addresses go to the desktop's opener as a single argument (never through a shell), and
/// "never sleep" holds an idle inhibitor while the game runs, where the desktop offers one. Both helpers are started
/// by their absolute paths from <see cref="HelperPrograms"/>; a helper that is not found is skipped with a log line.
/// The inhibitor names the program as <paramref name="appName"/>.</summary>
public sealed class DesktopPlatform(Log log, HelperPrograms helpers, string appName) : IPlatform, IDisposable
{
    public DesktopPlatform(Log log, string appName)
        : this(log, HelperPrograms.FromEnvironment(), appName)
    {
    }

    private readonly List<string> _opened = new();
    private readonly List<IReadOnlyList<string>> _runs = new();
    private Process? _inhibitor;
    private SleepTimeout _sleepTimeout;

    public IReadOnlyList<string> OpenedUrls => _opened;
    public IReadOnlyList<IReadOnlyList<string>> ProgramRuns => _runs;

    /// <summary>Starts the program this process runs (through the same .NET host when it runs as a library) with
    /// the arguments, each as one argument, never through a shell.</summary>
    public bool RunProgram(IReadOnlyList<string> arguments)
    {
        var program = Environment.ProcessPath;
        var library = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (string.IsNullOrEmpty(program))
        {
            log.Info("Cannot start the program again: the path of this process is unknown.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(program) == "dotnet" && !string.IsNullOrEmpty(library))
                start.ArgumentList.Add(library);
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            _runs.Add([.. arguments]);
            log.Info($"Started the program with: {string.Join(' ', arguments)}");
            return true;
        }
        catch (Exception e)
        {
            log.Info($"Cannot start the program again: {e.Message}");
            return false;
        }
    }

    public SleepTimeout SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            if (value == SleepTimeout.NeverSleep) StartInhibitor();
            else StopInhibitor();
        }
    }

    public bool OpenUrl(string url)
    {
        if (!SafeUrl.IsWebAddress(url, out var uri))
        {
            log.Info($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        var openerName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        if (helpers.Find(openerName) is not { } opener)
        {
            log.Info($"Cannot open {uri!.AbsoluteUri}: no {openerName} on the search path.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(start);
            _opened.Add(uri.AbsoluteUri);
            log.Info($"Opened address: {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            log.Info($"Cannot open {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private void StartInhibitor()
    {
        if (_inhibitor is { HasExited: false } || !OperatingSystem.IsLinux()) return;
        if (helpers.Find("systemd-inhibit") is not { } inhibit || helpers.Find("sleep") is not { } sleep)
        {
            log.Info("The desktop offers no idle inhibitor on the search path; the screen may sleep during play.");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(inhibit)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "--what=idle", $"--who={appName}", "--why=A game is in play", "--mode=block", sleep, "infinity" })
                start.ArgumentList.Add(a);
            _inhibitor = Process.Start(start);
        }
        catch (Exception)
        {
            log.Info("The desktop offers no idle inhibitor; the screen may sleep during play.");
            _inhibitor = null;
        }
    }

    private void StopInhibitor()
    {
        try
        {
            if (_inhibitor is { HasExited: false }) _inhibitor.Kill();
        }
        catch (InvalidOperationException) { }
        _inhibitor?.Dispose();
        _inhibitor = null;
    }

    public void Dispose() => StopInhibitor();
}
