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

    public SleepTimeout SleepTimeout { get; set; }
    public IReadOnlyList<string> OpenedUrls => _opened;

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
/// "never sleep" keeps the screen awake while the game runs: through the screen saver service on the session bus at
/// <paramref name="busAddress"/>, or, without a bus or when the service does not answer, by the idle inhibitor helper
/// program; one log line says which (again only when that changes), and with neither the game plays on. The helpers
/// are started by their absolute paths from <see cref="HelperPrograms"/>; a helper that is not found is skipped with
/// a log line. The inhibition names the program as <paramref name="appName"/>. The bus and the helper are asked off
/// the caller's thread, in the order asked.</summary>
public sealed class DesktopPlatform(Log log, HelperPrograms helpers, string appName, string? busAddress)
    : IPlatform, IDisposable
{
    public DesktopPlatform(Log log, string appName)
        : this(log, HelperPrograms.FromEnvironment(), appName,
            Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
    {
    }

    private const string InhibitReason = "A game is in play";
    private static readonly TimeSpan DisposeTimeout = TimeSpan.FromSeconds(3);

    private readonly List<string> _opened = new();
    private readonly Lock _inhibition = new();
    private Process? _inhibitor;
    private ScreenSaverBus? _bus;
    private uint? _cookie;
    private string? _announced;
    private Task _settled = Task.CompletedTask;
    private volatile bool _awake;
    private SleepTimeout _sleepTimeout;

    public IReadOnlyList<string> OpenedUrls => _opened;

    public SleepTimeout SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            _awake = value == SleepTimeout.NeverSleep;
            lock (_inhibition) _settled = _settled.ContinueWith(_ => Settle(), TaskScheduler.Default);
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

    /// <summary>Done once the bus and the helper have been asked for what was set last.</summary>
    internal Task Settled
    {
        get
        {
            lock (_inhibition) return _settled;
        }
    }

    // Holds or gives back the inhibition as the last setting says; the calls run one after another.
    private void Settle()
    {
        if (_awake) Hold();
        else Release();
    }

    private void Hold()
    {
        if (_cookie is not null || _inhibitor is { HasExited: false }) return;
        string busProblem;
        if (string.IsNullOrEmpty(busAddress)) busProblem = "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
        else
        {
            try
            {
                _bus ??= new ScreenSaverBus(busAddress);
                _cookie = _bus.Inhibit(appName, InhibitReason);
                Announce("The screen is kept awake during play through the session bus's screen saver service.");
                return;
            }
            catch (Exception e)
            {
                busProblem = $"the session bus's screen saver service cannot be asked ({e.Message})";
                DropBus();
            }
        }
        if (StartHelper() is not { } helperProblem)
        {
            Announce($"The screen is kept awake during play by systemd-inhibit: {busProblem}.");
            return;
        }
        Announce($"Nothing keeps the screen awake during play; it may sleep: {busProblem}, and {helperProblem}.");
    }

    // One line for each way of keeping awake, not one for every pause.
    private void Announce(string line)
    {
        if (line == _announced) return;
        _announced = line;
        log.Info(line);
    }

    // Starts the helper; null when it runs, else why not.
    private string? StartHelper()
    {
        if (!OperatingSystem.IsLinux()) return "the idle inhibitor helper is for Linux only";
        if (helpers.Find("systemd-inhibit") is not { } inhibit || helpers.Find("sleep") is not { } sleep)
            return "there is no systemd-inhibit on the search path";
        try
        {
            var start = new ProcessStartInfo(inhibit)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "--what=idle", $"--who={appName}", $"--why={InhibitReason}", "--mode=block", sleep, "infinity" })
                start.ArgumentList.Add(a);
            _inhibitor = Process.Start(start);
            return null;
        }
        catch (Exception e)
        {
            _inhibitor = null;
            return $"systemd-inhibit cannot be started ({e.Message})";
        }
    }

    private void Release()
    {
        if (_cookie is { } cookie)
        {
            _cookie = null;
            try
            {
                _bus!.UnInhibit(cookie);
            }
            catch (Exception e)
            {
                // Closing the connection ends its inhibitions as well.
                log.Info($"The screen saver service did not take the inhibition back ({e.Message}); the connection closes instead.");
                DropBus();
            }
        }
        try
        {
            // With the program it holds the inhibition for, which would otherwise live on.
            if (_inhibitor is { HasExited: false }) _inhibitor.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _inhibitor?.Dispose();
        _inhibitor = null;
    }

    private void DropBus()
    {
        _bus?.Dispose();
        _bus = null;
    }

    /// <summary>Gives the inhibition back, after what was asked before (waiting a few seconds at most).</summary>
    public void Dispose()
    {
        _awake = false;
        Task last;
        lock (_inhibition) last = _settled = _settled.ContinueWith(_ => Settle(), TaskScheduler.Default);
        if (last.Wait(DisposeTimeout)) DropBus();
    }
}
