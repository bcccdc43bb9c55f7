using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Game.Content;

/// <summary>The tile pictures: every assets/tiles/*.png in ordinal order of file name, so picture i shows tile id i.</summary>
public static class TileSprites
{
    public const string Folder = "tiles";

    /// <summary>The pictures found; none, with a log line, when the folder is missing or holds no picture.</summary>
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
        return Array.ConvertAll(files, file => new Sprite(file));
    }
}
