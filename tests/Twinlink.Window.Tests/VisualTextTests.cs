using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>Right-to-left runs turned round for drawing, and Arabic letters in the forms their neighbours call for.</summary>
public sealed class VisualTextTests
{
    public static TheoryData<string, string, string> Lines => new()
    {
        { "Hebrew is turned round", "שלום", "םולש" },
        { "a left-to-right line keeps its order around a right-to-left run", "Player שלום 42", "Player םולש 42" },
        { "numbers in a run keep their own order", "שלום 42 עולם", "םלוע 42 םולש" },
        { "a line that starts right to left reads right to left", "דוד 42", "42 דוד" },
        { "its left-to-right words keep their order", "דוד Bo Li 7!", "!Bo Li 7 דוד" },
        { "marks stay with their letters", "שָׁלוֹם", "ם" + "וֹ" + "ל" + "שָׁ" },
        // meem initial, hah medial, meem medial, dal final; drawn from the last.
        { "Arabic letters join", "محمد", "\uFEAA\uFEE4\uFEA4\uFEE3" },
        // seen initial, lam-alef final, meem isolated.
        { "lam and alef are one ligature", "سلام", "\uFEE1\uFEFC\uFEB3" },
        { "a letter joining only the one before breaks the word", "دار", "\uFEAD\uFE8D\uFEA9" },
        { "a mark does not break a join, and stays with its letter", "بَب", "\uFE90\uFE91\u064E" },
        { "Persian letters join", "پی", "\uFBFD\uFB58" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_drawn_in_visual_order(string why, string text, string drawn) =>
        Assert.True(drawn == VisualText.Of(text), $"{why}: got {string.Join(' ', VisualText.Of(text).Select(c => $"{(int)c:X4}"))}");

    [Theory]
    [InlineData("Level 12 · Zoë")]
    [InlineData("Дмитрий 東京")]
    public void A_line_without_right_to_left_letters_is_left_as_it_is(string text) =>
        Assert.Same(text, VisualText.Of(text));
}
