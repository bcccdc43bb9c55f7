using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>The game's faces in a hidden window of this process: an atlas made small for plain text grows the
/// letters of a name such as "Zoë" as soon as a text needs them, instead of drawing a question mark; a large size holds
/// only the letters drawn at it, and grows those a new text brings.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FontCacheTests(DisplayFixture display)
{
    [SkippableFact]
    public void A_text_with_latin_letters_gets_an_atlas_that_draws_them_and_keeps_it()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "fonts");
        using var fonts = new FontCache(HiddenWindow.Assets, FontStyle.Table, window.Log);

        var plain = fonts.Get(FontStyle.Body, 30, "Zoe…");
        Assert.Equal('…', RL.GetGlyphInfo(plain, '…').Value);
        Assert.NotEqual('ë', RL.GetGlyphInfo(plain, 'ë').Value);

        var named = fonts.Get(FontStyle.Body, 30, "Zoë");
        Assert.Equal('ë', RL.GetGlyphInfo(named, 'ë').Value);
        Assert.Equal('Ł', RL.GetGlyphInfo(named, 'Ł').Value);
        Assert.Equal('…', RL.GetGlyphInfo(named, '…').Value);
        Assert.True(named.GlyphCount > plain.GlyphCount);

        var again = fonts.Get(FontStyle.Body, 30, "Zoe");
        Assert.Equal(named.Texture.Id, again.Texture.Id);
        Assert.Empty(window.Lines.Drain());
    }

    [SkippableTheory]
    [InlineData(64, "Level 12 cleared · Score 1280", "Zoë")]
    [InlineData(144, "Play", "Pause")]
    [InlineData(240, "Twinlink", "Łukasz 2")]
    [InlineData(300, "W", "MMWW@@")]
    public void A_large_size_holds_the_letters_drawn_at_it_and_grows_the_ones_a_new_text_brings(int pixels,
        string first, string then)
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "fonts");
        using var fonts = new FontCache(HiddenWindow.Assets, FontStyle.Table, window.Log);

        var small = fonts.Get(FontStyle.Body, pixels, first);
        Assert.Equal(first.EnumerateRunes().Distinct().Count(), small.GlyphCount);
        AssertDraws(small, first);
        Assert.Equal(small.Texture.Id, fonts.Get(FontStyle.Body, pixels, first[..1]).Texture.Id);

        var grown = fonts.Get(FontStyle.Body, pixels, then);
        AssertDraws(grown, first + then);
        Assert.Equal(grown.Texture.Id, fonts.Get(FontStyle.Body, pixels, first).Texture.Id);
        Assert.Empty(window.Lines.Drain());
    }

    /// <summary>Every letter of <paramref name="text"/> has its own glyph in the atlas, with room in it for its picture.</summary>
    private static void AssertDraws(Raylib_cs.Font font, string text)
    {
        Assert.True(font.Texture.Width <= 2048 && font.Texture.Height <= 2048);
        foreach (var rune in text.EnumerateRunes())
        {
            Assert.Equal(rune.Value, RL.GetGlyphInfo(font, rune.Value).Value);
            var room = RL.GetGlyphAtlasRec(font, rune.Value);
            if (rune.Value != ' ') Assert.True(room.Width > 0 && room.Height > 0, $"'{rune}' has no room");
        }
    }
}
