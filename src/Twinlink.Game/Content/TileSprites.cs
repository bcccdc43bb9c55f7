using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Game.Content;

/// <summary>The tile pictures: every assets/tiles/*.png in ordinal order of file name, so picture i shows tile id i.</summary>
public static class TileSprites
{
    public const string Folder = "tiles";

    /// <summary>The pictures found; none, with a log line, when the folder is missing or holds no picture. Each
    /// picture's name starts with its number; a number missing from the folder is logged, since the pictures after it
    /// then show other ids.</summary>
    public static Sprite[] Load(World world)
    {
        var folder = world.Asset(Folder);
        string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
        if (files.Length == 0)
        {
            world.Log.Info($"No tile pictures in {folder}; tiles show no picture.");
            return [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        var gap = Enumerable.Range(0, files.Length)
            .FirstOrDefault(i => !Path.GetFileName(files[i]).StartsWith($"{i:00}-", StringComparison.Ordinal), -1);
        if (gap >= 0) world.Log.Error($"Tile picture {gap:00} is missing from {folder}; from there on tiles show other pictures.");
        return Array.ConvertAll(files, file => new Sprite(file));
    }
}
