/*
 * Checks how Tab, Shift+Tab, the arrows and Enter move and use the keyboard focus among buttons,
 * and how a dialog confines it. Build lays out the buttons by position and Control wires each one
 * to log its name when clicked. Press turns a key name into input, runs one frame and lets the key
 * go, after which the tests read the focused object from the world's events.
 */
using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.UI;

/// <summary>A screen of buttons in two rows (Top left and right, Low in the middle, Off not interactable, Cell not
/// navigable, Grey between the rows shown as switched off) and a dialog holding Yes and No, switched off until a test opens it.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _clicks = new();
    private GameObject _dialog = null!;

    public KeyboardFocusTests() => _w.Load(Build);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The reachable order is TopLeft, TopRight, Low; Off, Cell and Grey are passed over. Tab wraps
    /// round, so a fourth press is back at TopLeft, and Shift+Tab from no focus starts at Low. The
    /// arrows do not wrap: a second right stays on TopRight, and left from TopLeft stays put. With
    /// nothing focused, down begins at the first button.
    /// </summary>
    public static TheoryData<string[], string?> Walks => new()
    {
        { ["tab"], "TopLeft" },
        { ["tab", "tab", "tab"], "Low" },
        { ["tab", "tab", "tab", "tab"], "TopLeft" },
        { ["shift+tab"], "Low" },
        { ["down"], "TopLeft" },
        { ["tab", "down"], "Low" },
        { ["tab", "right", "right"], "TopRight" },
        { ["tab", "left"], "TopLeft" },
        { ["shift+tab", "shift+tab"], "TopRight" },
        { ["tab", "tab", "down"], "Low" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Tab_and_the_arrows_walk_the_reachable_buttons_in_reading_order(string[] keys, string? focused)
    {
        foreach (var key in keys) Press(key);
        Assert.Equal(focused, _w.World.Events.KeyboardFocus?.Name);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_a_mouse_press_ends_the_focus()
    {
        Press("tab");
        Press("tab");
        Press("enter");
        Assert.Equal(["TopRight"], _clicks);
        // Pressing a button by Enter leaves the focus on it.
        Assert.Equal("TopRight", _w.World.Events.KeyboardFocus?.Name);

        _w.World.Input.Pointer(PointerAction.Down, new Vector2(0, 300));
        _w.World.Input.Pointer(PointerAction.Up, new Vector2(0, 300));
        _w.World.RunFrame(1 / 60.0);
        Assert.Null(_w.World.Events.KeyboardFocus);
    }

    [Fact]
    public void An_open_dialog_takes_the_focus_and_closing_it_ends_the_focus()
    {
        Press("tab");
        _dialog.SetActive(true);
        _w.World.RunFrame(1 / 60.0);
        // The focus moves from TopLeft into the dialog without a key being pressed. From there Tab
        // circles between Yes and No and cannot reach the buttons outside.
        Assert.Equal("Yes", _w.World.Events.KeyboardFocus?.Name);
        Press("tab");
        Assert.Equal("No", _w.World.Events.KeyboardFocus?.Name);
        Press("tab");
        Assert.Equal("Yes", _w.World.Events.KeyboardFocus?.Name);

        _dialog.SetActive(false);
        _w.World.RunFrame(1 / 60.0);
        // Closing the dialog clears the focus; it does not return to TopLeft, where it was before.
        Assert.Null(_w.World.Events.KeyboardFocus);
    }

    [Fact]
    public void The_arrows_go_to_their_taker_while_no_dialog_is_open()
    {
        _w.World.Events.ArrowKeys = new Taker();
        Press("tab");
        Press("down");
        // The taker claims the arrows, so down does not walk from TopLeft to Low but drops the
        // focus.
        Assert.Null(_w.World.Events.KeyboardFocus);

        // An open dialog outranks the taker, and the same key now ends with the focus on Yes.
        _dialog.SetActive(true);
        Press("down");
        Assert.Equal("Yes", _w.World.Events.KeyboardFocus?.Name);
    }

    private void Press(string name)
    {
        var input = _w.World.Input;
        // A name not listed here presses Enter, so a misspelt step does not fail by itself.
        var key = name switch
        {
            "tab" or "shift+tab" => Key.Tab,
            "up" => Key.Up,
            "down" => Key.Down,
            "left" => Key.Left,
            "right" => Key.Right,
            _ => Key.Enter,
        };
        // Shift has to be down during the frame and is cleared afterwards, so that it does not
        // leak into the next press.
        input.Shift = name == "shift+tab";
        input.PressKey(key);
        _w.World.RunFrame(1 / 60.0);
        input.ReleaseKey(key);
        input.Shift = false;
    }

    private void Build(SceneBuilder b)
    {
        Control(b, "TopLeft", null, -200, 100);
        // Sits 10 units higher than TopLeft, yet the two count as one row read from left to right;
        // sorting by height alone would put this one first.
        Control(b, "TopRight", null, 200, 110);
        Control(b, "Low", null, 0, -100);
        Control(b, "Off", null, 0, -250).Interactable = false;
        Control(b, "Cell", null, 0, 250).Navigable = false;
        Control(b, "Grey", null, 0, 0).ShownOff = true;
        _dialog = b.Create("Dialog");
        _dialog.IsDialog = true;
        Control(b, "Yes", _dialog.Transform, -100, 0);
        Control(b, "No", _dialog.Transform, 100, 0);
        // Switched off last, once Yes and No are in place beneath it.
        _dialog.SetActive(false);
    }

    /// <summary>
    /// Returns the button so that Build can set a flag on it in the same statement.
    /// </summary>
    private Button Control(SceneBuilder b, string name, Transform? parent, float x, float y)
    {
        var obj = b.Create(name, parent);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        obj.Transform.Size = new Vector2(120, 60);
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    private sealed class Taker : IArrowKeyTaker
    {
        public bool TakesArrowKeys => true;
    }
}
