using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>Pictures drawn from plain shapes for the round icon buttons.</summary>
public enum Icon { Pause, Music, Sound, Leaderboard, Close, Star, Trophy }

/// <summary>Builds the game's widgets in one consistent look: shadowed rounded buttons with a caption, round icon
/// buttons, labels, panels, images and dialog roots. A button's object is named after the handler it calls.</summary>
public static class Ui
{
    private static readonly Color HoverLayer = new(255, 255, 255, 46);
    private static readonly Color ShineLayer = new(255, 255, 255, 34);

    /// <summary>A rounded button with a drop shadow and a caption (child "Text") in the title face; a click calls
    /// <paramref name="handler"/> after the press animation (bind later through <c>_onClick</c> when null).</summary>
    public static UIButton Button(SceneBuilder b, Transform parent, string handlerName, Action? handler, string text,
        Vector2 pos, Vector2 size, ButtonStyle style = ButtonStyle.Primary)
    {
        var radius = MathF.Min(size.Y * 0.38f, 26f);
        var button = ButtonShell(b, parent, handlerName, handler, pos, size, Theme.Face(style), radius);
        var caption = Label(b, button.Transform, "Text", text, new Vector2(0, 2), size - new Vector2(16, 0),
            MathF.Min(size.Y * 0.46f, 36f), FontStyle.Title, Theme.Caption(style));
        if (style != ButtonStyle.Primary) caption.Shadow = 2;
        return button;
    }

    /// <summary>A round button showing a drawn icon.</summary>
    public static UIButton IconButton(SceneBuilder b, Transform parent, string handlerName, Action handler, Icon icon,
        Vector2 pos, float diameter = 64f, ButtonStyle style = ButtonStyle.Quiet)
    {
        var button = RoundShell(b, parent, handlerName, handler, pos, diameter, style);
        DrawIcon(b, button.Transform, icon, diameter * 0.62f, Theme.Caption(style));
        return button;
    }

    /// <summary>A round button showing a short text such as a letter or a number.</summary>
    public static UIButton IconButton(SceneBuilder b, Transform parent, string handlerName, Action handler,
        string glyph, Vector2 pos, float diameter = 64f, ButtonStyle style = ButtonStyle.Quiet)
    {
        var button = RoundShell(b, parent, handlerName, handler, pos, diameter, style);
        Label(b, button.Transform, "Glyph", glyph, new Vector2(0, 2), new Vector2(diameter, diameter),
            diameter * 0.5f, FontStyle.Title, Theme.Caption(style));
        return button;
    }

    /// <summary>A round button showing a small picture.</summary>
    public static UIButton IconButton(SceneBuilder b, Transform parent, string handlerName, Action handler,
        Sprite sprite, Vector2 pos, float diameter = 64f, ButtonStyle style = ButtonStyle.Quiet)
    {
        var button = RoundShell(b, parent, handlerName, handler, pos, diameter, style);
        var picture = Image(b, button.Transform, "Picture", Vector2.Zero, new Vector2(diameter * 0.66f), Color.White,
            sprite);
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
        face.OutlineWidth = 2f;
        return go;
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
        var go = Element(b, parent, name, Vector2.Zero, new Vector2(1280, 720));
        go.IsDialog = true;
        Image(b, go.Transform, "Dim", Vector2.Zero, new Vector2(1280, 720), Theme.Overlay);
        go.SetActive(false);
        return go;
    }

    /// <summary>The notice line at the bottom of a screen, switched off, marked as a notice and named after its field
    /// ("objNoti"), with its label ("txtNoti"). Nothing in it takes a click, so what lies under it stays in reach.</summary>
    public static (GameObject Notice, Label Text) Notice(SceneBuilder b, Transform parent)
    {
        var notice = b.Create("objNoti", parent);
        notice.IsDialog = true;
        notice.Transform.LocalPosition = new Vector3(0, -295, 0);
        notice.Transform.Size = new Vector2(520, 72);
        Image(b, notice.Transform, "Shadow", new Vector2(0, -5), new Vector2(520, 72), Theme.Shadow, radius: 36)
            .RaycastTarget = false;
        Image(b, notice.Transform, "Face", Vector2.Zero, new Vector2(520, 72), Theme.Secondary, radius: 36)
            .RaycastTarget = false;
        var text = Label(b, notice.Transform, "txtNoti", "", Vector2.Zero, new Vector2(490, 60), 28,
            FontStyle.BodyBold, Color.White);
        text.RaycastTarget = false;
        notice.SetActive(false);
        return (notice, text);
    }

