using Twinlink.Engine.Objects;

namespace Twinlink.Engine.UI;

/// <summary>The base of controls that react to the pointer: press, release, click, and hover.
/// The engine reports a release before the click that it completes.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; World.Invalidate(); }
    }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Whether the keyboard focus (Tab, Shift+Tab, the arrows) reaches this control; controls that come in
    /// great numbers and have a keyboard way of their own, such as the cells of a board, opt out.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Drawn as switched off (a spent offer, a continue with nothing saved): Tab and the arrows pass over it,
    /// though a click still reaches it and answers as the control does when off.</summary>
    public bool ShownOff { get; set; }

    /// <summary>Whether the keyboard focus is on this control (its focus ring shows).</summary>
    public bool HasKeyboardFocus => World.Events.KeyboardFocus == this;

    /// <summary>Interactable, and no group above it forbids interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    internal void PointerDown()
    {
        IsPressed = true;
        World.Invalidate();
        OnPointerDown();
    }

    internal void PointerUp()
    {
        IsPressed = false;
        World.Invalidate();
        OnPointerUp();
    }

    internal void PointerClick() => OnPointerClick();

    internal void SetHovered(bool hovered)
    {
        if (IsHovered == hovered) return;
        IsHovered = hovered;
        World.Invalidate();
        if (hovered) OnPointerEnter();
        else OnPointerExit();
    }

    protected virtual void OnPointerDown() { }
    protected virtual void OnPointerUp() { }
    protected virtual void OnPointerClick() { }
    protected virtual void OnPointerEnter() { }
    protected virtual void OnPointerExit() { }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}

/// <summary>An event with ordered listeners.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>The names of the methods the listeners call, in order.</summary>
    public IEnumerable<string> HandlerNames => _listeners.Select(l => l.Method.Name);

    public void Invoke()
    {
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A control that fires its click event when clicked.</summary>
public class Button : Selectable
{
    public ClickEvent OnClick { get; } = new();

    protected override void OnPointerClick()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}
