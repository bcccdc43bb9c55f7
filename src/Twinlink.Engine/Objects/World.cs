using Twinlink.Engine.Audio;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Platform;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Storage;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Objects;

/// <summary>Everything one running game has: the object tree and its scenes, the clock, the host's services, and the
/// frame loop that runs them in a fixed order: input, component updates, timed routines and scheduled calls,
/// tweens, audio, end-of-frame destruction, scene switch. Drawing is the host's, after the frame.</summary>
public sealed class World
{
    private readonly List<Component> _components = new();

    // The components not started yet whose type has a Start, and those whose type has an Update, both in creation
    // order: the frame loop walks these rather than every component. A component with no Start of its own counts as
    // started from the moment it is made: there is nothing to run, and a first Update waits for the same as before,
    // its object being active and the component awoken.
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _updating = new();
    private bool _anyRetired;
    private readonly List<Component> _pendingAwake = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private int _buildDepth;

    public World(WorldServices services)
    {
        Log = services.Log;
        Prefs = services.Prefs;
        Random = services.Random;
        Platform = services.Platform;
        Renderer = services.Renderer;
        AssetsRoot = services.AssetsRoot;
        DataDir = services.DataDir;
        Clock = new GameClock();
        Input = new InputState();
        Tweens = new TweenManager(Clock);
        Routines = new RoutineRunner(Clock);
        Scheduler = new Scheduler(Clock, Log);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
        Audio = new AudioSystem(Clock, services.AudioDevice ?? new SilentAudioDevice(), Log);
    }

    /// <summary>The folder holding the game's pictures, fonts and sounds.</summary>
    public string AssetsRoot { get; }

    /// <summary>The folder the game keeps its files in; null when it keeps none (a run in memory).</summary>
    public string? DataDir { get; }

    /// <summary>Hears every input the game receives, frame by frame, or null.</summary>
    public IInputRecorder? InputRecorder { get; set; }

    /// <summary>The full path of a file under the assets folder, for example <c>Asset("pictures", "sun.png")</c>.</summary>
    public string Asset(params string[] parts) => Path.Combine([AssetsRoot, .. parts]);

    public GameClock Clock { get; }
    public Log Log { get; }
    public PreferenceStore Prefs { get; }
    public RandomSource Random { get; }
    public IPlatform Platform { get; }
    public InputState Input { get; }
    public TweenManager Tweens { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public AudioSystem Audio { get; }

    /// <summary>Draws and measures text; hosts without a window use one that draws nothing.</summary>
    public IRenderer Renderer { get; set; }

    /// <summary>Set whenever something that shows on screen changed; the window host redraws and clears it.</summary>
    public bool IsDirty { get; private set; } = true;

    public void Invalidate() => IsDirty = true;
    public void ClearDirty() => IsDirty = false;

    /// <summary>Every component created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name);
        var p = parent ?? Scenes.SceneRoot ?? Scenes.KeepAliveRoot;
        obj.Transform.SetParent(p);
        return obj;
    }

