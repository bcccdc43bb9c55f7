/*
 * Checks how pointer input turns into down, up, click, enter and exit events on controls that
 * overlap, nest, or are locked, hidden or covered. Build lays out the menu while the world loads;
 * a test queues pointer actions on the world's input, runs a frame so that they are handled, and
 * reads what the recorders wrote to the shared _events list. Positions are measured from the
 * centre of the screen, and elements made later lie on top of earlier ones.
 */
using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Tests.Support;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.UI;

/// <summary>A menu of controls that write what the pointer does to them: a background, A with an icon child, C
/// overlapping A's right part and drawn after it, B on the right, D inside a group, and a cover over B drawn last.</summary>
public sealed class EventSystemTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _events = new();
    private readonly Dictionary<string, GameObject> _objects = new();

    /// <summary>
    /// Build runs during loading and fills _objects, which works because field initialisers run
    /// before the constructor body.
    /// </summary>
    public EventSystemTests() => _w.Load(Build);

    public void Dispose() => _w.Dispose();

    private void Build(SceneBuilder b)
    {
        // The order of these calls is the drawing order, so it decides which element is hit. A
        // spans x from -400 to -200 and C from -250 to -50, so both lie under -210 and C takes it.
        // Cover spans 150 to 450 and hides B, which spans 200 to 400.
        Element(b, "Background", null, 0, 0, 1280, 720).AddComponent<Image>();
        Control(b, "A", null, -300, 0);
        Element(b, "Icon", _objects["A"].Transform, 0, 0, 40, 40).AddComponent<Image>();
        Element(b, "Caption", _objects["A"].Transform, 0, -30, 200, 20).AddComponent<Label>().Text = "A";
        Control(b, "C", null, -150, 0);
        Control(b, "B", null, 300, 0);
        var group = Element(b, "Group", null, 0, -200, 400, 200);
        group.AddComponent<CanvasGroup>();
        Control(b, "D", group.Transform, 0, 0);
        var cover = Element(b, "Cover", null, 300, 0, 300, 150);
        cover.AddComponent<CanvasGroup>();
        cover.AddComponent<Image>();
    }

    private GameObject Element(SceneBuilder b, string name, Transform? parent, float x, float y, float w, float h)
    {
        var obj = b.Create(name, parent);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        obj.Transform.Size = new Vector2(w, h);
        // Kept by name for the tests and for later parents: A must be made before its icon and
        // caption look it up. A repeated name would replace the earlier entry.
        _objects[name] = obj;
        return obj;
    }

    private void Control(SceneBuilder b, string name, Transform? parent, float x, float y)
    {
        var obj = Element(b, name, parent, x, y, 200, 80);
        obj.AddComponent<Image>();
        obj.Attach(new Recorder(_events));
    }

    private Recorder Rec(string name) => _objects[name].GetComponent<Recorder>()!;
    private CanvasGroup Group(string name) => _objects[name].GetComponent<CanvasGroup>()!;

    private void Pointer(PointerAction action, float x, float y) => _w.World.Input.Pointer(action, new Vector2(x, y));

    /// <summary>
    /// Press and release are queued together and handled in one frame. NaN stands for "release
    /// where pressed", since 0 is a valid coordinate and could not serve as the default.
    /// </summary>
    private void Click(float x, float y, float releaseX = float.NaN, float releaseY = float.NaN)
    {
        Pointer(PointerAction.Down, x, y);
        Pointer(PointerAction.Up, float.IsNaN(releaseX) ? x : releaseX, float.IsNaN(releaseY) ? y : releaseY);
        _w.Frames(1);
    }

    private IEnumerable<string> Clicks => _events.Where(e => e.EndsWith(".click"));

    /// <summary>
    /// At (-300, 0) the icon lies on top and at (-300, -30) the caption, yet A gets the click as
    /// their parent. At (300, 0) the cover takes the hit and has no control to pass it to, and 700
    /// is beyond the background's edge at 640.
    /// </summary>
    [Theory]
    [InlineData(-380, 0, "A")]
    [InlineData(-300, 0, "A")]
    [InlineData(-300, -30, "A")]
    [InlineData(-210, 0, "C")]
    [InlineData(-100, 0, "C")]
    [InlineData(0, -200, "D")]
    [InlineData(0, 200, null)]
    [InlineData(300, 0, null)]
    [InlineData(700, 0, null)]
    public void AClickGoesToTheTopmostControlUnderThePointer(float x, float y, string? expected)
    {
        Click(x, y);
        // A click also moves the pointer onto the control, so enter and exit are filtered out
        // here.
        Assert.Equal(expected is null ? [] : [$"{expected}.down", $"{expected}.up", $"{expected}.click"],
            _events.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
    }

    [Fact]
    public void APressOnOneControlAndAReleaseOnAnotherClicksNeither()
    {
        Click(-380, 0, releaseX: 0, releaseY: -200);
        // The release happens over D, but the up event goes to A, which was pressed; D gets
        // neither an up nor a click.
        Assert.Equal(["A.down", "A.up"], _events.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
    }

    [Fact]
    public void APressAndReleaseInSeparateFramesClick()
    {
        Pointer(PointerAction.Down, 0, -200);
        _w.Frames(1);
        // The pressed state has to last between frames, as the release comes in a later one.
        Assert.True(Rec("D").IsPressed);
        Pointer(PointerAction.Up, 0, -200);
        _w.Frames(1);
        Assert.False(Rec("D").IsPressed);
        Assert.Equal(["D.down", "D.up", "D.click"], _events.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));
    }

    [Fact]
    public void AGroupThatLetsHitsThroughUncoversWhatIsBelow()
    {
        // The cover keeps its image and its place on top; switching off its blocking alone lets
        // the hit reach B.
        Group("Cover").BlocksRaycasts = false;
        Click(300, 0);
        Assert.Equal(["B.click"], Clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AControlThatMayNotBeUsedIsNotClicked(bool lockGroup, bool lockControl)
    {
        if (lockGroup) Group("Group").Interactable = false;
        if (lockControl) Rec("D").Interactable = false;
        Click(0, -200);
        Pointer(PointerAction.Move, 0, -200);
        _w.Frames(1);
        // Nothing is filtered here: a locked control gets no enter event either, whether the lock
        // is its own or its group's.
        Assert.Empty(_events);
    }

    [Fact]
    public void AnInactiveControlLetsTheClickThroughToWhatIsBelow()
    {
        _objects["C"].SetActive(false);
        Click(-210, 0);
        Assert.Equal(["A.click"], Clicks);
    }

    [Fact]
    public void HoverEntersAndExitsAsThePointerMoves()
    {
        Pointer(PointerAction.Move, -380, 0);
        _w.Frames(1);
        Assert.True(Rec("A").IsHovered);
        // This point is on A's icon, so the pointer is still within A and no second enter or exit
        // may appear before it goes on to C.
        Pointer(PointerAction.Move, -300, 10);
        Pointer(PointerAction.Move, -150, 0);
        _w.Frames(1);
        Pointer(PointerAction.Move, 0, 200);
        _w.Frames(1);
        Pointer(PointerAction.Move, 0, -200);
        _w.Frames(1);
        // Losing the pointer counts as leaving, so D gets its exit without a further move.
        _w.World.Input.PointerLost();
        _w.Frames(1);

        Assert.Equal(["A.enter", "A.exit", "C.enter", "C.exit", "D.enter", "D.exit"], _events);
        Assert.Null(_w.World.Events.Hovered);
    }

    [Fact]
    public void AButtonCallsItsListenersInOrderOnClick()
    {
        var calls = new List<string>();
        var button = _objects["B"].AddComponent<Button>();
        // The recorder is a control on the same object as the button. It is switched off so that
        // the button takes the click.
        _objects["B"].GetComponent<Recorder>()!.Enabled = false;
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));
        Group("Cover").BlocksRaycasts = false;

        Click(300, 0);

        Assert.Equal(["first", "second"], calls);
    }
}

/// <summary>A control that writes "name.event" for each pointer event it gets.</summary>
public sealed class Recorder(List<string> events) : Selectable
{
    /// <summary>
    /// Adds to the list handed in, which the recorders share, so the order of events across
    /// controls is kept.
    /// </summary>
    private void Write(string what) => events.Add($"{Name}.{what}");

    protected override void OnPointerDown() => Write("down");
    protected override void OnPointerUp() => Write("up");
    protected override void OnPointerClick() => Write("click");
    protected override void OnPointerEnter() => Write("enter");
    protected override void OnPointerExit() => Write("exit");
}
