using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Twinlink.Engine.Raylib;

/// <summary>Gives the free memory of the C library's heap back to the system now and then. The software GL driver
/// compiles each new kind of draw (a texture, a blend, a clip) into machine code and frees that compiler's large
/// working memory at once, and decoded pictures are freed once they are uploaded; the C library keeps every freed page
/// resident in its heaps unless asked to let go. So after a drawn frame, at most once a second, the heap is looked at,
/// and trimmed when more than <see cref="Threshold"/> bytes came free since the last look at its fullest.
/// <para>Only with the GNU C library (which has both calls); elsewhere this does nothing.</para></summary>
internal sealed unsafe class NativeHeap
{
    /// <summary>Freed bytes worth giving back.</summary>
    public const long Threshold = 4L << 20;

    private static readonly long Interval = Stopwatch.Frequency;

    private static readonly delegate* unmanaged[Cdecl]<MallInfo2> ReadInfo;
    private static readonly delegate* unmanaged[Cdecl]<nuint, int> TrimHeap;

    private readonly TrimRule _rule = new();
    private long _nextLook;

    static NativeHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallinfo2", out var info)
            || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) return;
        ReadInfo = (delegate* unmanaged[Cdecl]<MallInfo2>)info;
        TrimHeap = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
    }

    /// <summary>Whether this C library can be looked at and trimmed.</summary>
    public static bool Available => ReadInfo != null;

    /// <summary>Free bytes the C library's heaps hold now (resident or already given back), or 0 when unknown.</summary>
    public static long FreeBytes => Available ? (long)ReadInfo().FreeBytes : 0;

    /// <summary>After a drawn frame: trims the heap when it is time to look and enough came free. True when trimmed.</summary>
    public bool AfterFrame()
    {
        if (!Available) return false;
        var now = Stopwatch.GetTimestamp();
        if (now < _nextLook) return false;
        _nextLook = now + Interval;
        if (!_rule.ShouldTrim(FreeBytes)) return false;
        TrimHeap(0);
        return true;
    }

    /// <summary>When to trim, from the free bytes seen at each look: once they stand <see cref="Threshold"/> above
    /// their lowest since the last trim (pages reused since then came back in, and are free again). The first look
    /// trims when anything worth it is free.</summary>
    internal sealed class TrimRule
    {
        private long _low;

        public bool ShouldTrim(long free)
        {
            if (free < _low) _low = free;
            if (free - _low <= Threshold) return false;
            _low = free;
            return true;
        }
    }

    /// <summary>The C library's <c>struct mallinfo2</c>: ten size_t counters, of which the free bytes (fordblks) are
    /// the ninth.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdinaryBlocks, FastBlocks, MappedBlocks, MappedBytes, MaxUsed, FastFreeBytes, UsedBytes,
            FreeBytes, KeepCost;
    }
}
