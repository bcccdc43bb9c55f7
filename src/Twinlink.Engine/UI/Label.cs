using System.Numerics;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>A line of text in the element's rectangle.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; World.Invalidate(); }
    }

    public float FontSize { get; set; } = 28f;
    public FontRole Font { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A soft drop shadow under the text, offset down by this many units (0 for none).</summary>
    public float Shadow { get; set; }

    public Label() => RaycastTarget = false;

    public override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (_text.Length == 0) return;
        if (Shadow > 0)
            renderer.DrawText(Matrix3x2.CreateTranslation(0, -Shadow) * world, Transform.Size, _text, Font, FontSize,
                new Color(0, 0, 0, 90).WithAlpha(alpha), Align);
        renderer.DrawText(world, Transform.Size, _text, Font, FontSize, Color.WithAlpha(alpha), Align);
    }
}
