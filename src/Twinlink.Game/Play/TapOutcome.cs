namespace Twinlink.Game.Play;

/// <summary>What a tap on a tile did.</summary>
public enum TapOutcome
{
    /// <summary>Nothing was selected: the tile is now.</summary>
    Selected,

    /// <summary>The selected tile itself was tapped again: the selection is dropped.</summary>
    Deselected,

    /// <summary>A tile with another picture was tapped: a wrong pair, and the selection moved to it.</summary>
    MovedSelection,

    /// <summary>A tile with the same picture that a path joins was tapped: the pair is being removed.</summary>
    Removed,

    /// <summary>A tile with the same picture that no path joins was tapped: a wrong pair, and the selection is dropped.</summary>
    Refused,
}
