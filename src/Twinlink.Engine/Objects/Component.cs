using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Platform;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Storage;
using Twinlink.Engine.Timing;
using Twinlink.Engine.Tweening;

namespace Twinlink.Engine.Objects;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>.
/// <para>
/// Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created. Components created while a scene is
/// being built (or a template instantiated) are awoken together after the whole tree exists, in creation
/// order, so references set by the builder are visible. A component on an inactive object is awoken when
/// the object first becomes active in the hierarchy.</item>
/// <item><see cref="OnEnable"/> right after <see cref="Awake"/>, and each time the component or its object
/// becomes active again.</item>
/// <item><see cref="Start"/> once, before the first <see cref="Update"/> the component receives: at the start of
/// the next frame's update phase, where the Start calls of all components new to the frame come before its Update
/// calls.</item>
/// <item><see cref="Update"/> once per frame while the component is enabled and its object active.</item>
/// <item><see cref="OnDisable"/> when the component or its object stops being active.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which the object or the component was
/// destroyed (after <see cref="OnDisable"/>), only for components that were awoken.</item>
/// </list>
/// From the moment <see cref="GameObject.Destroy"/> is called the object tests as absent
/// (<see cref="IsAlive"/> is false, <c>obj.Alive()</c> is false).
/// </para>
/// The methods and fields of every component type are kept when the program is trimmed: the frame loop looks up
/// which lifecycle methods a type declares, <see cref="Invoke"/> calls a method by name, and the script driver reads
/// the labels and input fields a component holds.
/// </summary>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    /// <summary>What of a component type is looked up by name at run time.</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    internal bool Awoken;
    internal bool AwakeQueued;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;

    /// <summary>A copy of the object's <see cref="GameObject.ActiveInHierarchy"/>, which the object keeps up to date.</summary>
    internal bool InActiveObject;

    // What the component's type declares of its own, found once per type: the frame loop calls no Start or Update a
    // type leaves to this class.
    private Overrides _overrides;

    [Flags]
    private enum Overrides : byte
    {
        Known = 1,
        Start = 2,
        Update = 4,
    }

    /// <summary>Whether this component's type has an <see cref="Update"/> of its own.</summary>
    internal bool Updates => (TypeOverrides() & Overrides.Update) != 0;

    /// <summary>Whether this component's type has a <see cref="Start"/> of its own.</summary>
    internal bool Starts => (TypeOverrides() & Overrides.Start) != 0;

    private Overrides TypeOverrides()
    {
        if (_overrides != 0) return _overrides;
        var type = GetType();
        if (!OverridesByType.TryGetValue(type, out var found))
        {
            found = Overrides.Known | (ComponentTypes.Declares(type, nameof(Start)) ? Overrides.Start : 0)
                                    | (ComponentTypes.Declares(type, nameof(Update)) ? Overrides.Update : 0);
            OverridesByType[type] = found;
        }
        return _overrides = found;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Overrides> OverridesByType = new();

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed && GameObject.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, alive, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && InActiveObject;

    public string Name => GameObject.Name;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Services of the host, reached from every component.
    public GameClock Time => World.Clock;
    public Log Log => World.Log;
    public RandomSource Random => World.Random;
    public PreferenceStore Prefs => World.Prefs;
    public InputState Input => World.Input;
    public TweenManager Tweens => World.Tweens;
    public SceneManager Scenes => World.Scenes;
    public IPlatform Platform => World.Platform;
    public AudioSystem Audio => World.Audio;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => World.Routines.Stop(routine);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> of this component after
    /// <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.Schedule(this, methodName, delay);
    public void CancelInvoke(string methodName) => World.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => World.Scheduler.CancelAll(this);
    public bool IsInvoking(string methodName) => World.Scheduler.IsScheduled(this, methodName);

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => World.Instantiate(prefab, parent);
    public static void Destroy(GameObject? obj) => obj?.Destroy();
    public void DontDestroyOnLoad(GameObject obj) => World.Scenes.KeepAlive(obj);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

public static class AliveExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Alive(this Component? component) => component is not null && component.IsAlive;
    public static bool Alive(this GameObject? obj) => obj is not null && obj.IsAlive;
}

// Kept out of Component, all of whose methods stay reachable by reflection.
internal static class ComponentTypes
{
    /// <summary>Whether a component type declares a parameterless instance method of that name below Component.</summary>
    public static bool Declares([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type,
        string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
