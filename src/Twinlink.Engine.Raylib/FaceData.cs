using System.IO.Compression;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The bytes of a face file in the C heap, decompressed when the file is Brotli-compressed (a name ending in
/// ".br"), until disposed: a large block the heap gives back to the system at once, where a managed array of some
/// megabytes would stay until a full collection, which a game allocating nothing per frame seldom has.</summary>
internal sealed unsafe class FaceData : IDisposable
{
    private byte* _bytes;

    private FaceData(byte* bytes, int length)
    {
        _bytes = bytes;
        Length = length;
    }

    public byte* Pointer => _bytes;
    public int Length { get; }
    public ReadOnlySpan<byte> Span => new(_bytes, Length);

    /// <summary>The face in <paramref name="path"/>; throws an <see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/> or <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public static FaceData Read(string path)
    {
        using var file = File.OpenRead(path);
        var source = path.EndsWith(".br", StringComparison.Ordinal) ? Decompressing(file) : file;
        using var _ = source;
        var capacity = (int)Math.Clamp(file.Length * 3, 4096, int.MaxValue / 2);
        var bytes = (byte*)RL.MemAlloc((uint)capacity);
        var length = 0;
        try
        {
            while (true)
            {
                if (length == capacity)
                {
                    if (capacity >= int.MaxValue / 2) throw new InvalidDataException("it is too large for a face");
                    capacity *= 2;
                    bytes = (byte*)RL.MemRealloc(bytes, (uint)capacity);
                }
                var read = source.Read(new Span<byte>(bytes + length, capacity - length));
                if (read == 0) break;
                length += read;
            }
        }
        catch (InvalidOperationException e)
        {
            // A Brotli stream may report damaged data as an invalid operation.
            RL.MemFree(bytes);
            throw new InvalidDataException(e.Message, e);
        }
        catch
        {
            RL.MemFree(bytes);
            throw;
        }
        return new FaceData(bytes, length);
    }

    /// <summary>Apart, so that the compression library is loaded only when a compressed face is read.</summary>
    private static Stream Decompressing(Stream file) => new BrotliStream(file, CompressionMode.Decompress);

    public void Dispose()
    {
        if (_bytes == null) return;
        RL.MemFree(_bytes);
        _bytes = null;
    }
}
