using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Play;

/// <summary>What a board draws over its tiles, made when first needed beside the board controller (after it, so on
/// top of the tiles, and outside it, so a new level's clearing leaves them): the keyboard cursor, a rounded frame over
/// one cell in the tiles' own shape, and the banner, a rounded strip across the board's middle with one line of text.</summary>
public static class BoardOverlays
{
    public static readonly Color CursorOutline = Color.White;
    public static readonly Color CursorEdge = Color.Hex("#1b2740");
    public static readonly Color CursorGlow = Color.White.WithAlpha(0.16f);
    public const float CursorWidth = 3f;
    public const float CursorRadius = 11f;

    public static readonly Color BannerFace = Color.Hex("#24324a").WithAlpha(0.94f);
    public static readonly Color BannerEdge = Color.Hex("#ffcf3f");
    public static readonly Color BannerText = Color.Hex("#f4f6fb");
    public static readonly Vector2 BannerSize = new(640, 96);

    /// <summary>The cursor frame, switched on: a white line between two dark edges around the cell, so that it shows
    /// on the tiles' light faces and on the dark board alike; its owner places and sizes it (the line a
    /// <see cref="CursorWidth"/> outside the frame on each side).</summary>
    public static GameObject Cursor(Component board)
    {
        var frame = board.World.CreateObject("BoardCursor", board.Transform.Parent);
        Frame(frame, CursorGlow, CursorEdge, 3 * CursorWidth, CursorRadius);
        var line = board.World.CreateObject("Line", frame.Transform);
        Frame(line, Color.Transparent, CursorOutline, CursorWidth, CursorRadius + CursorWidth);
        return frame;
    }

    /// <summary>The banner at the board's centre, switched off until it shows.</summary>
    public static BoardBanner Banner(Component board)
    {
        var strip = board.World.CreateObject("BoardBanner", board.Transform.Parent);
        strip.Transform.LocalPosition = board.Transform.LocalPosition;
        strip.Transform.Size = BannerSize;
        var face = strip.AddComponent<Image>();
        face.Color = BannerFace;
        face.OutlineColor = BannerEdge;
        face.OutlineWidth = 3f;
        face.CornerRadius = BannerSize.Y / 2;
        face.RaycastTarget = false;
        var text = board.World.CreateObject("lbBanner", strip.Transform);
        text.Transform.Size = BannerSize - new Vector2(40, 0);
        var label = text.AddComponent<Label>();
        label.FontSize = 38f;
        label.Font = FontStyle.BodyBold;
        label.Color = BannerText;
        label.Shadow = 2f;
        var banner = strip.AddComponent<BoardBanner>();
        banner.lbBanner = label;
        strip.SetActive(false);
        return banner;
    }

    private static void Frame(GameObject go, Color fill, Color outline, float width, float radius)
    {
        var image = go.AddComponent<Image>();
        image.Color = fill;
        image.OutlineColor = outline;
        image.OutlineWidth = width;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
    }
}

/// <summary>A short message over the board: it shows for a moment (<see cref="Seconds"/> unless told otherwise) and
/// hides itself; it takes no click, so the board stays in reach.</summary>
public sealed class BoardBanner : Component
{
    public const float Seconds = 1.8f;

    public Label? lbBanner;

    /// <summary>Shows <paramref name="text"/> from now for <paramref name="seconds"/>, on top of what lies beside it.</summary>
    public void Show(string text, float seconds = Seconds)
    {
        if (lbBanner is not null) lbBanner.Text = text;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
