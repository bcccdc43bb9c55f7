/*
 * Holds the colours and measures that the scenes draw with, so that a change here reaches each
 * place using the name. Colours are written as hex text or as red, green, blue and alpha from 0 to
 * 255, with the alpha deciding how much shows through. Face and Caption pick a button's matching
 * pair of colours by its style, and a style they do not list falls back to the primary pair.
 */
using Twinlink.Engine.Rendering;

namespace Twinlink.Game.Scenes;

/// <summary>The game's palette and a few shared measures.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex("#1b2740");
    public static readonly Color BackgroundLight = Color.Hex("#24324a");
    public static readonly Color BackgroundGlow = Color.Hex("#2e4263");

    public static readonly Color Panel = Color.Hex("#f6f1e7");
    public static readonly Color PanelEdge = Color.Hex("#e4dac6");
    /// <summary>
    /// Black at 89 of 255, about 35 per cent opaque, so the ground stays visible through it.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 89);
    public const float PanelRadius = 28f;
    public const float ShadowOffset = 6f;

    /// <summary>
    /// Each button face has a caption colour next to it that must stay readable on it: dark on the
    /// bright primary, light on the others. Change the two together.
    /// </summary>
    public static readonly Color Primary = Color.Hex("#f5a623");
    public static readonly Color PrimaryText = Color.Hex("#3a2500");
    public static readonly Color Secondary = Color.Hex("#4a90d9");
    public static readonly Color SecondaryText = Color.White;
    public static readonly Color Danger = Color.Hex("#e0605a");
    public static readonly Color DangerText = Color.White;
    public static readonly Color Quiet = Color.Hex("#3a4a66");
    public static readonly Color QuietText = Color.Hex("#f4f6fb");

    public static readonly Color TextLight = Color.Hex("#f4f6fb");
    public static readonly Color TextMuted = Color.Hex("#a9b4c8");
    /// <summary>
    /// The dark pair is for text on light panels, the light pair above for text on the dark
    /// background.
    /// </summary>
    public static readonly Color TextDark = Color.Hex("#2b2f3a");
    public static readonly Color TextDarkMuted = Color.Hex("#6d7284");

    public static readonly Color TileFace = Color.Hex("#fbf7ee");
    public static readonly Color TileEdge = Color.Hex("#d9cdb4");
    /// <summary>
    /// The last two of the eight digits are the alpha: 40 in hex is 64 of 255, about a quarter
    /// opaque.
    /// </summary>
    public static readonly Color TileShadow = Color.Hex("#00000040");
    public static readonly Color Selected = Color.Hex("#ffcf3f");
    public static readonly Color Hint = Color.Hex("#59d0ff");
    public static readonly Color Line = Color.Hex("#ff5a5f");
    public static readonly Color LineCore = Color.White;

    /// <summary>
    /// White at low alpha lightens whatever lies below without hiding it: 46 of 255 is about 18 per
    /// cent, the 34 of the next about 13.
    /// </summary>
    public static readonly Color HoverLayer = new(255, 255, 255, 46);
    public static readonly Color ShineLayer = new(255, 255, 255, 34);
    public static readonly Color Untinted = Color.White;
    public static readonly Color FieldBackground = Color.White;
    public static readonly Color NoticeText = Color.White;
    public static readonly Color BadgeEdge = Color.White;
    public static readonly Color OffMarkEdge = Color.White;

    /// <summary>
    /// The same dark blue serves several overlays at different strengths: 90 here is about 35 per
    /// cent, 140 for the time bar's track about 55.
    /// </summary>
    public static readonly Color HudPill = new(8, 12, 24, 90);
    public static readonly Color HudPillEdge = new(255, 255, 255, 36);
    public static readonly Color TimeBarTrack = new(8, 12, 24, 140);
    public static readonly Color TimeBarFill = Color.Hex("#5fd38d");
    public static readonly Color BoardGlow = new(255, 255, 255, 22);
    public static readonly Color BoardFrame = new(8, 12, 24, 60);
    public static readonly Color BoardFrameEdge = new(255, 255, 255, 40);
    public static readonly Color TileFaceEdge = new(255, 255, 255, 160);
    public static readonly Color CooldownVeil = new(12, 18, 32, 150);

    public static readonly Color Star = Color.Hex("#ffc83d");
    public static readonly Color StarOff = Color.Hex("#d8cfbd");
    public static readonly Color Overlay = new(8, 12, 24, 150);
    /// <summary>
    /// Equal to Danger in value but set separately, so changing one leaves the other as it is.
    /// </summary>
    public static readonly Color OffMark = Color.Hex("#e0605a");

    /// <summary>The outline of a button face: the face a little darker.</summary>
    public static Color Outline(Color face) => face.Lerp(Color.Black, 0.18f);

    /// <summary>The face colour of a button style.</summary>
    public static Color Face(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Secondary,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Quiet => Quiet,
        _ => Primary,
    };

    /// <summary>The caption colour of a button style.</summary>
    public static Color Caption(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => SecondaryText,
        ButtonStyle.Danger => DangerText,
        ButtonStyle.Quiet => QuietText,
        _ => PrimaryText,
    };
}

/// <summary>How a button looks: the main action, a second action, a destructive one, or a quiet one on a dark ground.</summary>
public enum ButtonStyle { Primary, Secondary, Danger, Quiet }
