using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly InputField _field;
    private readonly List<string> _ended = new();

    public InputFieldTests()
    {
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

    private void Click(float y)
    {
        Input.Pointer(PointerAction.Down, new Vector2(0, y));
        Input.Pointer(PointerAction.Up, new Vector2(0, y));
        _w.Frames(1);
    }

    private void Type(string text)
    {
        foreach (var c in text) Input.Type(c);
        _w.Frames(1);
    }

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
        Press(Key.Backspace);
        Type("abcd");
        Assert.Equal("abc", _field.Text);
    }

    [Fact]
    public void SwitchingTheFieldOffEndsTheEdit()
    {
        Click(0);
        Type("Di");
        _field.GameObject.SetActive(false);
        Assert.False(_field.IsFocused);
        Assert.Null(_w.World.Events.Focused);
        Assert.Equal(["Di"], _ended);
    }
}
