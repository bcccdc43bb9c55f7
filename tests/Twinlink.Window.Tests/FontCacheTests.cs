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

        var plain = fonts.Get(FontStyle.Body, 30, "Zoe…").Font;
        Assert.Equal('…', RL.GetGlyphInfo(plain, '…').Value);
        Assert.NotEqual('ë', RL.GetGlyphInfo(plain, 'ë').Value);

        var named = fonts.Get(FontStyle.Body, 30, "Zoë").Font;
        Assert.Equal('ë', RL.GetGlyphInfo(named, 'ë').Value);
        Assert.Equal('Ł', RL.GetGlyphInfo(named, 'Ł').Value);
        Assert.Equal('…', RL.GetGlyphInfo(named, '…').Value);
        Assert.True(named.GlyphCount > plain.GlyphCount);

        var again = fonts.Get(FontStyle.Body, 30, "Zoe").Font;
        Assert.Equal(named.Texture.Id, again.Texture.Id);
        // Every text of every frame asks for its atlas: one that holds it costs nothing.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        fonts.Get(FontStyle.Body, 30, "Zoë");
        Assert.Equal(allocated, GC.GetAllocatedBytesForCurrentThread());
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

        var small = fonts.Get(FontStyle.Body, pixels, first).Font;
        Assert.Equal(first.EnumerateRunes().Distinct().Count(), small.GlyphCount);
        AssertDraws(small, first);
        Assert.Equal(small.Texture.Id, fonts.Get(FontStyle.Body, pixels, first[..1]).Font.Texture.Id);

        var grown = fonts.Get(FontStyle.Body, pixels, then).Font;
        AssertDraws(grown, first + then);
        Assert.Equal(grown.Texture.Id, fonts.Get(FontStyle.Body, pixels, first).Font.Texture.Id);
        Assert.Empty(window.Lines.Drain());
    }

    /// <summary>Names in the scripts the bundled faces hold, and in the fallback faces' scripts.</summary>
    private static readonly (string Script, string Name)[] Names =
    [
        ("Cyrillic", "Дмитрий Шостакович"), ("Greek", "Ελένη Παπαδοπούλου"), ("Vietnamese", "Nguyễn Thị Ánh"),
        ("Chinese", "王小明"), ("Japanese", "さくら カタカナ 東京"), ("Korean", "김민준"),
        ("Arabic", "محمد سلام"), ("Hebrew", "שָׁלוֹם דוד"), ("Devanagari", "अर्जुन शर्मा"), ("Thai", "สมชาย ใจดี"),
    ];

    /// <summary>All scripts in one window: each window opened and closed is one more chance for the display's driver
    /// to bring the test process down.</summary>
    [SkippableFact]
    public void Every_letter_of_a_name_is_drawn_as_itself_on_the_baseline_at_small_and_large_sizes()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "fonts");
        foreach (var (script, name) in Names)
        {
            using var fonts = new FontCache(HiddenWindow.Assets, FontStyle.Table, window.Log);
            var shown = VisualText.Of(name);
            foreach (var (role, pixels) in new[] { (FontStyle.Body, 24), (FontStyle.Title, 24), (FontStyle.BodyBold, 96) })
            {
                var atlas = fonts.Get(role, pixels, "x" + shown);
                var font = atlas.Font;
                var baseline = RL.GetGlyphInfo(font, 'x').OffsetY + RL.GetGlyphAtlasRec(font, 'x').Height;
                foreach (var rune in shown.EnumerateRunes())
                {
                    atlas.GlyphOf(rune.Value, out var own);
                    Assert.True(own, $"{script} '{rune}' ({role}, {pixels} px) is drawn as '?'");
                    if (rune.Value == ' ') continue;
                    var room = RL.GetGlyphAtlasRec(font, rune.Value);
                    Assert.True(room.Width > 0 && room.Height > 0, $"{script} '{rune}' has no picture");
                    // A letter from a fallback face stands on the face's baseline, and is of a like size.
                    var bottom = RL.GetGlyphInfo(font, rune.Value).OffsetY + room.Height;
                    if (!IsMark(rune)) Assert.InRange(bottom, baseline - pixels * 0.35f, baseline + pixels * 0.35f);
                    Assert.InRange(room.Height, 1, pixels * 1.6f);
                }
            }
        }
        Assert.Empty(window.Lines.Drain());
    }

    private static bool IsMark(System.Text.Rune rune) => System.Text.Rune.GetUnicodeCategory(rune) is
        System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    [SkippableFact]
    public void A_fallback_is_read_only_when_a_letter_reaches_it_and_a_letter_no_face_has_is_drawn_as_a_question_mark()
    {
        Needs.Met(display.SkipReason);
        using var window = new HiddenWindow(display.Display!, "fonts");
        var table = new FontTable(FontStyle.Table.DefaultFile, new Dictionary<Engine.Rendering.FontRole, string>(),
            ["fonts/fallback/damaged.ttf.br", "fonts/fallback/NotoSansHebrew-Regular.ttf.br"]);
        var damaged = Path.Combine(HiddenWindow.Assets, "fonts", "fallback", "damaged.ttf.br");
        File.WriteAllBytes(damaged, [1, 2, 3, 4]);
        try
        {
            using var fonts = new FontCache(HiddenWindow.Assets, table, window.Log);
            Assert.True(fonts.Get(FontStyle.Body, 30, "Дмитрий").GlyphOf('Д', out var cyrillic) >= 0 && cyrillic);
            Assert.Empty(window.Lines.Drain());

            var hebrew = fonts.Get(FontStyle.Body, 30, "דוד");
            hebrew.GlyphOf('ד', out var own);
            Assert.True(own);
            Assert.Contains(window.Lines.Drain(), l => l.Text.Contains("damaged.ttf.br cannot be read"));

            var fox = fonts.Get(FontStyle.Body, 30, "דוד 🦊");
            var question = fox.GlyphOf('?', out _);
            Assert.Equal(question, fox.GlyphOf(0x1F98A, out var foxOwn));
            Assert.False(foxOwn);
            Assert.True(question >= 0);
            Assert.Equal("No bundled font has the letter U+1F98A; it is drawn as '?'.",
                Assert.Single(window.Lines.Drain()).Text);
            Assert.Same(fox, fonts.Get(FontStyle.Body, 30, "🦊 דוד"));
            Assert.Empty(window.Lines.Drain());
        }
        finally
        {
            File.Delete(damaged);
        }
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
