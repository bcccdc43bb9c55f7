using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Play;

/// <summary>What a board draws over its tiles, made when first needed beside the board controller (after it, so on
/// top of the tiles, and outside it, so a new level's clearing leaves them): the keyboard cursor, a rounded frame over
/// one cell in the tiles' own shape, and the banner, a rounded strip with one line of text: across the board's middle
/// over a cleared board, or a lower one just above the top row over a board still in play.</summary>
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
    public const float BannerFont = 38f;

    /// <summary>The banner above the top row of a board in play: lower, so that it stays over the board frame's edge.</summary>
    public static readonly Vector2 EdgeBannerSize = new(560, 56);
    public const float EdgeBannerFont = 28f;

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

    /// <summary>The banner beside the board controller, switched off until it shows; it is placed and sized as it
    /// shows.</summary>
    public static BoardBanner Banner(Component board)
    {
        var strip = board.World.CreateObject("BoardBanner", board.Transform.Parent);
        var face = strip.AddComponent<Image>();
        face.Color = BannerFace;
        face.OutlineColor = BannerEdge;
        face.OutlineWidth = 3f;
        face.RaycastTarget = false;
        var text = board.World.CreateObject("lbBanner", strip.Transform);
        var label = text.AddComponent<Label>();
        label.Font = FontStyle.BodyBold;
        label.Color = BannerText;
        label.Shadow = 2f;
        var banner = strip.AddComponent<BoardBanner>();
        banner.lbBanner = label;
        banner.face = face;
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
    public Image? face;

    /// <summary>Shows <paramref name="text"/> from now for <paramref name="seconds"/>, on top of what lies beside it,
    /// as a strip of <paramref name="size"/> centred at <paramref name="position"/> with its text at
    /// <paramref name="font"/>.</summary>
    public void Show(string text, float seconds, Vector3 position, Vector2 size, float font)
    {
        Transform.LocalPosition = position;
        Transform.Size = size;
        if (face is not null) face.CornerRadius = size.Y / 2;
        if (lbBanner is not null)
        {
            lbBanner.Text = text;
            lbBanner.FontSize = font;
            lbBanner.Transform.Size = size - new Vector2(40, 0);
        }
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
