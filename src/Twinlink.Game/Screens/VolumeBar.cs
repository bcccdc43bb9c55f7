using System.Numerics;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Screens;

/// <summary>The bar of a volume slider, which a press sets to the place pressed, from empty at its left end to full at
/// its right (the keyboard moves it with the step buttons beside it instead).</summary>
public sealed class VolumeBar : Selectable
{
    /// <summary>Takes the volume pressed, 0 to 1; set by the layout.</summary>
    public Action<float>? set;

    public VolumeBar() => Navigable = false;

    protected override void OnPointerDown()
    {
        if (!IsInteractable || set is null) return;
        var pointer = World.Input.PointerPosition;
        if (!float.IsFinite(pointer.X)) return;
        var m = Transform.WorldMatrix;
        var left = Vector2.Transform(new Vector2(-Transform.Size.X / 2, 0), m).X;
        var right = Vector2.Transform(new Vector2(Transform.Size.X / 2, 0), m).X;
        if (right <= left) return;
        set(Math.Clamp((pointer.X - left) / (right - left), 0f, 1f));
    }
}
