/*
 * Drives an InputField inside a headless TestWorld through simulated pointer, character and key
 * input, and checks its text, caret, focus and end-of-edit event. The constructor builds a scene
 * with the field at the origin and an image 200 units below it, which gives the tests somewhere
 * else to click. Click, Type and Press queue input and then run one frame, because the field is
 * only checked after a frame has handled it. A test has to focus the field, by a click or by Tab,
 * before typing has any effect.
 */
using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly InputField _field;
    /// <summary>
    /// Collects the text passed with each OnEndEdit, so its length also shows how often an edit
    /// ended.
    /// </summary>
    private readonly List<string> _ended = new();

    public InputFieldTests()
    {
        // The builder callback runs inside Load, which registers the scene and runs the frame that
        // builds it. The field is therefore set by the time Load returns.
        InputField? field = null;
        _w.Load(b =>
        {
            var obj = b.Create("Name");
            obj.Transform.Size = new Vector2(300, 60);
            field = obj.AddComponent<InputField>();
            var other = b.Create("Elsewhere");
            other.Transform.LocalPosition = new Vector3(0, -200, 0);
            other.Transform.Size = new Vector2(300, 60);
            other.AddComponent<Image>();
        });
        _field = field!;
        _field.OnEndEdit += _ended.Add;
    }

    public void Dispose() => _w.Dispose();

    private InputState Input => _w.World.Input;

    /// <summary>
    /// Presses and releases at x 0 within one frame: y 0 hits the field and y -200 the image.
    /// </summary>
    private void Click(float y)
    {
        Input.Pointer(PointerAction.Down, new Vector2(0, y));
        Input.Pointer(PointerAction.Up, new Vector2(0, y));
        _w.Frames(1);
    }

    /// <summary>
    /// Sends UTF-16 units one at a time, all before the same frame, so an emoji reaches the field
    /// as separate surrogate halves.
    /// </summary>
    private void Type(string text)
    {
        foreach (var c in text) Input.Type(c);
        _w.Frames(1);
    }

    /// <summary>
    /// The key is released only after the frame, so that the frame sees it go down.
    /// </summary>
    private void Press(Key key)
    {
        Input.PressKey(key);
        _w.Frames(1);
        Input.ReleaseKey(key);
    }

    [Fact]
    public void TypingGoesInOnlyWhileTheFieldHasTheFocus()
    {
        Type("no");
        Assert.Equal("", _field.Text);

        Click(0);
        Assert.True(_field.IsFocused);
        Assert.Same(_field, _w.World.Events.Focused);
        // The tab character is dropped, leaving "Anne". Backspace then makes it "Ann" and the last
        // letter "Anna".
        Type("Ann\te");
        Press(Key.Backspace);
        Type("a");

        Assert.Equal("Anna", _field.Text);
        Assert.Empty(_ended);
    }

    [Fact]
    public void EnterEndsTheEditOnce()
    {
        Click(0);
        Type("Bo");
        Press(Key.Enter);
        // The first Enter took the focus away, so this letter is ignored and the second Enter adds
        // no further entry to the list.
        Type("x");
        Press(Key.Enter);

        Assert.False(_field.IsFocused);
        Assert.Equal("Bo", _field.Text);
        Assert.Equal(["Bo"], _ended);
    }

    [Fact]
    public void AClickElsewhereEndsTheEdit()
    {
        Click(0);
        Type("Cy");
        Click(-200);
        Assert.False(_field.IsFocused);
        Assert.Null(_w.World.Events.Focused);
        Assert.Equal(["Cy"], _ended);
    }

    [Fact]
    public void BackspaceOnAnEmptyFieldAndTheCharacterLimitKeepTheTextSound()
    {
        _field.CharacterLimit = 3;
        Click(0);
        // Backspace with nothing to delete must leave the field usable, as the typing that follows
        // shows.
        Press(Key.Backspace);
        Type("abcd");
        Assert.Equal("abc", _field.Text);
    }

    [Fact]
    public void SwitchingTheFieldOffEndsTheEdit()
    {
        Click(0);
        Type("Di");
        // No frame is run after this: the focus is cleared and the event raised within the
        // SetActive call itself.
        _field.GameObject.SetActive(false);
        Assert.False(_field.IsFocused);
        Assert.Null(_w.World.Events.Focused);
        Assert.Equal(["Di"], _ended);
    }

    /// <summary>
    /// Four emoji linked by zero-width joiners: eleven UTF-16 units, but one text element.
    /// </summary>
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";
    private const string Flag = "\U0001F1EB\U0001F1F7";
    private const string Thumb = "\U0001F44D\U0001F3FD";

    /// <summary>
    /// Each row holds a label, the input and what a limit of 16 keeps. The limit counts text
    /// elements, not chars: "x" and 16 thumbs make 17 elements, so "x" and 15 thumbs remain. In the
    /// last row the control characters go before the count; otherwise only 14 of the 16 letters
    /// would be left.
    /// </summary>
    public static TheoryData<string, string, string> Names => new()
    {
        { "control characters", "A\u001b[2J\u0007B\0C\u007fD\u0085E\tF", "A[2JBCDEF" },
        { "line breaks of every kind", "G\r\nH\u2028I\u2029J", "GHIJ" },
        { "lone surrogate halves", "\uD800K\uDC00L\uD83D", "KL" },
        { "joined family emoji cut whole", string.Concat(Enumerable.Repeat(Family, 17)), string.Concat(Enumerable.Repeat(Family, 16)) },
        { "flags cut whole", string.Concat(Enumerable.Repeat(Flag, 17)), string.Concat(Enumerable.Repeat(Flag, 16)) },
        { "skin tones cut whole", "x" + string.Concat(Enumerable.Repeat(Thumb, 16)), "x" + string.Concat(Enumerable.Repeat(Thumb, 15)) },
        { "accents count with their letter", string.Concat(Enumerable.Repeat("e\u0301", 20)), string.Concat(Enumerable.Repeat("e\u0301", 16)) },
        { "the cut after the control characters go", "\u0007\u0007" + new string('m', 16), new string('m', 16) },
    };

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void A_name_keeps_no_control_characters_or_broken_halves_and_is_cut_at_whole_text_elements(string what,
        string text, string kept)
    {
        _field.CharacterLimit = 16;

        _field.Text = text;
        Assert.True(kept == _field.Text, what + " set as the text");

        // Empties the field so that the same input can be tried again through typing, which has to
        // give the same result as setting the text.
        _field.Text = "";
        Click(0);
        Type(text);
        Assert.True(kept == _field.Text, what + " typed");
    }

    [Fact]
    public void Backspace_takes_away_the_whole_last_text_element()
    {
        Click(0);
        Type("a" + Family + Flag);
        Press(Key.Backspace);
        // One press removes all four units of the flag, and the next all eleven of the family.
        Assert.Equal("a" + Family, _field.Text);
        Press(Key.Backspace);
        Assert.Equal("a", _field.Text);
    }

    /// <summary>The keys of any desktop field, from "Anna" with the caret at its end: each step a key (Ctrl+A written
    /// "ctrl+a") or text to type; the text and the caret after them.</summary>
    public static TheoryData<string[], string, int> Edits => new()
    {
        { ["left", "left", "x"], "Anxna", 3 },
        { ["home", "x"], "xAnna", 1 },
        { ["home", "end", "x"], "Annax", 5 },
        { ["home", "delete", "delete"], "na", 0 },
        { ["left", "backspace"], "Ana", 2 },
        { ["home", "backspace", "left"], "Anna", 0 },
        { ["end", "delete", "right"], "Anna", 4 },
        { ["ctrl+a", "Bo"], "Bo", 2 },
        { ["ctrl+a", "backspace"], "", 0 },
        { ["ctrl+a", "delete", "x"], "x", 1 },
        { ["ctrl+a", "left", "x"], "xAnna", 1 },
        { ["ctrl+a", "right", "x"], "Annax", 5 },
        { ["left", "a" + Family], "Anna" + Family + "a", 4 + Family.Length },
        { ["a" + Family, "left", "backspace"], "Anna" + Family, 4 },
    };

    /// <summary>
    /// The caret is an index in UTF-16 units. In the first row it goes from 4 to 2 by two lefts,
    /// and "x" then gives "Anxna" with the caret at 3. After one left, typing "a" and the family
    /// moves it from 3 to 15, which is 4 + Family.Length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void The_caret_keys_select_all_and_delete_edit_as_in_any_desktop_field(string[] steps, string text, int caret)
    {
        Click(0);
        Type("Anna");
        foreach (var step in steps)
        {
            // Null marks a step that is no key name and is typed as text instead.
            Key? key = step switch
            {
                "left" => Key.Left,
                "right" => Key.Right,
                "home" => Key.Home,
                "end" => Key.End,
                "backspace" => Key.Backspace,
                "delete" => Key.Delete,
                "ctrl+a" => Key.A,
                _ => null,
            };
            if (key is null)
            {
                Type(step);
                continue;
            }
            // Ctrl is held only for the frame that Press runs, so it cannot turn the next step
            // into a shortcut.
            Input.Ctrl = step == "ctrl+a";
            Press(key.Value);
            Input.Ctrl = false;
        }
        Assert.Equal((text, caret), (_field.Text, _field.Caret));
    }

    [Fact]
    public void Typing_stops_at_the_limit_wherever_the_caret_stands()
    {
        _field.CharacterLimit = 5;
        Click(0);
        Type("Anna");
        Press(Key.Home);
        Type("xyz");
        // "Anna" leaves room for one more character: "x" goes in at the front, "y" and "z" are
        // dropped, and the caret stays just after the "x".
        Assert.Equal(("xAnna", 1), (_field.Text, _field.Caret));
    }

    [Fact]
    public void The_keyboard_focus_reaching_the_field_lets_it_take_typing_at_once()
    {
        Press(Key.Tab);
        Assert.Same(_field, _w.World.Events.KeyboardFocus);
        Type("Bo");
        Assert.Equal("Bo", _field.Text);
    }
}
