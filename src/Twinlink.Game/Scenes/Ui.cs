using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>Pictures drawn from plain shapes for the round icon buttons.</summary>
public enum Icon { Pause, Music, Sound, Leaderboard, Close, Star, Trophy, Play, Minus, Plus }

/// <summary>Builds the game's widgets in one consistent look: shadowed rounded buttons with a caption, round icon
/// buttons, labels, panels, images and dialog roots. A button's object is named after the handler it calls.</summary>
public static class Ui
{
    /// <summary>The design space every scene is laid out in.</summary>
    public static readonly Vector2 ScreenSize = new(1280, 720);

    // Buttons: the drop shadow under the face, the corner and caption size that follow the height, the shine band.
    private static readonly Vector2 ButtonShadowOffset = new(0, -5);
    private const float ButtonCornerPerHeight = 0.38f;
    private const float ButtonMaxCorner = 26f;
    private static readonly Vector2 CaptionOffset = new(0, 2);
    private static readonly Vector2 CaptionInset = new(16, 0);
    private const float CaptionPerHeight = 0.46f;
    private const float CaptionMaxFont = 36f;
    private const float CaptionShadow = 2;
    private const float OutlineWidth = 2f;
    private const float ShineRise = 0.22f;
    private const float ShineHeight = 0.36f;
    private const float ShineCorner = 0.18f;
    private const float IconPerDiameter = 0.62f;
    private const float GlyphPerDiameter = 0.5f;
    private const float PicturePerDiameter = 0.66f;

    // The notice line at the bottom of a screen.
    private static readonly Vector2 NoticePos = new(0, -295);
    private static readonly Vector2 NoticeSize = new(520, 72);
    private static readonly Vector2 NoticeTextSize = new(490, 60);
    private const float NoticeCorner = 36;
    private const float NoticeFont = 28;

    // The backdrop: bands from light at the top to dark, and two soft glows.
    private const int BackdropBands = 18;
    private static readonly Vector2 GlowLeftPos = new(-560, -330);
    private const float GlowLeftDiameter = 560;
    private const float GlowLeftAlpha = 0.3f;
    private static readonly Vector2 GlowRightPos = new(600, 120);
    private const float GlowRightDiameter = 380;
    private const float GlowRightAlpha = 0.22f;

    // A tile card: its corner, shadow and edge follow its width; its picture fills most of the face.
    private const float CardCornerPerWidth = 0.16f;
    private static readonly Vector2 CardShadowOffset = new(0, -7);
    private static readonly Vector2 CardEdgeOffset = new(0, -4);
    private const float CardPicture = 0.78f;

    // The "switched off" slash over an icon, in parts of the icon's size.
    private const float OffMarkRotation = 45f;
    private const float OffMarkWidth = 0.13f;
    private const float OffMarkLength = 0.95f;
    private const float OffMarkCorner = 0.06f;
    private const float OffMarkOutline = 2.5f;

    /// <summary>A rounded button with a drop shadow and a caption (child "Text") in the title face; a click calls
    /// <paramref name="handler"/> after the press animation (bind later through <c>_onClick</c> when null).</summary>
    public static UIButton Button(SceneBuilder b, Transform parent, string handlerName, Action? handler, string text,
        Vector2 pos, Vector2 size, ButtonStyle style = ButtonStyle.Primary)
    {
        var radius = MathF.Min(size.Y * ButtonCornerPerHeight, ButtonMaxCorner);
        var button = ButtonShell(b, parent, handlerName, handler, pos, size, Theme.Face(style), radius);
        var caption = Label(b, button.Transform, "Text", text, CaptionOffset, size - CaptionInset,
            MathF.Min(size.Y * CaptionPerHeight, CaptionMaxFont), FontStyle.Title, Theme.Caption(style));
        if (style != ButtonStyle.Primary) caption.Shadow = CaptionShadow;
        return button;
    }

    /// <summary>A round button showing a drawn icon.</summary>
    public static UIButton IconButton(SceneBuilder b, Transform parent, string handlerName, Action handler, Icon icon,
        Vector2 pos, float diameter = 64f, ButtonStyle style = ButtonStyle.Quiet)
    {
        var button = RoundShell(b, parent, handlerName, handler, pos, diameter, style);
        DrawIcon(b, button.Transform, icon, diameter * IconPerDiameter, Theme.Caption(style));
        return button;
    }

