using System.Numerics;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Screens;

/// <summary>The bar of a volume slider, which a press sets to the place pressed, from empty at its left end to full at
/// its right, and a drag from there follows along it, wherever the pointer goes while the press lasts; each step the
/// volume reaches is set once (the keyboard moves it with the step buttons beside it instead).</summary>
public sealed class VolumeBar : Selectable
{
    /// <summary>Takes the volume pressed, 0 to 1 in steps of <see cref="GlobalSettings.VolumeStep"/>; set by the
    /// layout.</summary>
    public Action<float>? set;

    // The step set last in this press.
    private float? last;

    public VolumeBar() => Navigable = false;

    protected override void OnPointerDown()
    {
        last = null;
        Follow();
    }

    protected override void Update()
    {
        if (IsPressed && World.Input.PointerHeld) Follow();
    }

    private void Follow()
    {
        if (!IsInteractable || set is null) return;
        var pointer = World.Input.PointerPosition;
        if (!float.IsFinite(pointer.X)) return;
        var m = Transform.WorldMatrix;
        var left = Vector2.Transform(new Vector2(-Transform.Size.X / 2, 0), m).X;
        var right = Vector2.Transform(new Vector2(Transform.Size.X / 2, 0), m).X;
        if (right <= left) return;
        var volume = GlobalSettings.RoundVolume((pointer.X - left) / (right - left));
        if (volume == last) return;
        last = volume;
        set(volume);
    }
}
