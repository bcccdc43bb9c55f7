/*
 * Builds RIFF/WAVE byte arrays in memory and can put them on disk as input for sound tests. Bytes
 * works out the full size first, then writes the headers front to back into a zeroed array; Write
 * saves that array in a folder it creates when needed. The sample bytes are never written, so they
 * stay zero.
 */
using System.Buffers.Binary;

namespace Twinlink.Engine.Tests.Support;

/// <summary>Writes small silent PCM WAV files for sound tests.</summary>
public static class Wav
{
    /// <summary>The bytes of a WAV file; <paramref name="extraChunk"/> puts a "LIST" chunk of odd size before the data.</summary>
    public static byte[] Bytes(int rate, int channels, int bits, int frames, bool extraChunk = false)
    {
        var blockAlign = channels * bits / 8;
        var data = frames * blockAlign;
        var list = extraChunk ? 3 : -1;
        // The RIFF and format parts take 36 bytes and the data header 8, and the extra chunk adds
        // 12. Mono 16-bit with 100 frames gives 44 + 200 = 244 bytes.
        var size = 12 + 8 + 16 + (extraChunk ? 8 + list + 1 : 0) + 8 + data;
        var b = new byte[size];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], size - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        var pos = 36;
        if (extraChunk)
        {
            "LIST"u8.CopyTo(s[pos..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[(pos + 4)..], list);
            // RIFF chunks begin at even offsets, so the 3-byte body is followed by a pad byte that
            // its length field leaves out; the data chunk moves from 36 to 48.
            pos += 8 + list + 1;
        }
        "data"u8.CopyTo(s[pos..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(pos + 4)..], data);
        return b;
    }

    public static string Write(string folder, string name, int rate, int frames, int channels = 1, int bits = 16)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Bytes(rate, channels, bits, frames));
        return path;
    }
}
