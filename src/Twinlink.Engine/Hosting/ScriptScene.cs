using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json.Nodes;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Hosting;

/// <summary>What the script driver reads from the running scene: its active components and objects in tree order
/// (the scene first, then the keep-alive objects), the label and input-field references they hold, and the dump.</summary>
public static class ScriptScene
{
    private static readonly ConcurrentDictionary<Type, WidgetField[]> FieldsByType = new();

    /// <summary>Every enabled component of an object active in the hierarchy, in tree order.</summary>
    public static List<Component> ActiveComponents(World world)
    {
        var all = new List<Component>();
        foreach (var root in Roots(world)) root.CollectComponents(all);
        all.RemoveAll(static c => !c.IsActiveAndEnabled);
        return all;
    }

    /// <summary>The active components of type <typeparamref name="T"/>, in tree order.</summary>
    public static IEnumerable<T> Active<T>(World world) where T : class =>
        ActiveComponents(world).OfType<T>();

    /// <summary>The enabled dump sources of the scene in tree order, shown or not: a board hidden behind a dialog
    /// still has its level, score and tiles.</summary>
    private static IEnumerable<IDumpSource> DumpSources(World world)
    {
        var all = new List<Component>();
        foreach (var root in Roots(world)) root.CollectComponents(all, includeInactive: true);
        return all.Where(static c => c.Enabled).OfType<IDumpSource>();
    }

    /// <summary>Every object active in the hierarchy below the roots, depth first.</summary>
    public static IEnumerable<GameObject> ActiveObjects(World world)
    {
        var stack = new Stack<Transform>();
        foreach (var root in Roots(world).Reverse())
            for (var i = root.Transform.ChildCount - 1; i >= 0; i--) stack.Push(root.Transform.Children[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.GameObject.ActiveSelf || !t.GameObject.IsAlive) continue;
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.Children[i]);
        }
    }

    /// <summary>The instance fields of a component type (its own and its base types', public or not) that hold a
    /// <see cref="Label"/> or an <see cref="InputField"/>, with the names the script uses for them.</summary>
    // Every type of the walk derives from Component, whose annotation keeps the fields of each.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component keeps the fields of every type derived from it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component keeps the fields of every type derived from it.")]
    internal static WidgetField[] WidgetFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var found = new List<WidgetField>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                                          | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(Label) || f.FieldType == typeof(InputField))
                    found.Add(new WidgetField(ScriptName(f.Name), f));
        }
        return [.. found];
    });

    /// <summary>The active control bound to <paramref name="handler"/> that takes clicks now; null when found, else
    /// why there is none.</summary>
    public static string? ControlBoundTo(World world, string handler, out Selectable? control)
    {
        Selectable? bound = null;
        foreach (var obj in ActiveObjects(world))
        {
            if (obj.Name != handler || obj.GetComponent<Selectable>() is not { IsActiveAndEnabled: true } found)
                continue;
            if (found.IsInteractable)
            {
                control = found;
                return null;
            }
            bound ??= found;
        }
        control = null;
        return bound is null
            ? $"no active control is bound to {handler}"
            : $"the control bound to {handler} does not take clicks now";
    }

    /// <summary>The input field held in a component field named <paramref name="name"/>, or null.</summary>
    public static InputField? InputFieldNamed(World world, string name)
    {
        foreach (var c in ActiveComponents(world))
            foreach (var w in WidgetFields(c.GetType()))
                if (w.Name == name && w.Field.GetValue(c) is InputField field && field.IsAlive) return field;
        return null;
    }

    /// <summary>The whole dump: every member of <paramref name="schema"/> null, in its order, then what each dump
    /// source knows, then the members the driver reads from the world.</summary>
    public static JsonObject Dump(World world, ScriptSchema schema)
    {
        var state = new JsonObject();
        foreach (var member in schema.Members) state[member.Name] = null;
        foreach (var source in DumpSources(world)) source.Dump(state);
        foreach (var member in schema.Members)
            if (member.Reading is { } reading) state[member.Name] = reading(world);
        return state;
    }

    /// <summary>The texts of every label and input field of the active components, by field name; the first
    /// component in tree order holding a name gives its text.</summary>
    public static JsonObject WidgetTexts(World world)
    {
        var texts = new JsonObject();
        foreach (var c in ActiveComponents(world))
        {
            foreach (var w in WidgetFields(c.GetType()))
            {
                if (texts.ContainsKey(w.Name)) continue;
                switch (w.Field.GetValue(c))
                {
                    case Label { IsAlive: true } label:
                        texts[w.Name] = label.Text;
                        break;
                    case InputField { IsAlive: true } input:
                        texts[w.Name] = input.Text;
                        break;
                }
            }
        }
        return texts;
    }

    private static IEnumerable<GameObject> Roots(World world)
    {
        if (world.Scenes.SceneRoot is { } scene) yield return scene.GameObject;
        yield return world.Scenes.KeepAliveRoot.GameObject;
    }

    // An auto-property's hidden field goes by the property's name.
    private static string ScriptName(string fieldName) =>
        fieldName.StartsWith('<') && fieldName.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end
            ? fieldName[1..end]
            : fieldName;
}

/// <summary>A component field holding a label or an input field, under the name the script uses for it.</summary>
internal readonly record struct WidgetField(string Name, FieldInfo Field);
