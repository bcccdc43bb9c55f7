using System.Text.Json.Nodes;
using Twinlink.Engine.Serialization;

namespace Twinlink.Game.Services;

/// <summary>Reads an answer that is either a list or an error object.</summary>
public static class HJson
{
    /// <summary>
    /// A <see cref="JsonArray"/> for a list, or for an object whose only member is a list; an <see cref="ErrorObject"/>
    /// for any other object with members; null for an empty object or a lone value.
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException"><paramref name="content"/> is not JSON.</exception>
    public static object? Convert(string content)
    {
        var node = JsonRecord.Parse(content);
        if (node is JsonArray array) return array;
        if (node is not JsonObject obj) return null;
        if (obj.Count == 1 && obj.GetAt(0).Value is JsonArray inner) return inner;
        if (obj.Count == 0) return null;
        return new ErrorObject([.. obj.Select(member => new ErrorProperty(member.Key, member.Value))]);
    }
}
