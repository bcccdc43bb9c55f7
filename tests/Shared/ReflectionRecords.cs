using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Twinlink.Engine.Serialization;

namespace Twinlink.Tests;

/// <summary>The records' writer as it was before their metadata was generated at build time: the serializer's
/// reflection over each type, with the members ordered by their metadata tokens (properties, then fields, base type
/// first). The stored files were written by it, so the generated metadata must write what it writes.</summary>
internal static class ReflectionRecords
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderMembers } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void OrderMembers(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        var ranked = typeInfo.Properties
            .Select(p => (Property: p, Member: (MemberInfo)p.AttributeProvider!))
            .OrderBy(m => m.Member is FieldInfo)
            .ThenBy(m => Depth(m.Member.DeclaringType))
            .ThenBy(m => m.Member.MetadataToken)
            .ToList();
        for (var i = 0; i < ranked.Count; i++) ranked[i].Property.Order = i;
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type?.BaseType is not null; type = type.BaseType) depth++;
        return depth;
    }
}

/// <summary>A record as the reflection writer and as <see cref="JsonRecord"/> with its generated metadata write it,
/// and the generated text read back and written again.</summary>
public sealed record RecordCase(string Name, Func<string> Reflected, Func<string> Generated, Func<string, string> ReadAndWrite)
{
    public static RecordCase Of<T>(T record, JsonTypeInfo<T> type) => new(type.Type.Name,
        () => ReflectionRecords.Write(record), () => JsonRecord.Write(record, type),
        text => JsonRecord.Write(JsonRecord.Read(text, type)!, type));

    /// <summary>Fails unless the generated text is the reflection writer's and survives reading back.</summary>
    public void WritesAsBefore()
    {
        var generated = Generated();
        Assert.Equal(Reflected(), generated);
        Assert.Equal(generated, ReadAndWrite(generated));
    }

    public override string ToString() => Name;
}
