using System.Text.Json.Nodes;

namespace Twinlink.Engine.Hosting;

/// <summary>A component that adds its part to the script driver's state dump. The driver hands every active component
/// of the scene (and of the keep-alive objects) that implements this the dump object, already holding every member
/// of the game's <see cref="ScriptSchema"/> as null, in its order; a source sets the members it knows, for example
/// <c>state["speed"] = speed</c>. Members the schema reads from the world are filled by the driver after the sources.</summary>
public interface IDumpSource
{
    void Dump(JsonObject state);
}
