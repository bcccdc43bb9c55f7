using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Twinlink.Engine.Raylib;

/// <summary>Hears of the X display going away (its server ended, its connection broken). The X library ends the
/// process from its I/O error handler with exit code 1 and a line of its own on standard error; this handler, set
/// once the window is open, runs <see cref="Watch"/>'s action first, which must end the process itself and must not
/// touch the display. Without the X library (another system, a Wayland-only desktop) nothing is watched.</summary>
internal static unsafe class LostDisplay
{
    private const string LibraryName = "libX11.so.6";
    private static Action? _onLost;

    /// <summary>Runs <paramref name="onLost"/> when the display is lost; false when the X library is out of reach.</summary>
    public static bool Watch(Action onLost)
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad(LibraryName, out var library)
            || !NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var setHandler)) return false;
        _onLost = onLost;
        ((delegate* unmanaged[Cdecl]<nint, nint>)setHandler)(
            (nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnIOError);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        _onLost?.Invoke();
        return 0;
    }
}
