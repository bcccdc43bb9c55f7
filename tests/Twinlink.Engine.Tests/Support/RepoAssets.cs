/*
 * Walks up from the test output folder to the first folder holding both Twinlink.slnx and assets,
 * so tests read the source tree's own files.
 */
namespace Twinlink.Engine.Tests.Support;

/// <summary>The game's own assets folder in the source tree.</summary>
public static class RepoAssets
{
    /// <summary>
    /// Searched once; a failed search surfaces as a TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    public static string Audio => Path.Combine(Root, "audio");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(dir.FullName, "Twinlink.slnx")) && Directory.Exists(assets)) return assets;
        }
        throw new DirectoryNotFoundException("The assets folder of the source tree was not found.");
    }
}
