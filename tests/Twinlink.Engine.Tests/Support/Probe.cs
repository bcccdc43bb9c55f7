using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Tests.Support;

/// <summary>A component that writes each lifecycle call it gets, as "name.Call", into a shared list.</summary>
public class Probe(List<string> calls) : Component
{
    public List<string> Calls { get; } = calls;

    /// <summary>Whatever the builder links this probe to; read by <see cref="OnAwake"/>.</summary>
    public object? Link { get; set; }

    /// <summary>Runs at the end of <see cref="Awake"/>, after the call is written.</summary>
    public Action<Probe>? OnAwake { get; set; }

    /// <summary>Runs in each <see cref="Update"/>, after the call is written.</summary>
    public Action<Probe>? OnUpdate { get; set; }

    protected void Write(string call) => Calls.Add($"{Name}.{call}");

    protected internal override void Awake()
    {
        Write(nameof(Awake));
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Write(nameof(OnEnable));
    protected internal override void Start() => Write(nameof(Start));

    protected internal override void Update()
    {
        Write(nameof(Update));
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Write(nameof(OnDisable));
    protected internal override void OnDestroy() => Write(nameof(OnDestroy));
}

public static class ProbeExtensions
{
    public static Probe AddProbe(this GameObject obj, List<string> calls, Action<Probe>? onAwake = null)
    {
        var probe = new Probe(calls) { OnAwake = onAwake };
        obj.Attach(probe);
        return probe;
    }
}
