namespace Twinlink.Game.Services;

/// <summary>A JSON object that is not a list, as its members in text order.</summary>
public sealed class ErrorObject(List<ErrorProperty> property)
{
    public List<ErrorProperty> Property { get; set; } = property;
}
