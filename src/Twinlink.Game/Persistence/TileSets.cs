namespace Twinlink.Game.Persistence;

/// <summary>The sets of tile pictures a player can choose from: each is a folder of assets/ with one picture per
/// tile id, named alike.</summary>
public static class TileSets
{
    /// <summary>The soft, coloured pictures the game first had.</summary>
    public const string Bright = "tiles";

    /// <summary>Pictures drawn for contrast: dark shapes on light tiles, each with its own corner mark.</summary>
    public const string Contrast = "tiles-contrast";

    /// <summary>Every set, the default first.</summary>
    public static readonly IReadOnlyList<string> Names = [Bright, Contrast];

    /// <summary>What a player reads for each set.</summary>
    public static string Title(string name) => name == Contrast ? "High contrast" : "Bright";

    /// <summary><paramref name="name"/> when it is a set, else the default one.</summary>
    public static string Known(string? name) => Names.Contains(name ?? "") ? name! : Bright;

    /// <summary>The set after <paramref name="name"/>, round.</summary>
    public static string Next(string name) => Names[(Names.ToList().IndexOf(Known(name)) + 1) % Names.Count];
}
