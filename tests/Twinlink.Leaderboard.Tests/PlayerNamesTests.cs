/*
 * Pins down how player names are checked and compared. Check returns the trimmed name, or null
 * with a non-empty error; Key maps names that differ only in case or Unicode composition to one
 * value.
 */
namespace Twinlink.Leaderboard.Tests;

public sealed class PlayerNamesTests
{
    /// <summary>
    /// Three emoji joined by zero-width joiners: eight UTF-16 units that a reader sees as one
    /// character.
    /// </summary>
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";

    /// <summary>
    /// Length is limited to 16 visible characters: 16 letters pass and 17 fail, while accented
    /// letters and family emoji count once each however many code units they take. Accepted names
    /// keep their composition, since the expected text is compared exactly.
    /// </summary>
    [Theory]
    [InlineData("  Ann \t", "Ann")]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnopq", null)]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData(Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family, Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family)]
    [InlineData("", null)]
    [InlineData(" \u3000 ", null)]
    [InlineData("a\u0000b", null)]
    [InlineData("a\u001bb", null)]
    [InlineData("a\u0085b", null)]
    [InlineData("Zo\u00eb", "Zo\u00eb")]
    public void A_name_is_trimmed_and_counted_as_a_reader_counts_it(string raw, string? expected)
    {
        var name = PlayerNames.Check(raw, out var error);

        Assert.Equal(expected, name);
        Assert.Equal(expected is null, error.Length > 0);
    }

    [Theory]
    [InlineData("Zo\u00eb", "ZO\u00cb")]
    [InlineData("Zo\u00eb", "zoe\u0308")]
    [InlineData("\u00e9lan", "\u00c9LAN")]
    public void Names_that_differ_in_case_or_composition_share_a_key(string a, string b) =>
        Assert.Equal(PlayerNames.Key(a), PlayerNames.Key(b));
}
