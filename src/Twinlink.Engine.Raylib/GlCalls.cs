using System.Runtime.InteropServices;

namespace Twinlink.Engine.Raylib;

/// <summary>GL calls raylib does not offer, from the system's GL library (Linux only; elsewhere each is null).</summary>
internal static unsafe class GlCalls
{
    public const int ColourBufferBit = 0x4000, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly nint Library =
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) ? gl : 0;

    /// <summary>glClear.</summary>
    public static readonly delegate* unmanaged[Cdecl]<int, void> Clear =
        (delegate* unmanaged[Cdecl]<int, void>)Find("glClear");

    /// <summary>glReadPixels.</summary>
    public static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void>)Find("glReadPixels");

    /// <summary>glXGetCurrentDisplay: the X display of the current GL context, or 0.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nint> CurrentDisplay =
        (delegate* unmanaged[Cdecl]<nint>)Find("glXGetCurrentDisplay");

    /// <summary>glXGetCurrentDrawable: the X drawable of the current GL context, or 0.</summary>
    public static readonly delegate* unmanaged[Cdecl]<nuint> CurrentDrawable =
        (delegate* unmanaged[Cdecl]<nuint>)Find("glXGetCurrentDrawable");

    /// <summary>glFinish.</summary>
    public static readonly delegate* unmanaged[Cdecl]<void> Finish = (delegate* unmanaged[Cdecl]<void>)Find("glFinish");

    private static nint Find(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;
}
