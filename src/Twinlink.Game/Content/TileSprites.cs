using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Game.Content;

/// <summary>The tile pictures: every assets/tiles/*.png in ordinal order of file name, so picture i shows tile id i; one
/// sheet, so a board's pictures are drawn from one texture at the size the board shows them.</summary>
public static class TileSprites
{
    public const string Folder = "tiles";

    /// <summary>The pictures found; none, with a log line, when the folder is missing or holds no picture. Each
    /// picture's name starts with its number; a number missing from the folder is logged, since the pictures after it
    /// then show other ids.</summary>
    public static Sprite[] Load(World world) => Load(world, Folder);

    /// <summary>The pictures of the tile set in <paramref name="set"/> (a folder of assets/); the first set's, with
    /// a log line, when that folder is missing or does not hold a picture for every id the first one has.</summary>
    public static Sprite[] Load(World world, string set)
    {
        if (set == Folder) return LoadFolder(world, Folder);
        var count = Pictures(world.Asset(Folder)).Length;
        var found = Pictures(world.Asset(set)).Length;
        if (found >= count && found > 0) return LoadFolder(world, set);
        world.Log.Info($"The tile set {set} holds {found} pictures, not {count}; the tiles show the pictures of {Folder}.");
        return LoadFolder(world, Folder);
    }

    private static string[] Pictures(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];

    private static Sprite[] LoadFolder(World world, string name)
    {
        var folder = world.Asset(name);
        var files = Pictures(folder);
        if (files.Length == 0)
        {
            world.Log.Info($"No tile pictures in {folder}; tiles show no picture.");
            return [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        var gap = Enumerable.Range(0, files.Length)
            .FirstOrDefault(i => !Path.GetFileName(files[i]).StartsWith($"{i:00}-", StringComparison.Ordinal), -1);
        if (gap >= 0) world.Log.Error($"Tile picture {gap:00} is missing from {folder}; from there on tiles show other pictures.");
        return [.. new SpriteSheet(files).Sprites];
    }
}
