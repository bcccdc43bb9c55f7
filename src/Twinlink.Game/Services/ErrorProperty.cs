using System.Text.Json.Nodes;

namespace Twinlink.Game.Services;

/// <summary>One member of a JSON object that is not a list: its name and its value.</summary>
public readonly record struct ErrorProperty(string Key, JsonNode? Value);
