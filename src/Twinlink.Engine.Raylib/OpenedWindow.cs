using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The game's window, opened before its host is made: opening it is most of a start, so the program opens it
/// on the main thread first and makes the host's services, the world and the game on a worker meanwhile; then a
/// <see cref="RaylibHost"/> takes the window over. What is logged while it opens (the native library's warnings, a
/// display that turned a try away) is held, and goes to the host's log, in order, when the host takes the window. A
/// window that no host took is closed on <see cref="Dispose"/>.</summary>
public sealed class OpenedWindow : IDisposable
{
    /// <summary>The flags the game's window opens with.</summary>
    internal const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint
                                       | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;

    private readonly HeldLines _held;
    private bool _taken;

    private OpenedWindow(bool isOpen, HeldLines held, Task<GlfwBridge.Functions?> search)
    {
        IsOpen = isOpen;
        _held = held;
        Search = search;
    }

    /// <summary>Opens the window at its default size, titled as <paramref name="app"/> says; <see cref="IsOpen"/>
    /// tells whether the display took it. Call it on the thread the host's loop will run on.</summary>
    public static OpenedWindow Open(AppIdentity app) => Open(app, () => 0).Window;

    /// <summary>Opens the window as <see cref="Open(AppIdentity)"/> does while <paramref name="beside"/> runs on a
    /// worker, started once what raylib logs goes to the window's held lines: raylib called from the worker (the
    /// sound output) then never prints on standard output, which belongs to a script's answers.</summary>
    public static (OpenedWindow Window, Task<T> Beside) Open<T>(AppIdentity app, Func<T> beside)
    {
        var held = new HeldLines();
        var log = new Log();
        log.AddSink(held);
        RaylibLog.Attach(log);
        var work = Task.Run(beside);
        var search = GlfwBridge.Find(log);
        var open = WindowOpening.Open(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, app.WindowTitle,
            Flags, log);
        StartupMarks.Note("window open");
        return (new OpenedWindow(open, held, search), work);
    }

    /// <summary>Whether the window opened.</summary>
    public bool IsOpen { get; }

    /// <summary>The search for the window library's event functions, started beside the opening.</summary>
    internal Task<GlfwBridge.Functions?> Search { get; }

    /// <summary>Gives the window to a host: what the opening logged goes to <paramref name="log"/> now, and whatever
    /// the native library logs from here on goes there too.</summary>
    internal void TakeOver(Log log)
    {
        _taken = true;
        RaylibLog.Attach(log);
        _held.PassTo(log);
    }

    public void Dispose()
    {
        if (!_taken && IsOpen && RL.IsWindowReady()) RL.CloseWindow();
        _taken = true;
    }

    /// <summary>Holds entries until <see cref="PassTo"/> names the log they belong to, then passes them and every later
    /// one on to it (from any thread: a line that comes while they are passed waits its turn).</summary>
    internal sealed class HeldLines : ILogSink
    {
        private readonly Lock _gate = new();
        private readonly List<LogEntry> _held = [];
        private Log? _to;

        public void Write(in LogEntry entry)
        {
            lock (_gate)
            {
                if (_to is null) _held.Add(entry);
                else _to.Write(entry.Level, entry.Text);
            }
        }

        public void PassTo(Log log)
        {
            lock (_gate)
            {
                _to = log;
                foreach (var entry in _held) log.Write(entry.Level, entry.Text);
                _held.Clear();
            }
        }
    }
}
