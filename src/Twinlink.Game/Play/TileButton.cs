using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Play;

/// <summary>The tile's button: besides the click it gives the tile its looks. Under the pointer the tile's body lifts
/// and its face brightens; the highlight is a warm gold glow while the tile is selected and a cyan ring while it is
/// only hinted; a tile lit as one with the asked picture shows a mint face, and one of a wrong pair a red face with a
/// red edge for a moment. The keyboard reaches tiles through the
/// board's cursor, not the button focus.</summary>
public sealed class TileButton : Button
{
    public const float HoverLift = 3f;

    public static readonly Color FaceColor = Color.Hex("#fbf7ee");
    public static readonly Color FaceHoverColor = Color.Hex("#fffdf7");
    public static readonly Color FaceLitColor = Color.Hex("#bff0d4");
    public static readonly Color FaceWrongColor = Color.Hex("#ff8f8f");
    public static readonly Color WrongOutline = Color.Hex("#e0303a");
    public static readonly Color SelectedOutline = Color.Hex("#ffcf3f");
    public static readonly Color SelectedGlow = Color.Hex("#ffcf3f").WithAlpha(0.4f);
    public static readonly Color HintOutline = Color.Hex("#59d0ff");
    public static readonly Color HintGlow = Color.Hex("#59d0ff").WithAlpha(0.22f);

    /// <summary>The part that lifts under the pointer (edge, face, highlight and picture).</summary>
    public Transform? Body { get; set; }

    public Image? Face { get; set; }

    public Image? Highlight { get; set; }

    public Piece? Piece { get; set; }

    // The face's own edge, kept the first time the looks are applied, to come back to after a wrong pair's flash.
    private Color? faceEdge;

    public TileButton() => Navigable = false;

    /// <summary>Applies the looks of the present hover, selection and hint state.</summary>
    public void Refresh()
    {
        bool lifted = IsHovered && IsInteractable;
        if (Body is not null) Body.LocalPosition = new Vector3(0, lifted ? HoverLift : 0f, 0);
        bool wrong = Piece is { IsWrong: true };
        if (Face is not null)
        {
            Face.Color = wrong ? FaceWrongColor : Piece is { IsLit: true } ? FaceLitColor : lifted ? FaceHoverColor : FaceColor;
            Face.OutlineColor = wrong ? WrongOutline : faceEdge ??= Face.OutlineColor;
        }
        if (Highlight is null) return;
        bool selected = Piece?.IsSelected ?? false;
        Highlight.Color = selected ? SelectedGlow : HintGlow;
        Highlight.OutlineColor = selected ? SelectedOutline : HintOutline;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnPointerEnter() => Refresh();

    protected override void OnPointerExit() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        Refresh();
    }
}
