/*
 * Checks which programs HelperPrograms.Find accepts and that DesktopPlatform starts its idle
 * inhibitor through it. Each test lays out folders under a temporary root, plants small shell
 * scripts there with Plant, and passes in a search path together with the working and program
 * folders. The platform tests learn whether a script ran from a marker file it writes. They pass
 * no bus address, which leaves the helper as the one way to keep the screen awake.
 */
using System.Runtime.Versioning;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Platform;

namespace Twinlink.Engine.Tests.Platform;

/// <summary>Helper programs come from absolute search-path folders only: a program of the same name planted in the
/// folder the game was started from, or beside the game, is never found, and so never run.</summary>
public sealed class HelperProgramsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("twinlink-helpers-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>
    /// Writes a shell script and returns its full path. The execute bit is added to the mode the
    /// file already has; without it the file stands for a program that is present but cannot be
    /// run.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    internal static string Plant(string folder, string name, string script, bool executable = true)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        if (executable) File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("working")]
    [InlineData("program")]
    [InlineData("relative")]
    [InlineData("empty entry")]
    [InlineData("not executable")]
    public void A_planted_program_is_not_found(string where)
    {
        if (OperatingSystem.IsWindows()) return;
        var working = Folder("working");
        var program = Folder("program");
        var other = Folder("other");
        // Each case spoils one thing. The program folder is listed with a trailing slash, so
        // comparing the bare text of the two paths would not recognise it. The empty entry case
        // makes the path "::" on Unix, where an empty entry traditionally means the current
        // folder. In the last case the folder is acceptable and just the execute bit is missing.
        var (searchPath, plantIn, executable) = where switch
        {
            "working" => (working, working, true),
            "program" => (program + "/", program, true),
            "relative" => ("other", other, true),
            "empty entry" => (":" + Path.PathSeparator, working, true),
            _ => (other, other, false),
        };
        Plant(plantIn, "xdg-open", "exit 0", executable);
        var helpers = new HelperPrograms(searchPath, working, program);
        Assert.Null(helpers.Find("xdg-open"));
    }

    [Fact]
    public void The_first_absolute_folder_that_holds_the_program_gives_its_full_path()
    {
        if (OperatingSystem.IsWindows()) return;
        var working = Folder("working");
        var empty = Folder("empty");
        var first = Folder("first");
        var second = Folder("second");
        Plant(working, "xdg-open", "exit 0");
        Plant(second, "xdg-open", "exit 0");
        var expected = Plant(first, "xdg-open", "exit 0");
        // The relative entry and the working folder are passed over although the latter holds the
        // program, the empty folder has nothing to offer, and the first folder then wins over the
        // second.
        var searchPath = string.Join(Path.PathSeparator, ".", working, empty, first, second);

        var helpers = new HelperPrograms(searchPath, working, Folder("program"));

        Assert.Equal(expected, helpers.Find("xdg-open"));
        // A name with a folder part is refused even though, taken from a sibling folder, it leads
        // to a file that exists.
        Assert.Null(helpers.Find("../first/xdg-open"));
    }

    [Fact]
    public void Play_does_not_run_an_inhibitor_planted_in_the_working_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        var working = Folder("working");
        var marker = Path.Combine(_root, "ran");
        Plant(working, "systemd-inhibit", $"echo \"$@\" > '{marker}'");
        Plant(working, "sleep", "exit 0");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        using (var platform = new DesktopPlatform(log, new HelperPrograms("." + Path.PathSeparator + working, working, Folder("program")), "Test", busAddress: null))
        {
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            // Gives a wrongly started script time to write its marker; checking at once could pass
            // before the script had got that far.
            Thread.Sleep(200);
        }

        Assert.False(File.Exists(marker), "the planted inhibitor ran");
        Assert.Contains(sink.Entries, e => e.Text.Contains("no systemd-inhibit on the search path"));
    }

    [Fact]
    public void The_inhibitor_found_on_the_search_path_runs_with_the_full_path_of_its_command()
    {
        if (!OperatingSystem.IsLinux()) return;
        var bin = Folder("bin");
        var marker = Path.Combine(_root, "ran");
        // The arguments go to a side file that is then renamed, so the marker appears with its
        // content complete. The loop below waits for the marker to exist and the test reads it
        // straight after.
        Plant(bin, "systemd-inhibit", $"echo \"$@\" > '{marker}.part' && mv '{marker}.part' '{marker}'");
        var sleep = Plant(bin, "sleep", "exit 0");
        var log = new Log();

        using (var platform = new DesktopPlatform(log, new HelperPrograms(bin, Folder("working"), Folder("program")), "Test", busAddress: null))
        {
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            // Waits at most 100 × 50 ms, five seconds, and stops as soon as the marker is there.
            for (var i = 0; i < 100 && !File.Exists(marker); i++) Thread.Sleep(50);
        }

        Assert.True(File.Exists(marker), "the inhibitor did not run");
        var arguments = File.ReadAllText(marker);
        // The leading space and the full path show that the inhibitor was handed the resolved
        // sleep program rather than its bare name.
        Assert.Contains($" {sleep} infinity", arguments);
        Assert.Contains("--who=Test ", arguments);
    }
}
