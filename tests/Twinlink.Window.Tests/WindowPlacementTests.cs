/*
 * Tests WindowPlacement with made-up files and monitors: Write and Read on a temporary folder, and
 * Choose on lists of screen areas. Read and Choose both hand out a reason beside their result, and
 * the tests hold them to it. It is null when there is nothing to report, as with no file or no
 * saved window, and otherwise tells why the file or the saved window was refused.
 */
using System.Text;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>The window's placement file and the choice made from it at start: kept when it still fits the monitors,
/// else the default window centred on the first monitor. Pure logic, no display.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The two monitors stand side by side in one coordinate space: Left covers x from 0 up to
    /// 1920, where Right begins.
    /// </summary>
    private static readonly ScreenArea Left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 2560, 1440);
    /// <summary>
    /// The default 1280 x 720 window centred on Left: (1920 - 1280) / 2 = 320 and (1080 - 720) / 2
    /// = 180.
    /// </summary>
    private static readonly WindowPlacement LeftDefault = new(new ScreenArea(320, 180, 1280, 720), false);

    private readonly string _dir = Directory.CreateTempSubdirectory("twinlink-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(100, 80, 1280, 720, false)]
    [InlineData(-1500, 40, 1100, 600, true)]
    public void A_placement_written_reads_back_the_same_and_leaves_no_other_file(int x, int y, int width, int height,
        bool fullscreen)
    {
        // The state folder does not exist yet, so Write has to make it.
        var path = Path.Combine(_dir, "state", "window.json");
        var placement = new WindowPlacement(new ScreenArea(x, y, width, height), fullscreen);

        Assert.True(placement.Write(path, new Log()));

        Assert.Equal(placement, WindowPlacement.Read(path, out var why));
        Assert.Null(why);
        // A temporary file left beside the result would fail this.
        Assert.Equal(["window.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void No_file_is_no_placement_and_nothing_to_complain_about()
    {
        Assert.Null(WindowPlacement.Read(Path.Combine(_dir, "window.json"), out var why));
        Assert.Null(why);
    }

    /// <summary>
    /// Each row holds a file's text and a part of the reason expected. Values of the wrong kind are
    /// refused, not converted: a version given as a string, 1.5, or 1e12, which is beyond an int's
    /// 2,147,483,647. The last row is 5002 bytes long and is turned down for its size, although its
    /// text parses as an object.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "", "not JSON" },
        { "{\"version\": 1, \"x\": 1", "not JSON" },
        { "\u007fELF\u0002\u0001\u0001\0\0", "not JSON" },
        { "[1, 2, 3]", "not a JSON object" },
        { "null", "not a JSON object" },
        { "{\"theme\": \"dark\"}", "not version 1" },
        { "{\"version\": 2, \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "not version 1" },
        { "{\"version\": \"1\", \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "not version 1" },
        { "{\"version\": null, \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "not version 1" },
        { "{\"version\": true, \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "not version 1" },
        { "{\"version\": [1], \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "not version 1" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1, \"width\": null, \"height\": 720, \"fullscreen\": false}", "width is not" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": true, \"fullscreen\": false}", "height is not" },
        { "{\"version\": 1, \"x\": [1], \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "x is not" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1, \"height\": 720, \"fullscreen\": false}", "width is not" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1, \"width\": \"wide\", \"height\": 720, \"fullscreen\": false}", "width is not" },
        { "{\"version\": 1, \"x\": 1.5, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "x is not" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1e12, \"width\": 1280, \"height\": 720, \"fullscreen\": false}", "y is not" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720, \"fullscreen\": \"yes\"}", "fullscreen is not" },
        { "{\"version\": 1, \"x\": 1, \"y\": 1, \"width\": 1280, \"height\": 720}", "fullscreen is not" },
        { new string(' ', 5000) + "{}", "bytes" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_no_placement_and_says_why(string text, string reason)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, text, new UTF8Encoding(false));

        Assert.Null(WindowPlacement.Read(path, out var why));
        Assert.Contains(reason, why);
        // Read must leave a file it refuses as it was.
        Assert.Equal(text, File.ReadAllText(path));
    }

    /// <summary>
    /// A row gives its label, the saved window and fullscreen flag, the monitors, the window
    /// expected and a part of the reason. The window's centre decides its monitor: from x -500 and
    /// 1280 wide it lies at 140, still on Left, while 2500 + 1600 / 2 = 3300 is past Left's edge at
    /// 1920. The 2400 x 1300 window would fit Right, but its centre (1200, 650) is on Left, so it
    /// is refused. A first monitor smaller than the default is filled whole.
    /// </summary>
    public static TheoryData<string, ScreenArea, bool, ScreenArea[], ScreenArea, string?> Choices => new()
    {
        { "on the first monitor", new(100, 50, 1280, 720), false, [Left, Right], new(100, 50, 1280, 720), null },
        { "on the second, in fullscreen", new(2500, 300, 1600, 900), true, [Left, Right], new(2500, 300, 1600, 900), null },
        { "half off its monitor, centre on it", new(-500, 100, 1280, 720), false, [Left], new(-500, 100, 1280, 720), null },
        { "the second monitor unplugged", new(2500, 300, 1600, 900), false, [Left], LeftDefault.Window, "off every monitor" },
        { "above every monitor", new(100, -2000, 1280, 720), false, [Left, Right], LeftDefault.Window, "off every monitor" },
        { "larger than its monitor", new(0, 0, 2400, 1300), false, [Left, Right], LeftDefault.Window, "larger than its monitor" },
        { "under the least size", new(100, 100, 640, 360), false, [Left], LeftDefault.Window, "under the least size" },
        { "a monitor under the default size: all of it", new(5000, 0, 1280, 720), false, [new(0, 0, 1024, 600)],
            new(0, 0, 1024, 600), "off every monitor" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_saved_window_is_kept_only_where_it_fits_a_monitor(string _, ScreenArea window, bool fullscreen,
        ScreenArea[] monitors, ScreenArea opened, string? reason)
    {
        var chosen = WindowPlacement.Choose(new WindowPlacement(window, fullscreen), monitors, out var why);

        Assert.Equal(opened, chosen.Window);
        // Fullscreen is expected only together with the saved window; a refused one gives way to a
        // plain default window.
        Assert.Equal(reason is null && fullscreen, chosen.Fullscreen);
        if (reason is null) Assert.Null(why);
        else Assert.Contains(reason, why);
    }

    [Fact]
    public void Without_a_saved_window_the_default_opens_centred_on_the_first_monitor()
    {
        // No saved window leads to the same default as a refused one, but without a reason.
        Assert.Equal(LeftDefault, WindowPlacement.Choose(null, [Left, Right], out var why));
        Assert.Null(why);
    }
}
