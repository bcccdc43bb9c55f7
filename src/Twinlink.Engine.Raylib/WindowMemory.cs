using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Keeps the window where the player left it: opens it at the saved place, size and fullscreen state (or
/// centred at the default size when the saved one no longer fits the monitors), and saves the placement a moment
/// after the window has stopped moving or resizing, and at close. Watching the window allocates nothing.</summary>
internal sealed class WindowMemory
{
    /// <summary>How long the window must stay still before its placement is written.</summary>
    private const double SettleSeconds = 0.5;

    private readonly string _path;
    private readonly Log _log;
    private WindowPlacement _saved;
    private WindowPlacement _current;
    private double? _changedAt;

    private WindowMemory(string path, Log log, WindowPlacement opened)
    {
        (_path, _log, _saved, _current) = (path, log, opened, opened);
    }

    /// <summary>Places the open window as the file at <paramref name="path"/> says and starts keeping it there.</summary>
    public static WindowMemory Restore(string path, Log log)
    {
        var saved = WindowPlacement.Read(path, out var damage);
        if (damage is not null)
            log.Error($"The window file {path} cannot be used ({damage}); the window opens centred at the default size.");
        var placement = WindowPlacement.Choose(saved, Monitors(), out var why);
        if (why is not null)
            log.Info($"The saved window does not fit the screen now ({why}); it opens centred at the default size.");
        var w = placement.Window;
        RL.SetWindowSize(w.Width, w.Height);
        RL.SetWindowPosition(w.X, w.Y);
        if (placement.Fullscreen) RL.ToggleBorderlessWindowed();
        return new WindowMemory(path, log, saved ?? placement);
    }

    /// <summary>Reads where the window is now; once it has stayed unchanged for a moment, writes it.</summary>
    public void Track(double now)
    {
        var seen = Observe();
        if (seen != _current)
        {
            _current = seen;
            _changedAt = now;
            return;
        }
        if (_changedAt is { } at && now - at >= SettleSeconds) Save();
    }

    /// <summary>At close: writes the placement if it changed since the last write.</summary>
    public void Close()
    {
        _current = Observe();
        Save();
    }

    private void Save()
    {
        _changedAt = null;
        if (_current == _saved) return;
        if (_current.Write(_path, _log)) _saved = _current;
    }

    // In fullscreen the window covers the monitor; the place it goes back to is the last one seen outside it.
    private WindowPlacement Observe()
    {
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowState(ConfigFlags.FullscreenMode))
            return _current with { Fullscreen = true };
        if (RL.IsWindowMinimized()) return _current;
        var position = RL.GetWindowPosition();
        return new WindowPlacement(new ScreenArea((int)position.X, (int)position.Y, RL.GetScreenWidth(),
            RL.GetScreenHeight()), false);
    }

    internal static List<ScreenArea> Monitors()
    {
        var monitors = new List<ScreenArea>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors.Add(new ScreenArea((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return monitors;
    }
}
