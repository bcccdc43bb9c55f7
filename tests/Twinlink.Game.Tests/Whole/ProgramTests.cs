/*
 * Runs the game with a given command line and environment and judges it from outside, by its exit
 * code, its standard output and error, and the files it leaves. GameProcess.Start takes a function
 * that builds the arguments from the test's folder, so a test can put a script or replay there
 * before the game starts. Finish sends any last script lines, waits for the end and returns the
 * exit code with the output lines not read before. The cases expect 0 for a normal end, 2 after a
 * refused script line, and 64, 66 or 69 when the program declines to start.
 */
using System.Text.Json.Nodes;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The program as a person or a test starts it: the command line, the exit codes, the files it keeps, and
/// a script driving it line by line.</summary>
public sealed class ProgramTests
{
    [Fact]
    public void AScriptSeesTheMenuAfterTheStartupScene()
    {
        using var game = GameProcess.StartScript();

        game.Send("wait 1");
        var dump = game.Dump();

        Assert.Equal("Menu", (string?)dump["scene"]);
        // Dump has already taken its own answer, so an empty rest shows that neither wait nor quit
        // writes to standard output.
        var (exit, rest) = game.Finish("quit");
        Assert.Equal(0, exit);
        Assert.Empty(rest);
    }

    [Fact]
    public void StandardOutputCarriesOnlyOneJsonAnswerPerLineAndARefusalGivesExitCodeTwo()
    {
        using var game = GameProcess.StartScript();

        var (exit, lines) = game.Finish("""
            # every answering command once, and one refusal
            wait 1
            dump
            setpref player string Alice
            prefs
            no-such-command
            log
            screenshot shot.png
            """);

        // A refused line does not stop the script: log is still answered after the unknown
        // command, and the code 2 comes at the end.
        Assert.Equal(2, exit);
        var answers = lines.Select(l => JsonNode.Parse(l)!.AsObject());
        // The comment, wait and setpref answer nothing, which leaves five answers. Each is known
        // by its first key, so a dump must begin with "scene"; the screenshot is refused here as
        // well.
        Assert.Equal(["scene", "prefs", "error", "log", "error"], answers.Select(a => a.First().Key));
        Assert.Equal("""{"prefs":{"player":"Alice"}}""", lines[1]);
        Assert.Contains("[info]", game.StandardError);
        Assert.True(File.Exists(Path.Combine(game.DataDir, "preferences.json")));
        Assert.True(File.Exists(Path.Combine(game.DataDir, "twinlink.log")));
    }

    [Fact]
    public void WithoutADataFolderTheFilesGoToTheDesktopFolders()
    {
        // Without --data-dir the XDG variables decide where files go. Pointing them into the
        // test's folder keeps the run out of the user's own, and separate values show that
        // preferences go under data and the log under state.
        using var game = GameProcess.Start(
            _ => ["--headless", "--script", "-"],
            folder => new Dictionary<string, string>
            {
                ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
                ["XDG_STATE_HOME"] = Path.Combine(folder, "state"),
            });

        Assert.Equal(0, game.Finish("setpref volume float 0.5").Exit);

        Assert.True(File.Exists(Path.Combine(game.Folder, "data", "twinlink", "preferences.json")));
        Assert.True(File.Exists(Path.Combine(game.Folder, "state", "twinlink", "twinlink.log")));
    }

    [Fact]
    public void AScriptFileIsReadToItsEnd()
    {
        using var game = GameProcess.Start(folder =>
        {
            // The script has to be on disk before the process starts, so the folder is created
            // here; creating one that exists does no harm.
            Directory.CreateDirectory(folder);
            var script = Path.Combine(folder, "play.txt");
            File.WriteAllText(script, "frames 3\nprefs\n");
            return ["--headless", "--data-dir", Path.Combine(folder, "data"), "--script", script];
        });

        var (exit, lines) = game.Finish();

        // The script has no quit, so reaching the end of the file must itself end the game with 0.
        Assert.Equal(0, exit);
        Assert.Equal(["""{"prefs":{}}"""], lines);
    }

