namespace Twinlink.Leaderboard.Tests;

public sealed class PlayerNamesTests
{
    /// <summary>
    /// Three emoji joined by zero-width joiners: eight UTF-16 units that a reader sees as one
    /// character.
    /// </summary>
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";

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
    [InlineData("\u200B\u200C\u200D", null)]
    [InlineData("\uFEFFAnn", null)]
    [InlineData("An\u2060n", null)]
    [InlineData("Ann\U000E0041\U000E007F", null)]
    [InlineData("\u202Enna", null)]
    [InlineData("Ann\u200B", null)]
    [InlineData("A\u200Dnn", null)]
    [InlineData("\u200D\U0001F469", null)]
    [InlineData("Ann\uE000", null)]
    [InlineData("Ann\U00100000", null)]
    [InlineData("Ann\u0378", null)]
    [InlineData("\u0410nn", "\u0410nn")]
    [InlineData("\uFF21\uFF4E\uFF4E", "\uFF21\uFF4E\uFF4E")]
    [InlineData("\U0001F469\u200D\u2764\uFE0F\u200D\U0001F48B\u200D\U0001F468", "\U0001F469\u200D\u2764\uFE0F\u200D\U0001F48B\u200D\U0001F468")]
    public void A_name_is_trimmed_and_counted_as_a_reader_counts_it(string raw, string? expected)
    {
        var name = PlayerNames.Check(raw, out var error);

        Assert.Equal(expected, name);
        Assert.Equal(expected is null, error.Length > 0);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(10, "")]
    [InlineData(11, "")]
    [InlineData(12, "more than 11 code points")]
    [InlineData(30, "more than 11 code points")]
    public void A_character_holds_a_bounded_number_of_code_points(int codePoints, string error)
    {
        var tall = "a" + new string('\u0301', codePoints - 1);

        PlayerNames.Check(string.Concat(Enumerable.Repeat(tall, PlayerNames.MaxLength)), out var said);

        Assert.Contains(error, said);
        Assert.Equal(error.Length == 0, said.Length == 0);
    }

    [Theory]
    [InlineData("Ann", "\u0410nn", true)]
    [InlineData("Ann", "\uFF21\uFF4E\uFF4E", true)]
    [InlineData("Ann", "ANN", true)]
    [InlineData("Alice", "AIice", true)]
    [InlineData("Bob", "B0b", true)]
    [InlineData("Emma", "Ernrna", true)]
    [InlineData("Zo\u00eb", "zoe\u0308", true)]
    [InlineData("Ann", "Anne", false)]
    [InlineData("Zo\u00eb", "Zoe", false)]
    [InlineData("\u00e9lan", "elan", false)]
    public void Names_drawn_alike_share_a_skeleton(string a, string b, bool alike) =>
        Assert.Equal(alike, PlayerNames.Skeleton(a) == PlayerNames.Skeleton(b));

    [Theory]
    [InlineData("Zo\u00eb", "ZO\u00cb")]
    [InlineData("Zo\u00eb", "zoe\u0308")]
    [InlineData("\u00e9lan", "\u00c9LAN")]
    public void Names_that_differ_in_case_or_composition_share_a_key(string a, string b) =>
        Assert.Equal(PlayerNames.Key(a), PlayerNames.Key(b));
}