    /// <summary>Builds a copy of a template under <paramref name="parent"/>; its components are awoken together
    /// once the copy exists.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        GameObject? made = null;
        Build(() =>
        {
            made = CreateObject(prefab.Name, parent);
            prefab.Build(made);
        });
        return made!;
    }

    /// <summary>Runs <paramref name="build"/> with awakening deferred until it returns.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; }
        if (_buildDepth > 0) return;
        // One batch at a time: an Awake that builds a copy of its own wakes only that copy, and every Awake of the
        // batch runs to its end before the next one starts.
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch) TryAwake(c);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        _components.Add(component);
        if (component.Starts) _unstarted.Add(component);
        else component.Started = true;
        if (component.Updates) _updating.Add(component);
        if (_buildDepth > 0) QueueAwake(component);
        else TryAwake(component);
    }

    private void QueueAwake(Component c)
    {
        if (c.AwakeQueued) return;
        c.AwakeQueued = true;
        _pendingAwake.Add(c);
    }

    private void TryAwake(Component c)
    {
        c.AwakeQueued = false;
        if (c.Destroyed || c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        c.Awoken = true;
        c.Awake();
        if (c.Enabled && !c.Destroyed && c.GameObject.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
    }

    internal void RefreshEnabled(Component c)
    {
        Invalidate();
        if (!c.Awoken)
        {
            if (_buildDepth == 0) TryAwake(c);
            else QueueAwake(c);
            return;
        }
        var shouldRun = c.Enabled && !c.Destroyed && c.GameObject.ActiveInHierarchy;
        if (shouldRun && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
        else if (!shouldRun && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    internal void RefreshActivation(GameObject obj)
    {
        foreach (var c in obj.Components.ToArray()) RefreshEnabled(c);
        foreach (var child in obj.Transform.Children.ToArray()) RefreshActivation(child.GameObject);
    }

    internal void ScheduleDestroy(GameObject obj)
    {
        _destroyQueue.Add(obj);
        Invalidate();
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Runs one frame of the loop after the host has advanced nothing yet: advances the clock by
    /// <paramref name="delta"/> unscaled seconds, then input, updates, the key stack, routines, tweens, audio, destruction and the
    /// scene switch.</summary>
    public void RunFrame(double delta)
    {
        Clock.Advance(delta);
        InputRecorder?.Frame(Input);
        Events.Process(Input);
        UpdateComponents();
        Events.RouteKeys(Input);
        Routines.Tick();
        Scheduler.Tick();
        Tweens.Tick();
        Audio.Tick();
        FlushDestroyed();
        Scenes.ApplyPending();
        Input.EndFrame();
    }

    // Every Start of the frame runs before its first Update, so an Update finds the other components started.
    private void UpdateComponents()
    {
        int unstarted = _unstarted.Count, updating = _updating.Count;
        var started = false;
        for (var i = 0; i < unstarted; i++)
        {
            var c = _unstarted[i];
            if (c.Started || !c.Awoken || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            started = true;
            c.Start();
        }
        if (started) _unstarted.RemoveAll(static c => c.Started);
        for (var i = 0; i < updating; i++)
        {
            var c = _updating[i];
            if (c.Started && c.Awoken && c.IsActiveAndEnabled) c.Update();
        }
    }

    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in objects) DestroyTree(obj);
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) Retire(c);
        }
        if (!_anyRetired) return;
        _anyRetired = false;
        _components.RemoveAll(static c => c.Destroyed);
        _unstarted.RemoveAll(static c => c.Destroyed);
        _updating.RemoveAll(static c => c.Destroyed);
    }

    private void DestroyTree(GameObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in obj.Components.ToArray())
        {
            c.Destroyed = true;
            Retire(c);
        }
        obj.Transform.DetachFromParent();
    }

    private void Retire(Component c)
    {
        _anyRetired = true;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
        Routines.StopAll(c);
        Scheduler.CancelAll(c);
        if (c.Awoken)
        {
            c.Awoken = false;
            c.OnDestroy();
        }
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object of the world at once, the scene's and those kept alive, each component's
    /// <c>OnDisable</c> and <c>OnDestroy</c> running as at the end of a frame: a world that is done with lets go of
    /// whatever outside it still refers to its components.</summary>
    public void DestroyAll()
    {
        var roots = new List<Transform>(2);
        Scenes.CollectRoots(roots);
        foreach (var root in roots)
            foreach (var child in root.Children.ToArray()) child.GameObject.Destroy();
        FlushDestroyed();
    }

    /// <summary>Tells every live component that listens: the window lost or regained the focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        InputRecorder?.Focus(hasFocus);
        Notify(c => c.OnApplicationFocus(hasFocus));
    }

    /// <summary>Tells every live component that listens: the window was minimised or restored.</summary>
    public void NotifyPause(bool paused)
    {
        InputRecorder?.Minimise(paused);
        Notify(c => c.OnApplicationPause(paused));
    }

    /// <summary>Tells every live component that listens that the game is about to end (the window is closing).</summary>
    public void NotifyQuit()
    {
        InputRecorder?.Quit();
        Notify(c => c.OnApplicationQuit());
    }

    private void Notify(Action<IApplicationEvents> call)
    {
        foreach (var c in _components.ToArray())
            if (c is IApplicationEvents e && c.Awoken && c.IsAlive) call(e);
        Invalidate();
    }

    /// <summary>True when the next frame must run soon whatever the input: tweens or animations are running, a routine
    /// waits for the next frame, a scene is about to load, or components wait for their first frame.</summary>
    public bool NeedsFrameSoon
    {
        get
        {
            if (Tweens.Any || Scenes.PendingScene is not null || Routines.NeedsEveryFrame()) return true;
            foreach (var c in _components)
            {
                if (!c.Awoken || !c.IsActiveAndEnabled) continue;
                if (!c.Started) return true;
                if (c is IWantsFrames { WantsFrames: true }) return true;
            }
            return false;
        }
    }

    /// <summary>Unscaled seconds until something scheduled happens by itself (a routine's wait ends, a scheduled call
    /// runs, a delayed sound starts); infinity when nothing is scheduled.</summary>
    public double NextDeadline =>
        Math.Min(Math.Min(Routines.NextDeadline(), Scheduler.NextDeadline()), Audio.NextDeadline());
}

/// <summary>A component that hears about the application as a whole: the window losing or regaining the focus,
/// being minimised or restored, and a request to quit (the window's close button) before the game ends.</summary>
public interface IApplicationEvents
{
    void OnApplicationFocus(bool hasFocus) { }
    void OnApplicationPause(bool paused) { }
    void OnApplicationQuit() { }
}

/// <summary>A component that needs the frame loop to keep running while it says so (an animation playing,
/// a caret blinking).</summary>
public interface IWantsFrames
{
    bool WantsFrames { get; }
}

/// <summary>The host's services a world is made with.</summary>
public sealed record WorldServices(
    Log Log,
    PreferenceStore Prefs,
    RandomSource Random,
    IPlatform Platform,
    IRenderer Renderer,
    IAudioDevice? AudioDevice,
    string AssetsRoot,
    string? DataDir = null);
