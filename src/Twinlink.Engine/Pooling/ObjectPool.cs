using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Pooling;

/// <summary>Keeps inactive copies of one template under its own element. Take hands out a ready copy (or makes a new
/// one); Return puts a copy back; ReturnAll puts back every copy handed out.</summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Prefab _template;
    private readonly Transform _home;
    private readonly Log _log;
    private readonly Stack<GameObject> _ready = new();
    private readonly List<GameObject> _out = new();
    private readonly HashSet<GameObject> _inPool = new();

    public ObjectPool(World world, Prefab template, Transform home, int prepare)
    {
        _world = world;
        _template = template;
        _home = home;
        _log = world.Log;
        for (var i = 0; i < prepare; i++)
        {
            var copy = world.Instantiate(template, home);
            copy.SetActive(false);
            _ready.Push(copy);
            _inPool.Add(copy);
        }
    }

    public Prefab Template => _template;
    public int ReadyCount => _ready.Count;
    public int OutCount => _out.Count;

    /// <summary>How many copies were made because none was ready.</summary>
    public int ExtraMade { get; private set; }

    public GameObject Take(Transform? parent = null)
    {
        GameObject copy;
        while (_ready.Count > 0 && !_ready.Peek().IsAlive) _inPool.Remove(_ready.Pop());
        if (_ready.Count > 0)
        {
            copy = _ready.Pop();
            _inPool.Remove(copy);
            copy.Transform.SetParent(parent ?? _home);
            copy.SetActive(true);
        }
        else
        {
            copy = _world.Instantiate(_template, parent ?? _home);
            ExtraMade++;
        }
        _out.Add(copy);
        return copy;
    }

    /// <summary>Deactivates the copy and moves it under the pool's element. A copy already back in the pool is left
    /// as it is (and the log says so); an object the pool did not hand out is destroyed; a destroyed copy is
    /// forgotten.</summary>
    public void Return(GameObject? copy)
    {
        if (copy is null) return;
        if (!copy.IsAlive)
        {
            _out.Remove(copy);
            return;
        }
        if (_inPool.Contains(copy))
        {
            _log.Info($"Pool of {_template.Name}: {copy.Name} is already in the pool; not returned twice.");
            return;
        }
        if (!_out.Remove(copy))
        {
            copy.Destroy();
            return;
        }
        copy.SetActive(false);
        copy.Transform.SetParent(_home);
        _ready.Push(copy);
        _inPool.Add(copy);
    }

    public bool Owns(GameObject copy) => _inPool.Contains(copy) || _out.Contains(copy);

    public void ReturnAll()
    {
        foreach (var copy in _out.ToArray()) Return(copy);
    }
}