    /// <summary>A round button showing a short text such as a letter or a number.</summary>
    public static UIButton IconButton(SceneBuilder b, Transform parent, string handlerName, Action handler,
        string glyph, Vector2 pos, float diameter = 64f, ButtonStyle style = ButtonStyle.Quiet)
    {
        var button = RoundShell(b, parent, handlerName, handler, pos, diameter, style);
        Label(b, button.Transform, "Glyph", glyph, CaptionOffset, new Vector2(diameter, diameter),
            diameter * GlyphPerDiameter, FontStyle.Title, Theme.Caption(style));
        return button;
    }

    /// <summary>A round button showing a small picture.</summary>
    public static UIButton IconButton(SceneBuilder b, Transform parent, string handlerName, Action handler,
        Sprite sprite, Vector2 pos, float diameter = 64f, ButtonStyle style = ButtonStyle.Quiet)
    {
        var button = RoundShell(b, parent, handlerName, handler, pos, diameter, style);
        var picture = Image(b, button.Transform, "Picture", Vector2.Zero, new Vector2(diameter * PicturePerDiameter),
            Theme.Untinted, sprite);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        return button;
    }

    public static Label Label(SceneBuilder b, Transform parent, string name, string text, Vector2 pos, Vector2 size,
        float fontSize = 28f, FontRole font = default, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Element(b, parent, name, pos, size);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Font = font;
        label.Color = color ?? Theme.TextLight;
        label.Align = align;
        return label;
    }

    /// <summary>A rounded, shadowed panel with a <see cref="CanvasGroup"/> on its root; put its content under the
    /// returned object (it draws over the panel's face).</summary>
    public static GameObject Panel(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size,
        Color? color = null)
    {
        var go = Element(b, parent, name, pos, size);
        go.AddComponent<CanvasGroup>();
        Image(b, go.Transform, "Shadow", new Vector2(0, -Theme.ShadowOffset), size, Theme.Shadow,
            radius: Theme.PanelRadius).RaycastTarget = false;
        var face = Image(b, go.Transform, "Face", Vector2.Zero, size, color ?? Theme.Panel, radius: Theme.PanelRadius);
        face.OutlineColor = Theme.PanelEdge;
        face.OutlineWidth = OutlineWidth;
        return go;
    }

    /// <summary>A text field on a white ground with dark text, outlined in the second action's colour while it has
    /// the focus.</summary>
    public static InputField TextField(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var field = Element(b, parent, name, pos, size).AddComponent<InputField>();
        field.Background = Theme.FieldBackground;
        field.FocusOutline = Theme.Secondary;
        field.TextColor = Theme.TextDark;
        field.PlaceholderColor = Theme.TextDarkMuted;
        return field;
    }

    /// <summary>The field a player types a name for the high scores in: as long as a list keeps a name.</summary>
    public static InputField NameField(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var field = TextField(b, parent, name, pos, size);
        field.Placeholder = "Your name";
        field.CharacterLimit = ScoreData.NameLength;
        return field;
    }

