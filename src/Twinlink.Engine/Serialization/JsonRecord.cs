using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Twinlink.Engine.Serialization;

/// <summary>
/// Turns plain records into compact JSON and back. An object is written as its readable public instance
/// properties, then its public instance fields, each group in declaration order (base type members first),
/// under their exact C# names; nested records, lists and arrays the same way.
/// Reading matches members by exact name in any order, ignores unknown members, and leaves missing ones
/// at the type's defaults. Invalid text throws <see cref="JsonException"/>.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static bool TryRead<T>(string json, out T? value, out string? error)
    {
        try
        {
            value = Read<T>(json);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses any JSON text into a tree whose objects keep their member order.</summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Records are stored as text in our own files, never embedded in a web page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderMembers } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void OrderMembers(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var ranked = typeInfo.Properties
            .Select(p => (Property: p, Member: (MemberInfo)p.AttributeProvider!))
            .OrderBy(m => m.Member is FieldInfo)
            .ThenBy(m => Depth(m.Member.DeclaringType))
            .ThenBy(m => m.Member.MetadataToken)
            .ToList();
        for (var i = 0; i < ranked.Count; i++)
        {
            ranked[i].Property.Order = i;
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type?.BaseType is not null; type = type.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
