using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>A component that draws itself in its element's rectangle. Graphics of one object draw in component
/// order, before the object's children.</summary>
public abstract class Graphic : Component, IDrawable
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set { _color = value; World.Invalidate(); }
    }

    /// <summary>Whether the pointer can hit this graphic (and so the selectable it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws with the element's local-to-design matrix and the opacity of its groups.</summary>
    public abstract void Draw(IRenderer renderer, in Matrix3x2 world, float alpha);
}

/// <summary>A group whose opacity multiplies down the tree; it can also stop pointer hits and interaction.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set { _alpha = Math.Clamp(value, 0f, 1f); World.Invalidate(); }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Something the scene walk draws in its element's rectangle.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer, in Matrix3x2 world, float alpha);
}
