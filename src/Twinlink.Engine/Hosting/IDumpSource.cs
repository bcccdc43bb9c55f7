using System.Text.Json.Nodes;

namespace Twinlink.Engine.Hosting;

/// <summary>A component that adds its part to the script driver's state dump. The driver hands every active component
/// of the scene (and of the keep-alive objects) that implements this the dump object, already holding every member
/// of the dump as null, in the dump's order; a source sets the members it knows, for example
/// <c>state["level"] = level</c>. Labels, input fields and dialogs are collected by the driver itself.</summary>
public interface IDumpSource
{
    void Dump(JsonObject state);
}
