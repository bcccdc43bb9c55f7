using Twinlink.Engine.Raylib;
using Twinlink.Engine.Rendering;
using Twinlink.Game;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>The game's faces in a hidden window of this process: an atlas made small for plain text grows the
/// letters of a name such as "Zoë" as soon as a text needs them, instead of drawing a question mark.</summary>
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
}
