using System.Text.Json.Serialization;

namespace Twinlink.Game.Replays;

/// <summary>The typed text of a replay's <c>text</c> line: a JSON string with the serializer's default escaping.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class ReplayText : JsonSerializerContext;
