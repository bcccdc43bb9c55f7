using System.Numerics;

namespace Twinlink.Engine.Input;

public enum Key
{
    Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Home, End,
    F1, F11, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down,
}

public enum PointerAction { Move, Down, Up }

/// <summary>The mouse buttons besides the primary one, which goes through <see cref="InputState.PointerEvents"/>.</summary>
public enum PointerButton { Right, Middle }

/// <summary>A pointer event in design space (1280 by 720 units, y up, origin at the centre).</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position);

/// <summary>The input of one frame, written by the host before the frame runs and cleared after it.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<PointerEvent> _pointer = new();
    private readonly List<char> _typed = new();
    private readonly HashSet<PointerButton> _buttonsDown = new();
    private readonly HashSet<PointerButton> _buttonsHeld = new();
    private readonly List<Key> _released = new();
    private readonly List<PointerButton> _buttonsReleased = new();

    public Vector2 PointerPosition { get; private set; } = new(float.NaN, float.NaN);
    public bool PointerHeld { get; private set; }
    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> Typed => _typed;

    public bool Ctrl { get; set; }
    public bool Alt { get; set; }
    public bool Shift { get; set; }

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);

    public void PressKey(Key key)
    {
        _down.Add(key);
        _held.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key)) _released.Add(key);
    }

    /// <summary>The keys that went down this frame (and were not taken yet).</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;

    /// <summary>The keys let go this frame, in order.</summary>
    public IReadOnlyList<Key> KeysReleased => _released;

    /// <summary>The other mouse buttons that went down this frame.</summary>
    public IReadOnlyCollection<PointerButton> ButtonsDown => _buttonsDown;

    /// <summary>The other mouse buttons let go this frame, in order.</summary>
    public IReadOnlyList<PointerButton> ButtonsReleased => _buttonsReleased;

    /// <summary>True when the pointer left the window this frame.</summary>
    public bool PointerWasLost { get; private set; }

    /// <summary>Takes a key press of this frame for the caller: later readers this frame no longer see it go down.</summary>
    public void ConsumeKey(Key key) => _down.Remove(key);

    public void Type(char c) => _typed.Add(c);

    /// <summary>True in the frame in which the mouse button went down.</summary>
    public bool GetButtonDown(PointerButton button) => _buttonsDown.Contains(button);

    public bool GetButton(PointerButton button) => _buttonsHeld.Contains(button);

    public void PressButton(PointerButton button)
    {
        _buttonsDown.Add(button);
        _buttonsHeld.Add(button);
    }

    public void ReleaseButton(PointerButton button)
    {
        if (_buttonsHeld.Remove(button)) _buttonsReleased.Add(button);
    }

    /// <summary>True when the mouse was used this frame: moved, or a button went down or up.</summary>
    public bool PointerUsed => _pointer.Count > 0 || _buttonsDown.Count > 0;

    public void Pointer(PointerAction action, Vector2 position)
    {
        _pointer.Add(new PointerEvent(action, position));
        PointerPosition = position;
        if (action == PointerAction.Down) PointerHeld = true;
        else if (action == PointerAction.Up) PointerHeld = false;
    }

    /// <summary>The pointer left the window.</summary>
    public void PointerLost()
    {
        PointerPosition = new Vector2(float.NaN, float.NaN);
        PointerWasLost = true;
    }

    public bool HasEvents => _down.Count > 0 || _pointer.Count > 0 || _typed.Count > 0 || _buttonsDown.Count > 0;

    internal void EndFrame()
    {
        _down.Clear();
        _buttonsDown.Clear();
        _pointer.Clear();
        _typed.Clear();
        _released.Clear();
        _buttonsReleased.Clear();
        PointerWasLost = false;
    }
}
