namespace Twinlink.Engine.Objects;

/// <summary>An element of the scene tree: a name, an active flag, a transform with ordered children,
/// a rectangle size and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    internal GameObject(World world, string name)
    {
        World = world;
        _name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public string Name
    {
        get => _name;
        set { _name = value; World.Invalidate(); }
    }

    /// <summary>Marks the object as a dialog or notice, so that the state dump lists it under "windows"
    /// while it is switched on.</summary>
    public bool IsDialog { get; set; }

    /// <summary>False once <see cref="Destroy"/> has been called.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Switched on, alive, and so are all its parents. Kept as a flag, set again for the subtree whenever
    /// one of these changes, for it is asked of every component every frame.</summary>
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        private set
        {
            _activeInHierarchy = value;
            // Each component keeps a copy, so the frame loop asks it of the component alone.
            foreach (var c in _components) c.InActiveObject = value;
        }
    }

    private bool _activeInHierarchy = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.Invalidate();
        if (UpdateActiveInHierarchy()) World.RefreshActivation(this);
    }

    /// <summary>Works the active flag out again from this object's own state and its parent's, and, when it changed,
    /// that of its descendants; true when it changed.</summary>
    internal bool UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && IsAlive && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy) return false;
        ActiveInHierarchy = active;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.UpdateActiveInHierarchy();
        return true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public void Attach(Component component)
    {
        component.GameObject = this;
        component.InActiveObject = _activeInHierarchy;
        _components.Add(component);
        World.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    // The loops over children go by index: a foreach over the read-only list would allocate its enumerator, and some
    // of these run every frame.

    /// <summary>Every component of type T in this object and its descendants, depth first.</summary>
    public void CollectComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !_activeSelf)) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.CollectComponents(into, includeInactive);
    }

    /// <summary>The first descendant (or this object) with the given name, depth first.</summary>
    public GameObject? Find(string name)
    {
        if (_name == name) return this;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame; from now on it tests as absent.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        MarkDestroyed();
        World.ScheduleDestroy(this);
    }

    private void MarkDestroyed()
    {
        IsAlive = false;
        ActiveInHierarchy = false;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.MarkDestroyed();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => _name;
}
