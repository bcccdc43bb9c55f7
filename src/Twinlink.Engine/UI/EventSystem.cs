using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.UI;

/// <summary>Sends pointer events to the topmost active element under the pointer, bubbling up to the nearest
/// selectable; tracks hover, the pressed control and the focused input field, and moves the keyboard focus.</summary>
public sealed partial class EventSystem(World world)
{
    private Selectable? _pressed;
    private Selectable? _hovered;
    private InputField? _focused;
    private readonly List<Transform> _roots = new(2);

    public Selectable? Hovered => _hovered;
    public InputField? Focused => _focused;

    internal void Process(InputState input)
    {
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Action)
            {
                case PointerAction.Move:
                    UpdateHover(e.Position);
                    break;
                case PointerAction.Down:
                    UpdateHover(e.Position);
                    SetKeyboardFocus(null);
                    Press(SelectableAt(e.Position));
                    break;
                case PointerAction.Up:
                    Release(SelectableAt(e.Position));
                    UpdateHover(e.Position);
                    break;
            }
        }
        if (float.IsNaN(input.PointerPosition.X) && _hovered is not null)
        {
            _hovered.SetHovered(false);
            _hovered = null;
        }
        Navigate(input);
    }

    /// <summary>Press, release and click one control directly, as a pointer held on it would.</summary>
    public void ClickDirect(Selectable target)
    {
        Press(target);
        Release(target);
    }

    private void Press(Selectable? target)
    {
        if (target is null || !target.IsInteractable)
        {
            if (_focused is not null && target != _focused) Focus(null);
            _pressed = null;
            return;
        }
        if (_focused is not null && target != _focused) Focus(null);
        _pressed = target;
        target.PointerDown();
    }

    private void Release(Selectable? under)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || !pressed.IsAlive) return;
        pressed.PointerUp();
        if (under == pressed && pressed.IsInteractable) pressed.PointerClick();
    }

    internal void Focus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.Blur();
    }

    private void UpdateHover(Vector2 position)
    {
        var now = SelectableAt(position);
        if (now is not null && !now.IsInteractable) now = null;
        if (now == _hovered) return;
        _hovered?.SetHovered(false);
        _hovered = now;
        now?.SetHovered(true);
    }

    /// <summary>The selectable that a pointer at <paramref name="position"/> reaches, or null when the topmost element
    /// there belongs to none (or nothing is there).</summary>
    public Selectable? SelectableAt(Vector2 position)
    {
        var hit = HitTest(position);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { IsActiveAndEnabled: true } s) return s;
        }
        return null;
    }

    /// <summary>The topmost active element under <paramref name="position"/> that takes pointer hits.</summary>
    public GameObject? HitTest(Vector2 position)
    {
        _roots.Clear();
        world.Scenes.CollectRoots(_roots);
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(_roots[i], Matrix3x2.Identity, position);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every active element that takes pointer hits, front to back as <see cref="HitTest(Vector2)"/> tries
    /// them, with the matrix from its own space (centred, <see cref="Transform.Size"/> wide) to the pointer's.</summary>
    public void CollectHitTargets(List<(GameObject Target, Matrix3x2 Matrix)> into)
    {
        _roots.Clear();
        world.Scenes.CollectRoots(_roots);
        for (var i = _roots.Count - 1; i >= 0; i--) CollectHitTargets(_roots[i], Matrix3x2.Identity, into);
    }

    private static void CollectHitTargets(Transform t, Matrix3x2 parent, List<(GameObject, Matrix3x2)> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return;
        if (go.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return;
        var m = t.LocalMatrix * parent;
        for (var i = t.ChildCount - 1; i >= 0; i--) CollectHitTargets(t.Children[i], m, into);
        if (TakesHits(go)) into.Add((go, m));
    }

    private static GameObject? HitTest(Transform t, Matrix3x2 parent, Vector2 position)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return null;
        if (go.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        var m = t.LocalMatrix * parent;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(t.Children[i], m, position);
            if (hit is not null) return hit;
        }
        if (!TakesHits(go) || !Matrix3x2.Invert(m, out var inv)) return null;
        var p = Vector2.Transform(position, inv);
        var half = t.Size / 2f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y ? go : null;
    }

    private static bool TakesHits(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } or Selectable { Enabled: true })
                return true;
        return false;
    }
}
