using System.Buffers.Binary;

namespace Twinlink.Engine.Audio;

/// <summary>Reads the length and sample rate of an Ogg Vorbis or WAV file from its headers, without decoding.</summary>
public static class AudioFileInfo
{
    public static AudioClip? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length >= 44 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(path, span);
        if (span.Length >= 58 && span[..4].SequenceEqual("OggS"u8))
            return ReadOgg(path, span);
        return null;
    }

    private static AudioClip? ReadWav(string path, ReadOnlySpan<byte> s)
    {
        int rate = 0, blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            var left = (uint)(s.Length - pos - 8);
            // A recorder that streams may leave the data size unset or too large: count what the file holds.
            if (id.SequenceEqual("data"u8) && rate > 0 && blockAlign > 0)
                return new AudioClip(path, (float)Math.Min(size, left) / blockAlign / rate, rate);
            if (size > left) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 12, 4));
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(pos + 20, 2));
            }
            pos += 8 + (int)size + (int)(size & 1);
        }
        return null;
    }

    private static AudioClip? ReadOgg(string path, ReadOnlySpan<byte> s)
    {
        // The first page carries the identification header: "\x01vorbis", version, channels, rate.
        var headerStart = 27 + s[26];
        if (headerStart + 16 > s.Length || s[headerStart] != 1 || !s.Slice(headerStart + 1, 6).SequenceEqual("vorbis"u8))
            return null;
        var rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(headerStart + 12, 4));
        // The last page's granule position is the total number of samples.
        for (var i = s.Length - 27; i >= 0; i--)
        {
            if (s[i] != (byte)'O' || !s.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(s.Slice(i + 6, 8));
            // A page on which no packet ends carries -1; the length is on an earlier page then.
            if (granule < 0) continue;
            return rate > 0 ? new AudioClip(path, (float)granule / rate, rate) : null;
        }
        return null;
    }
}