    [Theory]
    [InlineData("--help", "Usage: twinlink [--headless] [--data-dir DIR] [--seed N] [--script FILE|-] [--leaderboard URL]")]
    [InlineData("--version", "Twinlink 0.1.0")]
    public void HelpAndVersionPrintAndEnd(string option, string firstLine)
    {
        using var game = GameProcess.Start(_ => [option]);

        var (exit, lines) = game.Finish();

        Assert.Equal(0, exit);
        Assert.Equal(firstLine, lines[0]);
        Assert.Equal("", game.StandardError);
    }

    /// <summary>
    /// The values after the message become the command line, and the message need only occur
    /// somewhere in standard error. The two --seed spellings, with a space and with an equals sign,
    /// count as the same option.
    /// </summary>
    [Theory]
    [InlineData(64, "unknown option --fullscreen", "--fullscreen")]
    [InlineData(64, "unexpected argument \"play\"", "play")]
    [InlineData(64, "--headless needs --script", "--headless")]
    [InlineData(64, "--seed needs a whole number", "--headless", "--seed", "ten", "--script", "-")]
    [InlineData(64, "--script needs a file", "--headless", "--script")]
    [InlineData(64, "--seed is given more than once", "--seed", "1", "--seed=2")]
    [InlineData(64, "--leaderboard: a leaderboard address must be an http:// or https:// URL, not \"ftp://scores.example\"",
        "--leaderboard", "ftp://scores.example")]
    [InlineData(64, "--leaderboard: a leaderboard address must be an http:// or https:// URL, not \"scores.example\"",
        "--leaderboard=scores.example")]
    [InlineData(64, "--leaderboard needs the server's address", "--leaderboard")]
    [InlineData(66, "cannot read the script \"no-such-script.txt\"", "--headless", "--script", "no-such-script.txt")]
    public void BadArgumentsEndWithAMessageAndAnExitCode(int code, string message, params string[] args)
    {
        using var game = GameProcess.Start(_ => args);

        var (exit, lines) = game.Finish();

        Assert.Equal(code, exit);
        Assert.Empty(lines);
        Assert.Contains(message, game.StandardError);
    }

    /// <summary>
    /// Reading /dev/zero never ends and opening a FIFO with no writer blocks, so a game that simply
    /// read these would hang. The size limit in the last case is 32 MiB.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("link to /dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("huge", "more than the 33554432 a replay may have")]
    public void AReplayThatIsNoRegularFileOfASaneSizeIsRefusedWithExitCode66(string kind, string reason)
    {
        using var game = GameProcess.Start(folder => ["--headless", "--replay", UnreadableFile(folder, kind)]);

        var (exit, lines) = game.Finish();

        Assert.Equal(66, exit);
        Assert.Empty(lines);
        Assert.Contains(reason, game.StandardError);
    }

    /// <summary>A file the game must not read whole: a device, a link to one, a FIFO no one writes, or a sparse file
    /// of 3 GB.</summary>
    internal static string UnreadableFile(string folder, string kind)
    {
        Directory.CreateDirectory(folder);
        // The kind becomes a plain file name: "link to /dev/zero" gives link-to--dev-zero.replay.
        var path = Path.Combine(folder, $"{kind.Replace('/', '-').Replace(' ', '-')}.replay");
        switch (kind)
        {
            case "/dev/zero":
                // The device itself is the argument, so nothing is created.
                return kind;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                // Waiting for mkfifo makes sure the FIFO exists before the game is started with
                // its path.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "huge":
                // Setting the length writes no data. The L matters: 3L << 30 is 3221225472, while
                // the same shift on an int would overflow to a negative length.
                using (var file = File.Create(path)) file.SetLength(3L << 30);
                break;
        }
        return path;
    }

    [Fact]
    public void WithoutADisplayTheWindowIsNotTriedAndTheMessageSaysWhy()
    {
        // With neither --headless nor --script the program wants a window. Emptying both display
        // variables gives the same result on a desktop as on a machine without a screen.
        using var game = GameProcess.Start(
            folder => ["--data-dir", Path.Combine(folder, "data")],
            _ => new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        var (exit, lines) = game.Finish();

        Assert.Equal(69, exit);
        Assert.Empty(lines);
        Assert.Contains("No display is available", game.StandardError);
    }
}
