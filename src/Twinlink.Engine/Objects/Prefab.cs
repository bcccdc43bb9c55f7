namespace Twinlink.Engine.Objects;

/// <summary>A template: a named piece of code that builds an object tree. Instantiating it builds a fresh copy;
/// the copy's components are awoken together once the whole copy exists.</summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
    public override string ToString() => Name;
}
