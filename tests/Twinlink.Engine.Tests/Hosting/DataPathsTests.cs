/*
 * Checks how the data and log folders are chosen from an app identity, an optional folder from the
 * command line and the environment. The environment comes in as a lookup function, so the tests
 * never touch the variables of the real process.
 */
using Twinlink.Engine.Hosting;

namespace Twinlink.Engine.Tests.Hosting;

public sealed class DataPathsTests
{
    private static readonly AppIdentity App = new("Test App", "Test Window", "test-app", "test-app.log", null);

    /// <summary>
    /// The first row leaves both variables unset and gets the defaults under HOME. In the third, a
    /// relative path and an empty value count as unset too, so the result is the same.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/p/.local/share/test-app", "/home/p/.local/state/test-app")]
    [InlineData("/x/data", "/x/state", "/x/data/test-app", "/x/state/test-app")]
    [InlineData("relative/data", "", "/home/p/.local/share/test-app", "/home/p/.local/state/test-app")]
    public void TheDesktopFoldersHoldTheFolderTheIdentityNames(string? dataHome, string? stateHome, string data,
        string log)
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/p",
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_STATE_HOME"] = stateHome,
        };

        var paths = DataPaths.Resolve(App, null, name => env.GetValueOrDefault(name));

        Assert.Equal((data, log), (paths.DataDir, paths.LogDir));
        Assert.Equal(Path.Combine(data, "preferences.json"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(log, "test-app.log"), paths.LogFile);
    }

    [Fact]
    public void AFolderGivenOnTheCommandLineHoldsBothUnderTheIdentitysLogName()
    {
        // The lookup answers "/ignored" for every variable, so any use of the environment would
        // show up in the paths.
        var paths = DataPaths.Resolve(App, "/x/mine", _ => "/ignored");

        Assert.Equal(new DataPaths("/x/mine", "/x/mine", "test-app.log"), paths);
        Assert.Equal("/x/mine/test-app.log", paths.LogFile);
    }
}
