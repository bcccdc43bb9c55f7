using System.Runtime.InteropServices;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Raylib;

/// <summary>Shows rectangles of the window's back buffer without swapping it, through the GLX call that copies a
/// part of the back buffer to the window. Taken only where the GL is a software renderer: there a swap is the CPU
/// copying the whole window, so a frame that changed a tile pays for the tile alone. A GPU's driver swaps cheaply and
/// in step with the screen, and other systems have no such call: there <see cref="TryOpen"/> gives null and the host
/// swaps whole frames.</summary>
internal sealed unsafe class PartialPresent
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private const int GlRenderer = 0x1F01;

    /// <summary>Names the software renderers give themselves (GL_RENDERER).</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "Software Rasterizer"];

    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copy;
    private readonly nint _display, _drawable;

    private PartialPresent(delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy, nint display,
        nint drawable)
    {
        _copy = copy;
        _display = display;
        _drawable = drawable;
    }

    /// <summary>The partial copy for the window whose GL context is current, or null (with one log line saying which
    /// way frames are shown) where there is none or the renderer is a GPU's.</summary>
    public static PartialPresent? TryOpen(Log log)
    {
        var found = Find(out var why);
        log.Info(found is null
            ? $"Each drawn frame is shown whole: {why}."
            : "Each drawn frame shows only what changed: the software renderer copies those parts to the window.");
        return found;
    }

    private static PartialPresent? Find(out string why)
    {
        why = "this system's GL cannot show part of a frame";
        if (!OperatingSystem.IsLinux() || GlCalls.CurrentDisplay == null || GlCalls.CurrentDrawable == null
                                       || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
                                       || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        if (!TryGet(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !TryGet(gl, "glXGetProcAddressARB", out var procAddress)
            || !TryGet(gl, "glGetString", out var getString)
            || !TryGet(x11, "XDefaultScreen", out var defaultScreen))
            return null;
        var display = GlCalls.CurrentDisplay();
        var drawable = (nint)GlCalls.CurrentDrawable();
        if (display == 0 || drawable == 0)
        {
            why = "the window's GL is not GLX";
            return null;
        }
        var screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display);
        var extensions = Text(((delegate* unmanaged[Cdecl]<nint, int, byte*>)queryExtensions)(display, screen));
        if (!extensions.Split(' ').Contains(Extension)) return null;
        var renderer = Text(((delegate* unmanaged[Cdecl]<int, byte*>)getString)(GlRenderer));
        if (!SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.Ordinal)))
        {
            why = $"the renderer ({renderer}) swaps whole frames cheaply";
            return null;
        }
        nint copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged[Cdecl]<byte*, nint>)procAddress)(name);
        if (copy == 0) return null;
        return new PartialPresent((delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy, display,
            drawable);
    }

    private static bool TryGet(nint library, string name, out nint address) =>
        NativeLibrary.TryGetExport(library, name, out address) && address != 0;

    private static string Text(byte* text) => text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";

    /// <summary>Shows the back buffer's pixels <paramref name="x"/> to <paramref name="x"/> + <paramref name="width"/>,
    /// rows <paramref name="y"/> to <paramref name="y"/> + <paramref name="height"/> counted from the bottom, on the
    /// window; everything drawn before is flushed first.</summary>
    public void Show(int x, int y, int width, int height) => _copy(_display, _drawable, x, y, width, height);
}
