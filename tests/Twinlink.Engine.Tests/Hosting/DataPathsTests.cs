/*
 * Checks where DataPaths.Resolve puts the preferences, the log and the window's placement for each
 * FolderConvention. One theory feeds it the rows of Desktops through a made-up environment and
 * compares both the folders and the full file paths. The other names a folder explicitly and
 * expects it to win over every variable under each convention. Environment and convention are both
 * passed in, so nothing here depends on the machine's own settings.
 */
using Twinlink.Engine.Hosting;

namespace Twinlink.Engine.Tests.Hosting;

public sealed class DataPathsTests
{
    /// <summary>
    /// The display name and the hyphenated name differ on purpose: a row expecting "Test App" where
    /// "test-app" belongs would fail, which shows the name each convention takes.
    /// </summary>
    private static readonly AppIdentity App = new("Test App", "Test Window", "test-app", "test-app.log", null);

    private const string LocalAppData = @"C:\Users\p\AppData\Local";

    // Convention, $XDG_DATA_HOME, $XDG_STATE_HOME; the folders of the data, the log and the window's placement.
    public static TheoryData<FolderConvention, string?, string?, string, string, string> Desktops => new()
    {
        { FolderConvention.Xdg, null, null, "/home/p/.local/share/test-app", "/home/p/.local/state/test-app",
            "/home/p/.local/state/test-app" },
        { FolderConvention.Xdg, "/x/data", "/x/state", "/x/data/test-app", "/x/state/test-app", "/x/state/test-app" },
        { FolderConvention.Xdg, "relative/data", "", "/home/p/.local/share/test-app", "/home/p/.local/state/test-app",
            "/home/p/.local/state/test-app" },
        // The other systems' folders take the program's name and ignore the free desktops' variables.
        { FolderConvention.Windows, "/x/data", "/x/state", Path.Combine(LocalAppData, "Test App"),
            Path.Combine(LocalAppData, "Test App"), Path.Combine(LocalAppData, "Test App") },
        { FolderConvention.MacOS, "/x/data", "/x/state", "/home/p/Library/Application Support/Test App",
            "/home/p/Library/Logs/Test App", "/home/p/Library/Application Support/Test App" },
    };

    [Theory]
    [MemberData(nameof(Desktops))]
    public void TheDesktopsFoldersHoldTheGamesFolder(FolderConvention convention, string? dataHome,
        string? stateHome, string data, string log, string state)
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/p",
            ["LOCALAPPDATA"] = LocalAppData,
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_STATE_HOME"] = stateHome,
        };

        // The null means that no folder was given explicitly. A variable missing from the
        // dictionary reads as null, the same as one that is unset.
        var paths = DataPaths.Resolve(App, null, name => env.GetValueOrDefault(name), convention);

        Assert.Equal((data, log), (paths.DataDir, paths.LogDir));
        Assert.Equal(Path.Combine(data, "preferences.json"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(log, "test-app.log"), paths.LogFile);
        // The placement is checked apart from the log because they can part: on macOS the log goes
        // under Library/Logs while window.json stays under Application Support.
        Assert.Equal(Path.Combine(state, "window.json"), paths.WindowFile);
    }

    [Theory]
    [InlineData(FolderConvention.Xdg)]
    [InlineData(FolderConvention.Windows)]
    [InlineData(FolderConvention.MacOS)]
    public void AFolderGivenOnTheCommandLineHoldsBothUnderTheIdentitysLogName(FolderConvention convention)
    {
        // Every variable answers "/ignored", so a path still taken from the environment would show
        // up in the result.
        var paths = DataPaths.Resolve(App, "/x/mine", _ => "/ignored", convention);

        Assert.Equal(new DataPaths("/x/mine", "/x/mine", "test-app.log"), paths);
        Assert.Equal("/x/mine/test-app.log", paths.LogFile);
    }
}