    /// <summary>The deep blue ground of every screen: lighter at the top, with two soft glows so it is not flat.</summary>
    public static GameObject Backdrop(SceneBuilder b, Transform parent)
    {
        const int bands = 18;
        var go = Element(b, parent, "Background", Vector2.Zero, new Vector2(1280, 720));
        go.AddComponent<Image>().Color = Theme.Background;
        for (var i = 0; i < bands; i++)
        {
            var height = 720f / bands;
            Image(b, go.Transform, "Band", new Vector2(0, 360 - height * (i + 0.5f)), new Vector2(1280, height + 1),
                Theme.Background.Lerp(Theme.BackgroundLight, 1f - i / (float)(bands - 1))).RaycastTarget = false;
        }
        Image(b, go.Transform, "GlowLeft", new Vector2(-560, -330), new Vector2(560, 560),
            Theme.BackgroundGlow.WithAlpha(0.3f), radius: 280f).RaycastTarget = false;
        Image(b, go.Transform, "GlowRight", new Vector2(600, 120), new Vector2(380, 380),
            Theme.BackgroundGlow.WithAlpha(0.22f), radius: 190f).RaycastTarget = false;
        return go;
    }

    /// <summary>A tile as the board shows it: a cream card with an edge, a shadow and a picture from assets/tiles.</summary>
    public static GameObject TileCard(SceneBuilder b, Transform parent, string name, string tileFile, Vector2 pos,
        Vector2 size)
    {
        var go = Element(b, parent, name, pos, size);
        var radius = size.X * 0.16f;
        Image(b, go.Transform, "Shadow", new Vector2(0, -7), size, Theme.TileShadow, radius: radius).RaycastTarget = false;
        Image(b, go.Transform, "Edge", new Vector2(0, -4), size, Theme.TileEdge, radius: radius).RaycastTarget = false;
        Image(b, go.Transform, "Face", Vector2.Zero, size, Theme.TileFace, radius: radius).RaycastTarget = false;
        var picture = Image(b, go.Transform, "Picture", Vector2.Zero, size * 0.78f, Color.White,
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
        var go = Element(b, parent, name, Vector2.Zero, new Vector2(size * 0.13f, size * 0.95f));
        go.Transform.LocalRotation = 45f;
        var slash = go.AddComponent<Image>();
        slash.Color = Theme.OffMark;
        slash.CornerRadius = size * 0.06f;
        slash.OutlineColor = Color.White;
        slash.OutlineWidth = 2.5f;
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
        Image(b, go.Transform, "Shadow", new Vector2(0, -5), size, Theme.Shadow, radius: radius).RaycastTarget = false;
        var faceImage = Image(b, go.Transform, "Face", Vector2.Zero, size, face, radius: radius);
        faceImage.OutlineColor = face.Lerp(Color.Black, 0.18f);
        faceImage.OutlineWidth = 2f;
        if (size.X > size.Y)
            Image(b, go.Transform, "Shine", new Vector2(0, size.Y * 0.22f), new Vector2(size.X - radius, size.Y * 0.36f),
                ShineLayer, radius: MathF.Min(radius, size.Y * 0.18f)).RaycastTarget = false;
        var hover = Image(b, go.Transform, "Hover", Vector2.Zero, size, HoverLayer, radius: radius);
        hover.RaycastTarget = false;
        hover.GameObject.SetActive(false);
        var button = go.AddComponent<UIButton>();
        button.HoverHighlight = hover.GameObject;
        if (handler is not null) button._onClick.AddListener(handler);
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
