using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Tests.Screens;

/// <summary>The game booted in the headless host (fixed 1/60 s frames, quiet log, its own data folder) and run until
/// the first scene has started, with the few moves a screen test needs: click a control by its handler's name, press
/// a key, let time pass.</summary>
internal sealed class ScreenGame : IDisposable
{
    private readonly string _dir;

    /// <param name="beforeBoot">Runs on the world once the game is attached to it and before the first scene is
    /// built, for settings and stored data the test starts with.</param>
    public ScreenGame(string firstScene, Action<SceneManager>? scenes = null, Action<World>? beforeBoot = null,
        int seed = 7)
    {
        _dir = Directory.CreateTempSubdirectory("twinlink-screens-").FullName;
        var services = new HostServices(new DataPaths(_dir, _dir), seed, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World);
        beforeBoot?.Invoke(Host.World);
        Host.Boot(s =>
        {
            TwinlinkGame.Register(s);
            scenes?.Invoke(s);
        }, firstScene);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string? Scene => World.Scenes.ActiveScene;
    public Game.Persistence.GameState State => World.State();

    /// <summary>The play scene's shell, or null outside a play scene.</summary>
    public Game.Screens.MainGame? Shell => World.Find<Game.Screens.MainGame>();
    public double Now => World.Clock.UnscaledTimeAsDouble;
    public IEnumerable<string> Log => Host.Memory.Entries.Select(e => e.Text);

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="seconds"/> of time have passed (whole frames, rounded up).</summary>
    public void Seconds(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Presses, releases and clicks the active control named <paramref name="handler"/>, then runs the
    /// button's animation so that its handler has run.</summary>
    public void Click(string handler)
    {
        World.Events.ClickDirect(Control(handler));
        Seconds(0.35);
    }

    public Selectable Control(string handler) =>
        Active().Select(o => o.Name == handler ? o.GetComponent<Selectable>() : null)
            .FirstOrDefault(s => s is { IsActiveAndEnabled: true })
        ?? throw new InvalidOperationException($"no active control named {handler}");

    /// <summary>From now on every write of the preference store fails, as on a full disk: a folder stands where its
    /// file goes. <see cref="MendStore"/> undoes it.</summary>
    public void BreakStore()
    {
        File.Delete(World.Prefs.FilePath);
        Directory.CreateDirectory(World.Prefs.FilePath);
    }

    public void MendStore() => Directory.Delete(World.Prefs.FilePath);

    public void Key(Key key)
    {
        World.Input.PressKey(key);
        Frames(1);
        World.Input.ReleaseKey(key);
    }

    /// <summary>Names of the dialogs and notices now switched on.</summary>
    public List<string> Windows => [.. Active().Where(o => o.IsDialog).Select(o => o.Name)];

    public GameObject? Find(string name) => Active().FirstOrDefault(o => o.Name == name);

    /// <summary>Every object switched on in the scene and among the kept-alive ones, parents before children.</summary>
    public IEnumerable<GameObject> Active()
    {
        var roots = new List<Transform>();
        if (World.Scenes.SceneRoot is { } scene) roots.Add(scene);
        roots.Add(World.Scenes.KeepAliveRoot);
        foreach (var root in roots)
            foreach (var o in Walk(root))
                yield return o;
    }

    private static IEnumerable<GameObject> Walk(Transform t)
    {
        if (!t.GameObject.ActiveSelf || !t.GameObject.IsAlive) yield break;
        yield return t.GameObject;
        foreach (var child in t.Children.ToArray())
            foreach (var o in Walk(child))
                yield return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