    public static Image Image(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size, Color color,
        Sprite? sprite = null, float radius = 0f)
    {
        var image = Element(b, parent, name, pos, size).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A full-screen dialog root, switched off, named after its field: a dim layer that stops clicks to what
    /// lies under it. Build the dialog's panel under it.</summary>
    public static GameObject Dialog(SceneBuilder b, Transform parent, string name)
    {
        var go = Element(b, parent, name, Vector2.Zero, ScreenSize);
        go.IsDialog = true;
        Image(b, go.Transform, "Dim", Vector2.Zero, ScreenSize, Theme.Overlay);
        go.SetActive(false);
        return go;
    }

    /// <summary>The notice line at the bottom of a screen, switched off, marked as a notice and named after its field
    /// ("objNoti"), with its label ("txtNoti"). Nothing in it takes a click, so what lies under it stays in reach.</summary>
    public static (GameObject Notice, Label Text) Notice(SceneBuilder b, Transform parent)
    {
        var notice = Element(b, parent, nameof(NoticeScreen.objNoti), NoticePos, NoticeSize);
        notice.IsDialog = true;
        Image(b, notice.Transform, "Shadow", ButtonShadowOffset, NoticeSize, Theme.Shadow, radius: NoticeCorner)
            .RaycastTarget = false;
        Image(b, notice.Transform, "Face", Vector2.Zero, NoticeSize, Theme.Secondary, radius: NoticeCorner)
            .RaycastTarget = false;
        var text = Label(b, notice.Transform, nameof(NoticeScreen.txtNoti), "", Vector2.Zero, NoticeTextSize,
            NoticeFont, FontStyle.BodyBold, Theme.NoticeText);
        text.RaycastTarget = false;
        notice.SetActive(false);
        return (notice, text);
    }

    /// <summary>The deep blue ground of every screen: lighter at the top, with two soft glows so it is not flat.</summary>
    public static GameObject Backdrop(SceneBuilder b, Transform parent)
    {
        var go = Element(b, parent, "Background", Vector2.Zero, ScreenSize);
        go.AddComponent<Image>().Color = Theme.Background;
        for (var i = 0; i < BackdropBands; i++)
        {
            var height = ScreenSize.Y / BackdropBands;
            Image(b, go.Transform, "Band", new Vector2(0, ScreenSize.Y / 2 - height * (i + 0.5f)),
                new Vector2(ScreenSize.X, height + 1),
                Theme.Background.Lerp(Theme.BackgroundLight, 1f - i / (float)(BackdropBands - 1))).RaycastTarget = false;
        }
        Image(b, go.Transform, "GlowLeft", GlowLeftPos, new Vector2(GlowLeftDiameter),
            Theme.BackgroundGlow.WithAlpha(GlowLeftAlpha), radius: GlowLeftDiameter / 2).RaycastTarget = false;
        Image(b, go.Transform, "GlowRight", GlowRightPos, new Vector2(GlowRightDiameter),
            Theme.BackgroundGlow.WithAlpha(GlowRightAlpha), radius: GlowRightDiameter / 2).RaycastTarget = false;
        return go;
    }

    /// <summary>A tile as the board shows it: a cream card with an edge, a shadow and a picture from assets/tiles.</summary>
    public static GameObject TileCard(SceneBuilder b, Transform parent, string name, string tileFile, Vector2 pos,
        Vector2 size)
    {
        var go = Element(b, parent, name, pos, size);
        var radius = size.X * CardCornerPerWidth;
        Image(b, go.Transform, "Shadow", CardShadowOffset, size, Theme.TileShadow, radius: radius).RaycastTarget = false;
        Image(b, go.Transform, "Edge", CardEdgeOffset, size, Theme.TileEdge, radius: radius).RaycastTarget = false;
        Image(b, go.Transform, "Face", Vector2.Zero, size, Theme.TileFace, radius: radius).RaycastTarget = false;
        var picture = Image(b, go.Transform, "Picture", Vector2.Zero, size * CardPicture, Theme.Untinted,
            new Sprite(b.World.Asset("tiles", tileFile)));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        return go;
    }

    /// <summary>A gentle sway (tilt and bob) of <paramref name="target"/>, offset in phase: endless, or one swing that
    /// comes back to rest, so that a screen left alone stops drawing.</summary>
    public static void Sway(GameObject target, float period, float degrees, float bob, float phase = 0f, bool loop = true)
    {
        var animator = target.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Sway", period, loop, t =>
        {
            var k = MathF.Sin((t / period + phase) * MathF.Tau);
            return new Pose(Vector2.One, k * degrees, new Vector2(0, k * bob), 1f);
        }));
        animator.Play("Sway");
    }

    /// <summary>A red slash over an icon that says "switched off"; shown or hidden by its owner.</summary>
    public static GameObject OffMarker(SceneBuilder b, Transform parent, string name, float size)
    {
        var go = Element(b, parent, name, Vector2.Zero, new Vector2(size * OffMarkWidth, size * OffMarkLength));
        go.Transform.LocalRotation = OffMarkRotation;
        var slash = go.AddComponent<Image>();
        slash.Color = Theme.OffMark;
        slash.CornerRadius = size * OffMarkCorner;
        slash.OutlineColor = Theme.OffMarkEdge;
        slash.OutlineWidth = OffMarkOutline;
        slash.RaycastTarget = false;
        return go;
    }

    /// <summary>Draws <paramref name="icon"/> in a square of side <paramref name="s"/>: from plain shapes, or for the star
    /// from its picture in assets/ui, tinted.</summary>
    public static GameObject DrawIcon(SceneBuilder b, Transform parent, Icon icon, float s, Color color)
    {
        var root = Element(b, parent, "Icon", Vector2.Zero, new Vector2(s, s));
        void Part(float x, float y, float w, float h, float r = 0f, float rotation = 0f, Color? c = null)
        {
            var part = Image(b, root.Transform, "Part", new Vector2(x * s, y * s), new Vector2(w * s, h * s),
                c ?? color, radius: r * s);
            part.RaycastTarget = false;
            part.Transform.LocalRotation = rotation;
        }
        switch (icon)
        {
            case Icon.Pause:
                Part(-0.15f, 0, 0.18f, 0.62f, 0.05f);
                Part(0.15f, 0, 0.18f, 0.62f, 0.05f);
                break;
            case Icon.Music:
                Part(-0.2f, -0.24f, 0.28f, 0.2f, 0.1f, 20f);
                Part(0.22f, -0.16f, 0.28f, 0.2f, 0.1f, 20f);
                Part(-0.08f, 0.04f, 0.07f, 0.5f);
                Part(0.34f, 0.12f, 0.07f, 0.5f);
                Part(0.13f, 0.31f, 0.5f, 0.12f, 0f, 10f);
                break;
            case Icon.Sound:
                Part(-0.3f, 0, 0.16f, 0.24f, 0.03f);
                Part(-0.14f, 0, 0.18f, 0.5f, 0.05f);
                Part(0.1f, 0, 0.07f, 0.22f, 0.035f);
                Part(0.24f, 0, 0.07f, 0.42f, 0.035f);
                Part(0.38f, 0, 0.07f, 0.62f, 0.035f);
                break;
            case Icon.Leaderboard:
                Part(-0.24f, -0.17f, 0.2f, 0.3f, 0.03f);
                Part(0f, -0.06f, 0.2f, 0.52f, 0.03f);
                Part(0.24f, -0.12f, 0.2f, 0.4f, 0.03f);
                Part(0f, -0.33f, 0.72f, 0.06f, 0.03f);
                break;
            case Icon.Close:
                Part(0, 0, 0.14f, 0.7f, 0.07f, 45f);
                Part(0, 0, 0.14f, 0.7f, 0.07f, -45f);
                break;
            case Icon.Star:
                var star = root.AddComponent<Image>();
                star.Sprite = new Sprite(b.World.Asset("ui", "star.png"));
                star.Color = color;
                star.RaycastTarget = false;
                break;
            case Icon.Play:
                // A triangle pointing right, in four steps.
                for (var i = 0; i < 4; i++) Part(-0.18f + i * 0.12f, 0, 0.13f, 0.6f - i * 0.15f, 0.03f);
                break;
            case Icon.Minus:
                Part(0, 0, 0.6f, 0.14f, 0.07f);
                break;
            case Icon.Plus:
                Part(0, 0, 0.6f, 0.14f, 0.07f);
                Part(0, 0, 0.14f, 0.6f, 0.07f);
                break;
            case Icon.Trophy:
                Part(0, 0.14f, 0.5f, 0.42f, 0.2f);
                Part(0, -0.14f, 0.1f, 0.2f);
                Part(0, -0.28f, 0.4f, 0.1f, 0.03f);
                Part(-0.28f, 0.18f, 0.14f, 0.22f, 0.07f);
                Part(0.28f, 0.18f, 0.14f, 0.22f, 0.07f);
                break;
        }
        return root;
    }

    private static UIButton RoundShell(SceneBuilder b, Transform parent, string handlerName, Action handler,
        Vector2 pos, float diameter, ButtonStyle style) =>
        ButtonShell(b, parent, handlerName, handler, pos, new Vector2(diameter, diameter), Theme.Face(style),
            diameter / 2f);

    private static UIButton ButtonShell(SceneBuilder b, Transform parent, string handlerName, Action? handler,
        Vector2 pos, Vector2 size, Color face, float radius)
    {
        var go = Element(b, parent, handlerName, pos, size);
        Image(b, go.Transform, "Shadow", ButtonShadowOffset, size, Theme.Shadow, radius: radius).RaycastTarget = false;
        var faceImage = Image(b, go.Transform, "Face", Vector2.Zero, size, face, radius: radius);
        faceImage.OutlineColor = Theme.Outline(face);
        faceImage.OutlineWidth = OutlineWidth;
        if (size.X > size.Y)
            Image(b, go.Transform, "Shine", new Vector2(0, size.Y * ShineRise),
                new Vector2(size.X - radius, size.Y * ShineHeight), Theme.ShineLayer,
                radius: MathF.Min(radius, size.Y * ShineCorner)).RaycastTarget = false;
        var hover = Image(b, go.Transform, "Hover", Vector2.Zero, size, Theme.HoverLayer, radius: radius);
        hover.RaycastTarget = false;
        hover.GameObject.SetActive(false);
        var button = PressButton(b, go);
        button.HoverHighlight = hover.GameObject;
        if (handler is not null) button._onClick.AddListener(handler);
        return button;
    }

    /// <summary>Makes <paramref name="go"/> the game's press-animated button, clicking with the world's sound manager.</summary>
    public static UIButton PressButton(SceneBuilder b, GameObject go)
    {
        var button = go.AddComponent<UIButton>();
        button.sound = GameWorld.Of(b.World).Sound;
        return button;
    }

    private static GameObject Element(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = b.Create(name, parent);
        go.Transform.LocalPosition = new Vector3(pos, 0);
        go.Transform.Size = size;
        return go;
    }
}
