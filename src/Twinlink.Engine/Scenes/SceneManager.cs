using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Scenes;

/// <summary>Scenes are built by code: one builder per scene, registered by name. Loading a scene takes effect at
/// the end of the frame: the old scene's objects are destroyed and the builder fills a new root. Objects marked to
/// survive a scene change live under a keep-alive root that is drawn over the scene.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<SceneBuilder>> _builders = new();
    private string? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        KeepAliveRoot = new GameObject(world, "KeepAlive").Transform;
    }

    public string? ActiveScene { get; private set; }
    public Transform? SceneRoot { get; private set; }
    public Transform KeepAliveRoot { get; }
    public string? PendingScene => _pending;
    public IEnumerable<string> Registered => _builders.Keys;

    public void Register(string name, Action<SceneBuilder> build) => _builders[name] = build;

    /// <summary>Asks for the scene to be loaded at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"There is no scene named \"{name}\".");
            return;
        }
        _pending = name;
        _world.Invalidate();
    }

    /// <summary>Moves a root object to the keep-alive root, so that it survives scene changes.</summary>
    public void KeepAlive(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null && root.Parent != SceneRoot && root.Parent != KeepAliveRoot) root = root.Parent;
        if (root.Parent != KeepAliveRoot) root.SetParent(KeepAliveRoot);
    }

    internal void CollectRoots(List<Transform> into)
    {
        if (SceneRoot is not null) into.Add(SceneRoot);
        into.Add(KeepAliveRoot);
    }

    /// <summary>Switches to the pending scene, if any. Returns true when the scene changed.</summary>
    internal bool ApplyPending()
    {
        if (_pending is null) return false;
        var name = _pending;
        _pending = null;
        Switch(name);
        return true;
    }

    // Apart from ApplyPending so that the builder's closure is made only on a switch, not on every frame.
    private void Switch(string name)
    {
        if (SceneRoot is not null)
        {
            SceneRoot.GameObject.Destroy();
            _world.FlushDestroyed();
        }
        ActiveScene = name;
        SceneRoot = new GameObject(_world, name).Transform;
        _world.Build(() => _builders[name](new SceneBuilder(_world, SceneRoot)));
    }
}

/// <summary>What a scene builder gets: the world and the scene's root to build under.</summary>
public sealed class SceneBuilder(World world, Transform root)
{
    public World World { get; } = world;
    public Transform Root { get; } = root;

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent ?? Root);
}
