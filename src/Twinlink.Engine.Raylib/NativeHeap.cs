using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Twinlink.Engine.Raylib;

/// <summary>Gives the free memory of the C library's heaps back to the system now and then. The software GL driver
/// compiles each new kind of draw (a texture, a blend, a clip) into machine code and frees that compiler's large
/// working memory at once, and decoded pictures are freed once they are uploaded; the C library keeps every freed page
/// resident in its heaps unless asked to let go. So after a drawn frame, at most once a second, the process's resident
/// size is read, and the heaps are trimmed when it stands more than <see cref="Threshold"/> bytes above what it was
/// after the last trim.
/// <para>Only on Linux with the GNU C library (which has the trim); elsewhere this does nothing.</para></summary>
internal sealed unsafe class NativeHeap : IDisposable
{
    /// <summary>Growth worth a trim.</summary>
    public const long Threshold = 4L << 20;

    private static readonly long Interval = Stopwatch.Frequency;

    /// <summary>Blocks from this size up are mapped on their own and given back when freed.</summary>
    public const int OwnMappingFrom = 64 << 10;

    /// <summary>The C library's option that sets <see cref="OwnMappingFrom"/>.</summary>
    private const int MmapThreshold = -3;

    private static readonly delegate* unmanaged[Cdecl]<nuint, int> TrimHeaps;
    private static readonly delegate* unmanaged[Cdecl]<int, int, int> SetOption;

    private readonly TrimRule _rule = new();
    private readonly SafeFileHandle? _statm;
    private long _nextLook;

    static NativeHeap()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc)
            && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
        {
            TrimHeaps = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
            if (NativeLibrary.TryGetExport(libc, "mallopt", out var option))
                SetOption = (delegate* unmanaged[Cdecl]<int, int, int>)option;
        }
    }

    /// <summary>Once the window's first frame is shown: blocks of <see cref="OwnMappingFrom"/> and more get mappings of
    /// their own (set earlier, the GL driver's start would pay a mapping and its page faults for each of its many).
    /// The GL driver records each frame's drawing in blocks of 64 KiB, one more for every change of texture or shader,
    /// and frees them once the frame is drawn. By default blocks of that size come from the heap, where small
    /// allocations that live on settle in the holes they leave, so the heap keeps growing and a trim cannot give its
    /// pages back (about 30 MiB after 20 levels). Mapped apart, each block goes back to the system as it is freed.</summary>
    public static void MapLargeBlocksApart()
    {
        if (SetOption != null) SetOption(MmapThreshold, OwnMappingFrom);
    }

    public NativeHeap()
    {
        if (TrimHeaps == null) return;
        try
        {
            _statm = File.OpenHandle("/proc/self/statm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _statm = null;
        }
    }

    /// <summary>After a drawn frame: trims the heaps when it is time to look and the process grew enough. True when
    /// trimmed.</summary>
    public bool AfterFrame()
    {
        if (_statm is null) return false;
        var now = Stopwatch.GetTimestamp();
        if (now < _nextLook) return false;
        _nextLook = now + Interval;
        if (Resident() is not { } resident || !_rule.ShouldTrim(resident)) return false;
        TrimHeaps(0);
        if (Resident() is { } after) _rule.Trimmed(after);
        return true;
    }

    public void Dispose() => _statm?.Dispose();

    /// <summary>The resident size in bytes (the second field of /proc/self/statm, in pages), read without allocating.</summary>
    private long? Resident()
    {
        Span<byte> text = stackalloc byte[128];
        int length;
        try
        {
            length = RandomAccess.Read(_statm!, text, 0);
        }
        catch (IOException)
        {
            return null;
        }
        var fields = text[..length];
        var space = fields.IndexOf((byte)' ');
        if (space < 0) return null;
        long pages = 0;
        foreach (var c in fields[(space + 1)..])
        {
            if (c is < (byte)'0' or > (byte)'9') break;
            pages = pages * 10 + (c - '0');
        }
        return pages * Environment.SystemPageSize;
    }

    /// <summary>When to trim, from the resident size seen at each look: once it stands <see cref="Threshold"/> above
    /// its lowest since the last trim, counting the size the trim left. The first look trims what start-up freed.</summary>
    internal sealed class TrimRule
    {
        private long _low;

        public bool ShouldTrim(long resident)
        {
            if (resident < _low) _low = resident;
            return resident - _low > Threshold;
        }

        public void Trimmed(long resident) => _low = resident;
    }
}
