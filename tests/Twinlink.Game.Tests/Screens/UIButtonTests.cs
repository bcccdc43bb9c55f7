/*
 * Drives a single button in a scene of its own with pointer events and direct clicks, and checks
 * its scale and the moments its handler fires. The constructor boots the scene, which calls Build
 * to make the button, and the handler adds the current unscaled time to a list that the tests
 * read. Frames last 1/60 s, so frame counts stand for exact points in the animation. The test
 * framework makes a new instance for each test, so no click or scale carries over.
 */
using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Tests.Screens;

public class UIButtonTests : IDisposable
{
    private readonly ScreenGame _game;
    private readonly List<double> _fired = new();
    private UIButton _button = null!;

    public UIButtonTests()
    {
        _game = new ScreenGame("ButtonLab", s => s.Register("ButtonLab", Build));
    }

    /// <summary>
    /// Runs inside the ScreenGame constructor, before _game is assigned; the handler may use _game
    /// because it reads the field only when clicked.
    /// </summary>
    private void Build(SceneBuilder b) =>
        _button = Ui.Button(b, b.Root, "Tap", () => _fired.Add(_game.Now), "Tap", Vector2.Zero, new Vector2(200, 80));

    public void Dispose() => _game.Dispose();

    private float Scale => _button.Transform.LocalScale.X;

    /// <summary>
    /// Each call runs one frame, which the frame counts in the tests have to include.
    /// </summary>
    private void Pointer(PointerAction action, float x = 0)
    {
        _game.World.Input.Pointer(action, new Vector2(x, 0));
        _game.Frames(1);
    }

    [Fact]
    public void A_tap_squashes_bounces_and_fires_the_event_exactly_0_3_s_after_the_click()
    {
        // With scaled time stopped, the animation can only move on if it runs on unscaled time,
        // the clock Now reads.
        _game.World.Clock.TimeScale = 0f;
        Pointer(PointerAction.Down);
        _game.Frames(4);
        Assert.InRange(Scale, 0.9f, 0.99f);
        _game.Frames(5);
        Assert.Equal(0.9f, Scale, 4);

        Pointer(PointerAction.Up);
        var clickedAt = _game.Now;
        Assert.Equal(0.75f, Scale, 4);
        _game.Frames(9);
        Assert.Equal(1.1f, Scale, 4);
        Assert.Empty(_fired);
        // Nine and eight frames make 17 since the click, one short of 0.3 s; the 18th fires the
        // handler.
        _game.Frames(8);
        Assert.Empty(_fired);
        _game.Frames(1);
        Assert.Equal(1f, Scale, 4);
        Assert.Equal([clickedAt + 0.3], _fired, new Near());
        Assert.False(_button.isPlayingEffect);
    }

    [Fact]
    public void Two_clicks_within_the_animation_fire_once()
    {
        var events = _game.World.Events;
        events.ClickDirect(_button);
        _game.Seconds(0.2);
        events.ClickDirect(_button);
        // Long enough for the second click to fire at 0.2 + 0.3 s, had it been accepted.
        _game.Seconds(0.5);
        Assert.Single(_fired);

        events.ClickDirect(_button);
        _game.Seconds(0.35);
        Assert.Equal(2, _fired.Count);
    }

    [Fact]
    public void Pressing_then_sliding_off_grows_back_over_0_9_s_without_a_click()
    {
        Pointer(PointerAction.Down);
        _game.Seconds(0.2);
        // The button reaches 100 to each side of zero, so a release at 500 is off it.
        Pointer(PointerAction.Up, 500);
        Assert.Equal(0.9f, Scale, 3);
        _game.Seconds(0.45);
        Assert.InRange(Scale, 0.95f, 0.999f);
        _game.Seconds(0.45);
        Assert.Equal(1f, Scale, 4);
        Assert.Empty(_fired);
    }

    [Fact]
    public void A_switched_off_button_ignores_the_pointer_and_disabling_restores_the_resting_scale()
    {
        _button.SetEnableUIButton(false);
        Pointer(PointerAction.Down);
        Pointer(PointerAction.Up);
        _game.Seconds(0.5);
        Assert.Equal(1f, Scale);
        Assert.Empty(_fired);

        _button.SetEnableUIButton(true);
        _game.World.Events.ClickDirect(_button);
        _game.Frames(3);
        _button.GameObject.SetActive(false);
        Assert.Equal(1f, Scale);
        Assert.False(_button.isPlayingEffect);
        _button.GameObject.SetActive(true);
        _game.Seconds(0.35);
        // The click was cut short after three frames, yet it still counts once, neither lost nor
        // repeated.
        Assert.Single(_fired);
    }

    [Fact]
    public void Hovering_lights_the_face_and_leaving_puts_it_out()
    {
        var highlight = _button.HoverHighlight!;
        _game.World.Input.Pointer(PointerAction.Move, new Vector2(10, 10));
        _game.Frames(1);
        Assert.True(highlight.ActiveSelf);
        _game.World.Input.Pointer(PointerAction.Move, new Vector2(400, 300));
        _game.Frames(1);
        Assert.False(highlight.ActiveSelf);
    }

    /// <summary>
    /// Allows for rounding in summed frame times, yet 1e-6 s is far below a frame, so firing one
    /// frame off still fails. The constant hash keeps nearly equal values from hashing apart.
    /// </summary>
    private sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-6;
        public int GetHashCode(double v) => 0;
    }
}
