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

    [SkippableFact]
    public void A_large_size_holds_the_letters_drawn_at_it_and_grows_the_ones_a_new_text_brings()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "fonts");
        using var fonts = new FontCache(HiddenWindow.Assets, FontStyle.Table, window.Log);

        var title = fonts.Get(FontStyle.Body, 120, "Twinlink");
        Assert.Equal(6, title.GlyphCount);
        Assert.True(title.Texture.Width * title.Texture.Height <= 512 * 256);
        Assert.Equal(title.Texture.Id, fonts.Get(FontStyle.Body, 120, "link").Texture.Id);

        var grown = fonts.Get(FontStyle.Body, 120, "Łukasz 2");
        foreach (var letter in "TwinlkŁuasz 2")
            Assert.Equal(letter, (char)RL.GetGlyphInfo(grown, letter).Value);
        Assert.Equal(grown.Texture.Id, fonts.Get(FontStyle.Body, 120, "Twinlink").Texture.Id);
        Assert.Empty(window.Lines.Drain());
    }
}
