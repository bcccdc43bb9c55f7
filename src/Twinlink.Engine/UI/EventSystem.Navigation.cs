using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.UI;

/// <summary>Something on the screen that the arrow keys drive while no dialog is open, in place of the keyboard
/// focus: a board's cursor, for example.</summary>
public interface IArrowKeyTaker
{
    /// <summary>Whether it takes the arrow keys now.</summary>
    bool TakesArrowKeys { get; }
}

/// <summary>The keyboard focus. Tab and Shift+Tab step through the navigable, interactable controls of the top layer
/// in reading order (top row first, each row from the left), wrapping; the arrows move to the nearest such control in
/// their direction; both pass over a control shown as switched off; Enter or Space presses the focused one through the
/// same press, release and click as the pointer.
/// The top layer is the last dialog switched on that holds any control, or else the screen; while the screen is the
/// top layer and an <see cref="ArrowKeys"/> taker takes them, the arrows are left to it and the focus goes. A mouse
/// press ends the focus; a focused control that leaves the top layer hands it on to the first control of the new top
/// dialog, or ends it. A field being edited keeps every key except Tab, which ends the edit and moves on.</summary>
public sealed partial class EventSystem
{
    // Controls whose centres lie within this many units below the first of a row belong to that row.
    private const float RowHeight = 24f;

    private readonly List<(Selectable Control, GameObject? Layer)> _controls = new();
    private readonly List<Selectable> _reachable = new();
    private readonly List<(Selectable Control, int Row, float X)> _order = new();
    private Selectable? _keyboardFocus;
    private FocusRing? _ring;

    /// <summary>The control the keyboard focus is on, or null.</summary>
    public Selectable? KeyboardFocus => _keyboardFocus;

    /// <summary>What takes the arrow keys while no dialog is open, or null.</summary>
    public IArrowKeyTaker? ArrowKeys { get; set; }

    /// <summary>Puts the keyboard focus on <paramref name="control"/> (null ends it) and shows its ring; a text field
    /// that gets it takes typing at once.</summary>
    public void SetKeyboardFocus(Selectable? control)
    {
        if (control is InputField { IsInteractable: true } field) field.Focus();
        if (_keyboardFocus == control) return;
        _keyboardFocus = control;
        world.Invalidate();
        if (control is null) return;
        if (_ring is not { IsAlive: true })
            _ring = world.CreateObject(nameof(FocusRing), world.Scenes.KeepAliveRoot).AddComponent<FocusRing>();
        _ring.Target = control;
    }

    private void Navigate(InputState input)
    {
        if (_focused is not null)
        {
            if (!input.GetKeyDown(Key.Tab)) return;
            Focus(null);
        }
        var step = input.GetKeyDown(Key.Tab) ? input.Shift ? -1 : 1 : 0;
        Vector2? direction = input.GetKeyDown(Key.Up) ? Vector2.UnitY
            : input.GetKeyDown(Key.Down) ? -Vector2.UnitY
            : input.GetKeyDown(Key.Left) ? -Vector2.UnitX
            : input.GetKeyDown(Key.Right) ? Vector2.UnitX
            : null;
        var press = input.GetKeyDown(Key.Enter) ? Key.Enter : input.GetKeyDown(Key.Space) ? Key.Space : (Key?)null;
        if (_keyboardFocus is null && step == 0 && direction is null) return;

        var top = CollectReachable();
        if (_keyboardFocus is not null && !_reachable.Contains(_keyboardFocus))
            SetKeyboardFocus(top is not null && _reachable.Count > 0 ? First() : null);
        if (direction is not null && top is null && ArrowKeys is { TakesArrowKeys: true })
        {
            SetKeyboardFocus(null);
            return;
        }
        if (_reachable.Count == 0) return;
        if (step != 0) SetKeyboardFocus(Step(step));
        else if (direction is { } d) SetKeyboardFocus(_keyboardFocus is null ? First() : Nearest(d));
        else if (press is { } key && _keyboardFocus is { } focus && !(key == Key.Space && focus is InputField))
        {
            input.ConsumeKey(key);
            ClickDirect(focus);
        }
    }

    // The next control on in the order (or back, for a negative step) that is not shown off; the focus stays where
    // every other one is.
    private Selectable Step(int step)
    {
        var count = _reachable.Count;
        var at = _keyboardFocus is null ? -1 : _reachable.IndexOf(_keyboardFocus);
        if (at < 0) at = step > 0 ? -1 : count;
        for (var i = 1; i <= count; i++)
        {
            var control = _reachable[((at + i * step) % count + count) % count];
            if (!control.ShownOff || control == _keyboardFocus) return control;
        }
        return _reachable[0];
    }

    // The first control in the order that is not shown off, or the first of all when each is.
    private Selectable First() => _reachable.Find(static c => !c.ShownOff) ?? _reachable[0];

    // The nearest control whose centre lies in the direction, distance across the direction counting double; the
    // focus stays where none does.
    private Selectable Nearest(Vector2 direction)
    {
        var from = _keyboardFocus!.Transform.WorldCenter;
        Selectable best = _keyboardFocus;
        var bestScore = float.MaxValue;
        foreach (var control in _reachable)
        {
            if (control.ShownOff) continue;
            var offset = control.Transform.WorldCenter - from;
            var along = Vector2.Dot(offset, direction);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var score = along + 2 * across;
            if (score >= bestScore) continue;
            (best, bestScore) = (control, score);
        }
        return best;
    }

    // Fills the reachable controls of the top layer in reading order; returns the top dialog, or null for the screen.
    private GameObject? CollectReachable()
    {
        _controls.Clear();
        _roots.Clear();
        world.Scenes.CollectRoots(_roots);
        foreach (var root in _roots) Collect(root, null);
        GameObject? top = null;
        foreach (var (_, layer) in _controls)
            if (layer is not null) top = layer;
        _reachable.Clear();
        foreach (var (control, layer) in _controls)
            if (layer == top && control.Navigable && control.IsInteractable) _reachable.Add(control);
        SortInReadingOrder();
        return top;
    }

    // Top row first, each row from the left.
    private void SortInReadingOrder()
    {
        _reachable.Sort(static (a, b) => b.Transform.WorldCenter.Y.CompareTo(a.Transform.WorldCenter.Y));
        _order.Clear();
        var (row, rowTop) = (0, float.PositiveInfinity);
        foreach (var control in _reachable)
        {
            var centre = control.Transform.WorldCenter;
            if (centre.Y < rowTop - RowHeight) (row, rowTop) = (row + 1, centre.Y);
            _order.Add((control, row, centre.X));
        }
        _order.Sort(static (a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.X.CompareTo(b.X));
        _reachable.Clear();
        foreach (var entry in _order) _reachable.Add(entry.Control);
    }

    private void Collect(Transform t, GameObject? layer)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return;
        if (go.IsDialog) layer = go;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Selectable { IsActiveAndEnabled: true } s) _controls.Add((s, layer));
        for (var i = 0; i < t.ChildCount; i++) Collect(t.Children[i], layer);
    }
}
