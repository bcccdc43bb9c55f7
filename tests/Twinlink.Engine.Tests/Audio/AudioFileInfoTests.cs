/*
 * Checks that a sound file's length and sample rate can be read from its bytes, and that damaged
 * or missing files give null, not an exception. WAV cases are built in memory, some with header
 * fields overwritten, and go through Read, which writes them to a temporary folder first. Ogg
 * cases read the repository's own sound files.
 */
using System.Buffers.Binary;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Audio;

public sealed class AudioFileInfoTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests running side by side do not overwrite each
    /// other's clip.wav.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "twinlink-audio-" + Guid.NewGuid().ToString("N"));

    public AudioFileInfoTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private AudioClip? Read(byte[] bytes)
    {
        var path = Path.Combine(_folder, "clip.wav");
        File.WriteAllBytes(path, bytes);
        return AudioFileInfo.Read(path);
    }

    /// <summary>
    /// The length is frames over rate, whatever the channels and bits: 22050 / 44100 = 0.5, and
    /// 5512 / 22050 is 0.25 to three places. The last case adds another chunk that the reader has
    /// to step over.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 16, 22050, false, 0.5f)]
    [InlineData(44100, 2, 16, 44100, false, 1f)]
    [InlineData(22050, 1, 8, 5512, false, 0.25f)]
    [InlineData(48000, 2, 24, 12000, true, 0.25f)]
    public void TheLengthOfAWavComesFromItsHeaders(int rate, int channels, int bits, int frames, bool extra,
        float seconds)
    {
        var clip = Read(Wav.Bytes(rate, channels, bits, frames, extra));
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal("clip", clip.Name);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = Wav.Bytes(44100, 1, 16, 100);
        // Cloned because the undamaged bytes are sliced again below. Offset 16 holds the size of
        // the format chunk.
        var negativeFmt = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(negativeFmt.AsSpan(16), -8);
        var hugeList = Wav.Bytes(44100, 1, 16, 100, extraChunk: true);
        // Offset 40 is the size field of the chunk after the format chunk, here the extra one.
        BinaryPrimitives.WriteInt32LittleEndian(hugeList.AsSpan(40), int.MaxValue);
        // Keeps the 12-byte file header and the 24-byte format chunk. The eight zero bytes added
        // below stand where the data chunk's header would be.
        var noData = good[..36];
        return new()
        {
            { "a chunk size of minus eight", negativeFmt },
            { "a chunk running past the end", hugeList },
            { "no data chunk", [.. noData, .. new byte[8]] },
            { "too short", good[..20] },
            { "not a sound", "hello, this is a text and not a sound file at all"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedWavReadsAsNothing(string _, byte[] bytes) => Assert.Null(Read(bytes));

    [Fact]
    public void AWavWhoseDataRunsPastTheEndOfTheFileIsAsLongAsWhatIsThere()
    {
        var bytes = Wav.Bytes(44100, 1, 16, 22050);
        // Here offset 40 is the data chunk's own size, and -1 sets all its bits. The reader must
        // go by the bytes present: 44100 bytes at 2 a frame are 22050 frames, or 0.5 seconds.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), -1);
        var clip = Read(bytes);
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 3);
    }

    /// <summary>
    /// The lengths belong to these very files, so replacing a sound with one of another length
    /// means changing its number here.
    /// </summary>
    [Theory]
    [InlineData("play.ogg", 10f)]
    [InlineData("menu-click.ogg", 0.06f)]
    [InlineData("match.ogg", 0.55f)]
    public void TheLengthOfAnOggComesFromItsLastPage(string file, float seconds)
    {
        var clip = AudioFileInfo.Read(Path.Combine(RepoAssets.Audio, file));
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(44100, clip.Frequency);
    }

    [Fact]
    public void AMissingFileReadsAsNothing() => Assert.Null(AudioFileInfo.Read(Path.Combine(_folder, "none.ogg")));
}
