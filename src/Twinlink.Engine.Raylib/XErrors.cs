using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Raylib;

/// <summary>Hears the X server's refusals of the game's requests. The X library's own handler prints the error and
/// ends the process, which would end a level unsaved; this handler, set once the window is open, keeps the game
/// running instead:
/// <list type="bullet">
/// <item>a copy of pixels the window no longer has (it shrank under a frame shown in parts) is counted, and the next
/// frame is shown whole (<see cref="TakeRefusedCopy"/>);</item>
/// <item>the game's window no longer existing (another program destroyed it rather than asking it to close) is
/// noted once (<see cref="WindowGone"/>): the host then saves and ends as on a close, and every later error is
/// expected and passed over;</item>
/// <item>any other error gets a log line, once for each kind, and the game goes on.</item>
/// </list>
/// Without the X library (another system, a Wayland-only desktop) nothing is heard.</summary>
internal static unsafe class XErrors
{
    private const byte BadValue = 2, BadWindow = 3, BadDrawable = 9;

    // The shared-memory extension's PutImage, the copy a software renderer makes of each frame.
    private const byte ShmPutImage = 3;

    private static Log? _log;
    private static nuint _window;
    private static byte _shmOpcode;
    private static int _refusedCopies, _windowGone;
    private static readonly HashSet<(byte Error, byte Request, byte Minor)> Logged = [];

    /// <summary>Takes over the X library's error handler for the window <paramref name="window"/> (its X id), or where
    /// that is 0 for the drawable of the current GL context; false where there is no X library or GLX window.</summary>
    public static bool Watch(Log log, nuint window)
    {
        if (!OperatingSystem.IsLinux() || GlCalls.CurrentDisplay == null || GlCalls.CurrentDrawable == null
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return false;
        var display = GlCalls.CurrentDisplay();
        if (window == 0) window = GlCalls.CurrentDrawable();
        if (display == 0 || window == 0) return false;
        int major, firstEvent, firstError;
        fixed (byte* name = "MIT-SHM\0"u8)
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(display, name, &major,
                    &firstEvent, &firstError) != 0)
                _shmOpcode = (byte)major;
        (_log, _window) = (log, window);
        ((delegate* unmanaged[Cdecl]<nint, nint>)setHandler)(
            (nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
        return true;
    }

    /// <summary>True once after the X server refused a copy to the window (a part of a frame or a whole one), so that
    /// the next frame is shown whole.</summary>
    public static bool TakeRefusedCopy() => Interlocked.Exchange(ref _refusedCopies, 0) > 0;

    /// <summary>True once the game's window is found not to exist any more.</summary>
    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

    // Called by the X library on the thread whose request was refused, which may hold its lock: nothing here may
    // call the X library.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        var (code, request, minor) = (error->ErrorCode, error->RequestCode, error->MinorCode);
        if (WindowGone) return 0;
        if (code is BadWindow or BadDrawable && error->ResourceId == _window)
        {
            Interlocked.Exchange(ref _windowGone, 1);
            _log?.Error($"The window was destroyed by another program (X error {code}, request {request}); "
                        + "the game saves and ends as on a close.");
            return 0;
        }
        if (code == BadValue && _shmOpcode != 0 && request == _shmOpcode && minor == ShmPutImage)
        {
            Interlocked.Increment(ref _refusedCopies);
            return 0;
        }
        bool first;
        lock (Logged) first = Logged.Add((code, request, minor));
        if (first)
            _log?.Error($"The X server refused a request (error {code}, request {request}.{minor}, resource "
                       + $"0x{error->ResourceId:x}); the game goes on. Later refusals of this kind are not logged.");
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
