using Twinlink.Engine.Rendering;

namespace Twinlink.Game;

/// <summary>The game's faces: a rounded bold face for titles and buttons, the plain text face (the default) and a
/// bold text face; and the table of the files that draw them, bundled under assets/fonts. A letter a face lacks comes
/// from Noto Sans (the title face has no Greek or Cyrillic), else from the face of its script under
/// assets/fonts/fallback, the small ones first.</summary>
public static class FontStyle
{
    public static readonly FontRole Title = new(nameof(Title));
    public static readonly FontRole Body = FontRole.Default;
    public static readonly FontRole BodyBold = new(nameof(BodyBold));

    public static readonly FontTable Table = new("fonts/NotoSans-Regular.ttf", new Dictionary<FontRole, string>
    {
        [Title] = "fonts/Quicksand-Bold.ttf",
        [BodyBold] = "fonts/NotoSans-Bold.ttf",
    },
    [
        "fonts/NotoSans-Regular.ttf", "fonts/fallback/NotoSansHebrew-Regular.ttf.br",
        "fonts/fallback/NotoSansThai-Regular.ttf.br", "fonts/fallback/NotoSansDevanagari-Regular.ttf.br",
        "fonts/fallback/NotoSansArabic-Regular.ttf.br", "fonts/fallback/DroidSansFallbackFull.ttf.br",
        "fonts/fallback/NanumGothic.ttf.br",
    ]);
}
