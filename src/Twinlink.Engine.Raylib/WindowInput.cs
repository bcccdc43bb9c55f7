using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Moves what raylib gathered in its last poll into the frame's input: keys as they go down and up,
/// typed characters, the Ctrl, Alt and Shift flags, the mouse mapped into design space, and its right and middle
/// buttons. Presses are read from raylib's
/// queues, not from its per-poll edges, so a key tapped between two polls still counts; the mouse buttons, all three
/// alike, from the window library's button callback, so a click whose press and release come in one poll counts too.</summary>
internal sealed class WindowInput(GlfwBridge? glfw)
{
    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();

    /// <summary>Keys that repeat while held, for editing text.</summary>
    private static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private static readonly MouseButton[] PolledButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<(KeyboardKey Raw, Key Key)> _held = new();
    private readonly List<GlfwBridge.ButtonEvent> _buttons = new();
    private readonly bool[] _wasDown = new bool[3];
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _onScreen;
    private bool _ctrlWasDown, _altWasDown;

    /// <summary>Set when the player pressed F11 or Alt+Enter in the input just read.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Adds the events of the last poll to <paramref name="input"/>; true when there were any.</summary>
    public bool Read(InputState input, in Letterbox box)
    {
        FullscreenRequested = false;
        var any = ReadKeys(input);
        for (int c; (c = RL.GetCharPressed()) != 0;)
        {
            if (c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            foreach (var ch in char.ConvertFromUtf32(c)) input.Type(ch);
            any = true;
        }
        return ReadPointer(input, box) || any;
    }

    private bool ReadKeys(InputState input)
    {
        var any = false;
        // A quick Alt+Enter can straddle two polls, its Alt let go again by the time the Enter is read: a modifier
        // counts as held if it was down at the last read, went down in this poll, or is down now.
        bool ctrlNow = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        bool altNow = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = ctrlNow || _ctrlWasDown, alt = altNow || _altWasDown;
        (_ctrlWasDown, _altWasDown) = (ctrlNow, altNow);
        for (int k; (k = RL.GetKeyPressed()) != 0;)
        {
            var raw = (KeyboardKey)k;
            any = true;
            ctrl |= raw is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            alt |= raw is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (raw == KeyboardKey.F11 || (alt && raw is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                FullscreenRequested = true;
                continue;
            }
            if (!KeyMap.TryGetValue(raw, out var key)) continue;
            input.PressKey(key);
            if (!_held.Contains((raw, key))) _held.Add((raw, key));
        }
        input.Ctrl = ctrl;
        input.Alt = alt;
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        any |= shift != input.Shift;
        input.Shift = shift;
        foreach (var raw in Repeating)
        {
            if (!RL.IsKeyPressedRepeat(raw)) continue;
            input.PressKey(KeyMap[raw]);
            any = true;
        }
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (RL.IsKeyDown(_held[i].Raw)) continue;
            input.ReleaseKey(_held[i].Key);
            _held.RemoveAt(i);
            any = true;
        }
        return any;
    }

    private bool ReadPointer(InputState input, in Letterbox box)
    {
        var any = false;
        var onScreen = RL.IsCursorOnScreen();
        if (glfw is not null) glfw.TakeButtons(_buttons);
        else PollButtons();
        foreach (var (raw, isDown, at) in _buttons)
        {
            any = true;
            if (raw == MouseButton.Left)
            {
                _lastPointer = DesignPoint(box, at);
                input.Pointer(isDown ? PointerAction.Down : PointerAction.Up, _lastPointer);
                continue;
            }
            var button = raw == MouseButton.Right ? PointerButton.Right : PointerButton.Middle;
            if (isDown) input.PressButton(button);
            else input.ReleaseButton(button);
        }
        _buttons.Clear();
        var position = DesignPoint(box, RL.GetMousePosition());
        if (onScreen && position != _lastPointer)
        {
            input.Pointer(PointerAction.Move, position);
            _lastPointer = position;
            any = true;
        }
        if (!onScreen && _onScreen)
        {
            input.PointerLost();
            _lastPointer = new Vector2(float.NaN, float.NaN);
            any = true;
        }
        _onScreen = onScreen;
        return any;
    }

    // The pointer in whole design units, all the game tells apart: a replay writes these as they are, and a pointer
    // that moves within one unit moves nowhere.
    private static Vector2 DesignPoint(in Letterbox box, Vector2 screen) => Vector2.Round(box.ToDesign(screen));

    // Without the window library's button callback: the buttons' state at this poll, as a change from the last.
    private void PollButtons()
    {
        for (var i = 0; i < PolledButtons.Length; i++)
        {
            var down = RL.IsMouseButtonDown(PolledButtons[i]);
            if (down != _wasDown[i]) _buttons.Add(new(PolledButtons[i], down, RL.GetMousePosition()));
            _wasDown[i] = down;
        }
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.Enter] = Key.Enter,
            [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Backspace] = Key.Backspace,
            [KeyboardKey.Delete] = Key.Delete,
            [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Left] = Key.Left,
            [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up,
            [KeyboardKey.Down] = Key.Down,
            [KeyboardKey.Home] = Key.Home,
            [KeyboardKey.End] = Key.End,
            [KeyboardKey.F1] = Key.F1,
        };
        for (var i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.Digit0 + i;
            map[KeyboardKey.Kp0 + i] = Key.Digit0 + i;
        }
        return map;
    }
}
