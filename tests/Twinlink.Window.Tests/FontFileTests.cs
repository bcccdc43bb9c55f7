/*
 * Parses bundled faces to check which letters they report and whether their line metrics are
 * plausible, then feeds in broken bytes, which must end in InvalidDataException. Good faces and
 * the broken compressed file go through FaceData.Read first; the other broken samples go straight
 * to FontFile.Parse.
 */
using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>A face's character map and line metrics, read from the bundled files, and files that are no face.</summary>
public sealed class FontFileTests
{
    private static FontFile Bundled(string file)
    {
        var path = Path.Combine(HiddenWindow.Assets, "fonts", file);
        // The data is released on return while the tests go on querying the face, so a FontFile
        // has to work without the bytes it was parsed from.
        using var data = FaceData.Read(path);
        return FontFile.Parse(path, data.Span);
    }

    [Theory]
    [InlineData("NotoSans-Regular.ttf", "AzÿŁДжΩẫ€", "中אก😀")]
    [InlineData("fallback/NotoSansArabic-Regular.ttf.br", "بمﻻﻣ", "Aא")]
    [InlineData("fallback/DroidSansFallbackFull.ttf.br", "中明さカ", "A")]
    [InlineData("fallback/NanumGothic.ttf.br", "김민준ᄀ", "ก")]
    public void A_face_has_the_letters_of_its_map_and_no_others(string file, string has, string lacks)
    {
        var face = Bundled(file);
        // Runes rather than chars, since '😀' is two chars but one code point, U+1F600.
        foreach (var rune in has.EnumerateRunes()) Assert.True(face.Has(rune.Value), $"{file} lacks '{rune}'");
        foreach (var rune in lacks.EnumerateRunes()) Assert.False(face.Has(rune.Value), $"{file} has U+{rune.Value:X4}");
        // Both metrics are expected near one rather than in font units, and the descent as a
        // positive number.
        Assert.InRange(face.Ascent, 0.8f, 1.4f);
        Assert.InRange(face.Descent, 0.2f, 0.8f);
    }

    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            // The two cuts keep a genuine beginning, so looking at the first bytes alone would not
            // reject them.
            var face = File.ReadAllBytes(Path.Combine(HiddenWindow.Assets, "fonts", "NotoSans-Regular.ttf"));
            return new()
            {
                { "four bytes", [1, 2, 3, 4] },
                { "cut after its table directory", face[..200] },
                { "cut in half", face[..(face.Length / 2)] },
                { "a picture", File.ReadAllBytes(Path.Combine(HiddenWindow.Assets, "icon.png")) },
            };
        }
    }

    /// <summary>
    /// Assert.Throws accepts only this exact type, so an index or range exception escaping from the
    /// parser fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Bytes_that_are_no_whole_face_are_refused_as_invalid_data(string what, byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(what, bytes));

    [Fact]
    public void A_damaged_compressed_file_is_refused_as_invalid_data_when_read_or_when_parsed()
    {
        var path = Path.Combine(Path.GetTempPath(), $"twinlink-face-{Guid.NewGuid():N}.ttf.br");
        File.WriteAllBytes(path, [0x1B, 0xFF, 0xFF, 0x00, 0x12, 0x34]);
        try
        {
            // Both steps sit inside the assertion because either may be the one that refuses the
            // bytes.
            Assert.Throws<InvalidDataException>(() =>
            {
                using var data = FaceData.Read(path);
                FontFile.Parse(path, data.Span);
            });
        }
        finally
        {
            File.Delete(path);
        }
    }
}
