using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;

namespace Twinlink.Engine.Raylib;

/// <summary>Reads function addresses from the full symbol table of a 64-bit little-endian ELF file, through a read-only
/// mapping of it: only the pages of the section table and the symbol table are read, and nothing of the file is
/// copied into the managed heap, where a few megabytes would stay until a full collection.</summary>
internal static unsafe class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The values (offsets from the load address) of those of <paramref name="names"/> that the file
    /// defines as functions; empty when the file is not such an ELF file or keeps no symbol table.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        try
        {
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            var handle = view.SafeMemoryMappedViewHandle;
            byte* start = null;
            handle.AcquirePointer(ref start);
            try
            {
                var length = (int)Math.Min(view.Capacity, int.MaxValue);
                ReadInto(new ReadOnlySpan<byte>(start + view.PointerOffset, length), names, found);
            }
            finally
            {
                handle.ReleasePointer();
            }
        }
        // An empty file cannot be mapped (an argument exception), a damaged one points outside itself.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or OverflowException)
        {
            found.Clear();
        }
        return found;
    }

    private static void ReadInto(ReadOnlySpan<byte> s, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        // The ELF64 header takes 64 bytes; byte 4 is 2 for 64-bit and byte 5 is 1 for
        // little-endian.
        if (s.Length < 64 || !s[..4].SequenceEqual("\u007fELF"u8) || s[4] != 2 || s[5] != 1) return;
        var sectionTable = checked((int)U64(s, 0x28));
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        // Names must be distinct: a repeat throws an ArgumentException, which Read does not catch.
        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n));
        for (var i = 0; i < count; i++)
        {
            var section = s.Slice(sectionTable + i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var table = s.Slice(checked((int)U64(section, 0x18)), checked((int)U64(section, 0x20)));
            var symbolSize = checked((int)U64(section, 0x38));
            // The link field is a section index: 30 with 64-byte entries lies 1920 bytes past
            // sectionTable.
            var linked = s.Slice(sectionTable + (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]) * entrySize,
                entrySize);
            var strings = s.Slice(checked((int)U64(linked, 0x18)), checked((int)U64(linked, 0x20)));
            for (var at = 0; at + symbolSize <= table.Length; at += symbolSize)
            {
                var symbol = table.Slice(at, symbolSize);
                // The low four bits hold the type, the high four the binding: 0x12, a global
                // function, gives 2.
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                var end = name.IndexOf((byte)0);
                if (end < 0) continue;
                name = name[..end];
                foreach (var (text, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found[text] = U64(symbol, 8);
            }
        }
    }

    private static ulong U64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
