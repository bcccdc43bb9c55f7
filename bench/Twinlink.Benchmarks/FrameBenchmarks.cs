/*
 * Measures what it costs to step and draw a small menu once. Setup boots a headless host with that
 * menu and keeps its world; both benchmarks then advance this one world by a fixed step and walk
 * it with the scene renderer, so state carries over from call to call. BuildMenu is the scene's
 * builder and makes its objects through Element and Text.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;

namespace Twinlink.Benchmarks;

/// <summary>One headless frame of an idle menu: a background picture, a title and two more labels, five buttons with
/// captions inside a group. Steady-state frames allocate nothing, also while the pointer moves over the buttons.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const string Scene = "Menu";

    private readonly NullRenderer _renderer = new();
    private string _folder = null!;
    private HeadlessHost _host = null!;
    private World _world = null!;
    private bool _onSecondButton;

    [GlobalSetup]
    public void Setup()
    {
        // The random part gives each run a folder of its own, so two runs on one machine do not
        // share files.
        _folder = Path.Combine(Path.GetTempPath(), "twinlink-bench-" + Guid.NewGuid().ToString("N"));
        var services = new HostServices(new DataPaths(_folder, _folder), seed: 1, assetsRoot: _folder,
            logToStandardError: false, logToFile: false);
        _host = new HeadlessHost(services);
        _host.Boot(scenes => scenes.Register(Scene, BuildMenu), Scene);
        // These frames run before anything is measured, which keeps work done only in a scene's
        // first frames out of the results.
        _host.RunFrames(10);
        _world = _host.World;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // Setup only makes up the path, and Directory.Delete throws on a missing folder, hence the
        // check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void IdleMenuFrame()
    {
        _world.RunFrame(GameHost.FixedStep);
        SceneRenderer.Draw(_world, _renderer);
    }

    /// <summary>The same frame while the pointer moves from one button to the next (hover exit and enter).</summary>
    [Benchmark]
    public void MenuFrameWithPointerMove()
    {
        _onSecondButton = !_onSecondButton;
        // The group sits at y -80 and the first two buttons at 160 and 80 inside it, so 80 is the
        // centre of the first button and 0 that of the second. Moving the group or the buttons
        // means changing these numbers too, or the pointer no longer crosses from one to the
        // other.
        _world.Input.Pointer(PointerAction.Move, new Vector2(0, _onSecondButton ? 0 : 80));
        _world.RunFrame(GameHost.FixedStep);
        SceneRenderer.Draw(_world, _renderer);
    }

    private static void BuildMenu(SceneBuilder b)
    {
        var background = Element(b, "Background", null, Vector2.Zero, new Vector2(1280, 720)).AddComponent<Image>();
        background.Sprite = new Sprite("background.png");
        Text(b, "Title", null, new Vector2(0, 250), "Twinlink", 96);
        Text(b, "Best", null, new Vector2(0, 170), "Best: 12840", 32);
        Text(b, "Version", null, new Vector2(560, -330), "0.1.0", 18);
        var group = Element(b, "Buttons", null, new Vector2(0, -80), new Vector2(400, 420));
        group.AddComponent<CanvasGroup>().Alpha = 0.95f;
        string[] names = ["BtnPlayClick", "BtnContinueClick", "BtnLeaderboardClick", "BtnSettingsClick", "BtnQuitClick"];
        for (var i = 0; i < names.Length; i++)
        {
            // The offsets run 160, 80, 0, -80, -160; at 64 high the buttons leave gaps of 16.
            var button = Element(b, names[i], group.Transform, new Vector2(0, 160 - 80 * i), new Vector2(320, 64));
            var image = button.AddComponent<Image>();
            image.CornerRadius = 16;
            button.AddComponent<Button>().OnClick.AddListener(() => { });
            // The caption is the name without its first three and last five characters:
            // "BtnPlayClick" gives "Play". A name shorter than eight characters would throw here.
            Text(b, "Caption", button.Transform, Vector2.Zero, names[i][3..^5], 30);
        }
    }

    private static GameObject Element(SceneBuilder b, string name, Transform? parent, Vector2 at, Vector2 size)
    {
        var obj = b.Create(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.Transform.Size = size;
        return obj;
    }

    private static void Text(SceneBuilder b, string name, Transform? parent, Vector2 at, string text, float size)
    {
        var label = Element(b, name, parent, at, new Vector2(600, size * 1.4f)).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Shadow = 3;
    }
}
