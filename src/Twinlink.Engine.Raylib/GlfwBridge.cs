using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Functions of the window library that raylib bundles but does not export, found through the library's own
/// symbol table. With them the loop can sleep in the event queue and be woken at a deadline, no click of any button is
/// lost when its press and release arrive in the same poll, an uncovered window is redrawn, and the X server's
/// refusals can be told apart by the window they name (<see cref="X11Window"/>).
/// Where they cannot be found (another system, a stripped library) the host polls instead.
/// <para>Reading the symbol table takes a while, so <see cref="Find"/> starts it on a worker while the window opens,
/// and <see cref="TryAttach"/> connects to the window once both are done.</para></summary>
internal sealed unsafe class GlfwBridge : IDisposable
{
    private const string LibraryName = "libraylib.so";
    private const string Anchor = "InitWindow";
    private const string PostEmptyEvent = "glfwPostEmptyEvent";
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";
    private const string SetWindowRefreshCallback = "glfwSetWindowRefreshCallback";
    private const string GetX11Window = "glfwGetX11Window";

    /// <summary>What the bridge cannot do without (<see cref="GetX11Window"/> is looked for besides).</summary>
    private static readonly string[] Needed = [Anchor, PostEmptyEvent, SetMouseButtonCallback, SetWindowRefreshCallback];

    private static readonly List<ButtonEvent> _buttons = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButtonCallback;
    private static delegate* unmanaged[Cdecl]<nint, void> _raylibRefreshCallback;
    private static bool _refreshed;

    private readonly delegate* unmanaged[Cdecl]<void> _postEmptyEvent;
    private readonly Timer _waker;

    private GlfwBridge(delegate* unmanaged[Cdecl]<void> postEmptyEvent, nuint x11Window)
    {
        _postEmptyEvent = postEmptyEvent;
        X11Window = x11Window;
        _waker = new Timer(_ => _postEmptyEvent());
    }

    /// <summary>The window's X id, or 0 where the library does not show it.</summary>
    public nuint X11Window { get; }

    /// <summary>Starts looking, on a worker, for the three functions in the raylib library this process has loaded;
    /// the search ends with their addresses, or with null (and one log line) when they are out of reach.</summary>
    public static Task<Functions?> Find(Log log) => Task.Run(() =>
    {
        var found = Locate(log);
        StartupMarks.Note("window library's event functions looked for");
        return found;
    });

    /// <summary>Connects the functions <paramref name="search"/> found to the open window (waiting for the search to
    /// end); null when there are none.</summary>
    public static GlfwBridge? TryAttach(Task<Functions?> search)
    {
        if (search.Result is not { } found) return null;
        var window = (nint)RL.GetWindowHandle();
        var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.SetMouseButtonCallback;
        var setRefresh = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.SetWindowRefreshCallback;
        _raylibButtonCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
            setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _raylibRefreshCallback = (delegate* unmanaged[Cdecl]<nint, void>)
            setRefresh(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        var x11Window = found.GetX11Window == 0 ? 0 : ((delegate* unmanaged[Cdecl]<nint, nuint>)found.GetX11Window)(window);
        return new GlfwBridge((delegate* unmanaged[Cdecl]<void>)found.PostEmptyEvent, x11Window);
    }

    /// <summary>A press (<paramref name="Down"/>) or release of a mouse button at a window position.</summary>
    internal readonly record struct ButtonEvent(MouseButton Button, bool Down, Vector2 Position);

    /// <summary>The addresses of the functions in this process (<see cref="GetX11Window"/> 0 where it is not shown).</summary>
    internal sealed record Functions(nint PostEmptyEvent, nint SetMouseButtonCallback, nint SetWindowRefreshCallback,
        nint GetX11Window);

    private static Functions? Locate(Log log)
    {
        if (!OperatingSystem.IsLinux() || FindLoaded() is not { } library)
        {
            log.Info("Window events are polled: the window library's wait call is out of reach on this system.");
            return null;
        }
        var symbols = ElfSymbols.Read(library.Path,
            [.. Needed, GetX11Window]);
        if (!Needed.All(symbols.ContainsKey)
            || !NativeLibrary.TryLoad(library.Path, out var handle)
            || !NativeLibrary.TryGetExport(handle, Anchor, out var anchor)
            || anchor != library.Base + (nint)symbols[Anchor])
        {
            log.Info($"Window events are polled: {library.Path} does not show the window library's wait call.");
            return null;
        }
        return new Functions(library.Base + (nint)symbols[PostEmptyEvent],
            library.Base + (nint)symbols[SetMouseButtonCallback], library.Base + (nint)symbols[SetWindowRefreshCallback],
            symbols.TryGetValue(GetX11Window, out var getWindow) ? library.Base + (nint)getWindow : 0);
    }

    /// <summary>Makes the next (or current) wait in the event queue end after <paramref name="seconds"/> at the
    /// latest. Safe to arm at any time: a wake that comes when nobody waits only costs one extra loop pass.</summary>
    public void WakeIn(double seconds) =>
        _waker.Change(TimeSpan.FromMilliseconds(Math.Ceiling(Math.Max(seconds, 0) * 1000)), Timeout.InfiniteTimeSpan);

    /// <summary>Mouse button presses and releases since the last call, in order, each with the pointer's window
    /// position at that moment.</summary>
    public void TakeButtons(List<ButtonEvent> into)
    {
        into.AddRange(_buttons);
        _buttons.Clear();
    }

    /// <summary>True once after the window asked to be redrawn (uncovered, restored).</summary>
    public bool TakeRefresh()
    {
        var r = _refreshed;
        _refreshed = false;
        return r;
    }

    public void Dispose()
    {
        using var done = new ManualResetEvent(false);
        if (_waker.Dispose(done)) done.WaitOne();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibButtonCallback != null) _raylibButtonCallback(window, button, action, mods);
        if (button is >= 0 and <= 2 && action is 0 or 1)
            _buttons.Add(new ButtonEvent((MouseButton)button, action == 1, RL.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        if (_raylibRefreshCallback != null) _raylibRefreshCallback(window);
        _refreshed = true;
    }

    /// <summary>The file and load address of the raylib library mapped into this process.</summary>
    private static (string Path, nint Base)? FindLoaded()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset device inode path
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || !Path.GetFileName(parts[5]).StartsWith(LibraryName, StringComparison.Ordinal)
                    || parts[2].Trim('0').Length != 0) continue;
                var start = parts[0][..parts[0].IndexOf('-')];
                return (parts[5].Trim(), (nint)long.Parse(start, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // No readable map of this process: the host polls.
        }
        return null;
    }
}
