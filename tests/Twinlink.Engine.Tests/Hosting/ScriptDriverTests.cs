/*
 * Feeds short command scripts to the script driver and checks its answers, its exit code and the
 * effect on a running game. Most tests go through a ScriptHost holding the driver scene: Run gives
 * the exit code and the output lines, Answer the output text. Queries such as dump, prefs and log
 * answer with one JSON line each, and a refused command answers with an error line and makes the
 * exit code 2 while the script goes on. Tests about input streams build the driver directly, and
 * those about windows use the ClosingHost at the end.
 */
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;

namespace Twinlink.Engine.Tests.Hosting;

public sealed class ScriptDriverTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so counters, preferences and log entries do
    /// not carry over from one case to another.
    /// </summary>
    private readonly ScriptHost run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Runs a new dump on each call, so it shows the state of that moment; dump itself runs no
    /// frame.
    /// </summary>
    private JsonObject Dump() => JsonNode.Parse(run.Answer("dump"))!.AsObject();

    [Fact]
    public void DumpHasTheSchemasMembersInOrderWithTheSceneTheSourcesTheOpenDialogsAndTheTexts()
    {
        // Level is the frame count, so one frame has already run before the script starts. The
        // closed dialog is missing, and so are lbGone and lbUnset, whose labels are destroyed or
        // null.
        Assert.Equal(
            """{"scene":"Test","level":1,"score":0,"mode":null,"dialogs":["pauseWindows"],"time":12.5,"lastClick":[1,0]"""
            + ""","texts":{"lbTitle":"Hello","lbName":"","lbScore":"Score: 0","lbToast":"Saved"},"audio":null}""",
            run.Answer("dump"));
    }

    [Fact]
    public void ASchemaRefusesAMemberNamedTwice()
    {
        var schema = new ScriptSchema("panel", "tile").FromSources("level");

        Assert.Throws<ArgumentException>(() => schema.FromSources("score", "level"));
        Assert.Throws<ArgumentException>(() => schema.Read("level", DumpReadings.SceneName));
        // "score" stood before the duplicate in the refused call and still must not be there: a
        // refused call adds none of its names.
        Assert.Equal(["level"], schema.Members.Select(m => m.Name));
    }

    [Fact]
    public void DumpFollowsTheDialogsAndTheSceneAsTheyChange()
    {
        run.Answer("click BtnResumeClick\nframes 1\ndump");
        Assert.Empty(Dump()["dialogs"]!.AsArray());

        // The change is made outside the script; the frame run before the dump lets it take
        // effect.
        run.Host.World.Scenes.LoadScene(DriverScene.Other);
        var dump = JsonNode.Parse(run.Answer("frames 1\ndump"))!.AsObject();

        Assert.Equal("Other", (string?)dump["scene"]);
        Assert.Null(dump["level"]);
        Assert.Equal("""{"lbTitle":"Overlay","lbToast":"Saved"}""", dump["texts"]!.ToJsonString());
    }

    [Fact]
    public void DumpWritesNumbersThatJsonCannotHoldAsNamesInsteadOfFailing()
    {
        // System.Text.Json by default throws on NaN, so the value has to be written as a string.
        run.Panel.time = float.NaN;

        Assert.Contains("\"time\":\"NaN\"", run.Answer("dump"));
    }

    [Fact]
    public void ClickPressesTheControlNamedAfterItsHandlerAndRunsOneFrame()
    {
        var before = run.Frame;

        Assert.Equal(0, run.Run("click BtnOkClick\nclick BtnOkClick").Exit);

        Assert.Equal(2, run.Panel.okClicks);
        // Each click runs one frame, so two clicks move the count by two.
        Assert.Equal(before + 2, run.Frame);
    }

    /// <summary>
    /// The four cases are a button switched off, a button inside a closed dialog, a name nobody
    /// has, and an object that exists but is only a label.
    /// </summary>
    [Theory]
    [InlineData("click BtnLockedClick", "does not take clicks now")]
    [InlineData("click BtnRateClick", "no active control is bound to BtnRateClick")]
    [InlineData("click NoSuchHandler", "no active control is bound to NoSuchHandler")]
    [InlineData("click Title", "no active control is bound to Title")]
    public void ClickRefusesControlsThatAPersonCouldNotClick(string command, string reason)
    {
        var (exit, lines) = run.Run(command);

        Assert.Equal(2, exit);
        Assert.Contains(reason, Assert.Single(lines));
        // The handlers of the locked and the rate button log a text with "pressed", so its absence
        // shows that neither ran.
        Assert.DoesNotContain(run.Host.Memory.Entries, e => e.Text.Contains("pressed"));
    }

    [Fact]
    public void TapReachesTheTargetThroughThePointer()
    {
        var before = run.Frame;

        Assert.Equal(0, run.Run("tap 1 0").Exit);

        // The tap goes to coordinates (1, 0), so only the second tile may count a click. Press and
        // release together take one frame.
        Assert.Equal([0, 1], run.Panel.tiles.Select(t => t.clicks));
        Assert.Equal(before + 1, run.Frame);
    }

    [Fact]
    public void TapRefusesInTheSchemasWordsWhereNoTargetIsShownOrNothingTakesTaps()
    {
        run.Panel.tiles[0].GameObject.SetActive(false);
        var (exit, lines) = run.Run("tap 0 0\ntap 7 7");

        Assert.Equal(2, exit);
        Assert.Equal(["no test tile stands at (0, 0)", "no test tile stands at (7, 7)"],
            lines.Select(l => ((string)JsonNode.Parse(l)!["error"]!)[8..]));
        Assert.Equal(0, run.Panel.tiles[0].clicks);

        // A disabled panel no longer offers tap targets, so the message names the missing holder
        // instead of a tile.
        run.Panel.Enabled = false;
        Assert.Contains("no active test panel takes taps in this scene", Assert.Single(run.Run("tap 1 0").Lines));
    }

    /// <summary>
    /// Key names ignore case, "esc" is a second name for Escape, and a single digit stands for the
    /// key on the digit row.
    /// </summary>
    [Theory]
    [InlineData("key h", "H")]
    [InlineData("key ESCAPE", "Escape")]
    [InlineData("key esc", "Escape")]
    [InlineData("key F11", "F11")]
    [InlineData("key 7", "Digit7")]
    [InlineData("key alt+enter", "alt+Enter")]
    [InlineData("key Ctrl+Z", "ctrl+Z")]
    public void KeyIsDownForOneFrame(string command, string seen)
    {
        // The extra frames would record the key again if it were released and pressed anew, and
        // they give the modifiers time to be let go.
        Assert.Equal(0, run.Run(command + "\nframes 2").Exit);

        Assert.Equal([seen], run.Panel.keys);
        Assert.False(run.Host.World.Input.Alt || run.Host.World.Input.Ctrl);
    }

    [Fact]
    public void TypeSetsTheInputFieldHeldInTheNamedComponentField()
    {
        var labels = (Func<JsonNode>)(() => Dump()["texts"]!);

        // All that follows the single space after the field name is the text, so the double space
        // and the one at the end are kept. With no text at all, the field is emptied.
        run.Answer("type lbName Alice  Smith \ndump");
        Assert.Equal("Alice  Smith ", (string?)labels()["lbName"]);
        run.Answer("type lbName\ndump");
        Assert.Equal("", (string?)labels()["lbName"]);

        // Refused for three reasons: a label is not an input field, lbUnset is null, and no
        // component has a field called nothing.
        var (exit, lines) = run.Run("type lbTitle Bob\ntype lbUnset Bob\ntype nothing Bob");
        Assert.Equal(2, exit);
        Assert.Equal(3, lines.Length);
        Assert.Equal("Hello", (string?)labels()["lbTitle"]);
    }

    [Fact]
    public void SetprefPrefsAndDelprefWorkOnTheStoreWithTypedValues()
    {
        var (exit, lines) = run.Run("""
            setpref level int -3
            setpref volume float 0.25
            setpref name string Alice "A" Smith
            setpref empty string
            prefs
            delpref level
            delpref never-there
            prefs
            """);

        Assert.Equal(0, exit);
        // Only prefs answers, hence two lines for eight commands. The keys come out sorted, not in
        // the order they were set; a missing string value is stored as empty, and deleting an
        // unknown key is no error.
        Assert.Equal(
            [
                """{"prefs":{"empty":"","level":-3,"name":"Alice \"A\" Smith","volume":0.25}}""",
                """{"prefs":{"empty":"","name":"Alice \"A\" Smith","volume":0.25}}""",
            ],
            lines);
        Assert.Equal(0.25f, run.Host.World.Prefs.GetFloat("volume"));
        // A second host does not see the value, so what a script stores stays with the host it ran
        // on.
        using var reopened = new ScriptHost();
        Assert.False(reopened.Host.World.Prefs.HasKey("volume"));
    }

    [Fact]
    public void LogGivesTheLinesWrittenSinceThePreviousLog()
    {
        // Logged before the driver starts, yet the first log command must still report it.
        run.Host.Log.Error("before the script");

        var (exit, lines) = run.Run("log\nclick BtnOkClick\nclick BtnOkClick\nlog\nlog");

        Assert.Equal(0, exit);
        Assert.Equal(
            [
                """{"log":[{"level":"error","text":"before the script"}]}""",
                """{"log":[{"level":"info","text":"OK pressed 1"},{"level":"info","text":"OK pressed 2"}]}""",
                """{"log":[]}""",
            ],
            lines);
    }

    /// <summary>
    /// Command names are matched with case, unlike key names. An hour is 3600 seconds of 60 frames,
    /// so 216000 frames is the limit, and 3600.02 seconds comes to 216001.2 frames, just past it.
    /// The huge wait must be refused without overflowing. "key 42" and "key a,b" matter because
    /// Enum.TryParse would accept numbers and comma lists.
    /// </summary>
    [Theory]
    [InlineData("bogus", "unknown command \"bogus\"")]
    [InlineData("Dump", "unknown command \"Dump\"")]
    [InlineData("frames", "frames needs a whole number")]
    [InlineData("frames -1", "frames needs a whole number")]
    [InlineData("frames 1.5", "frames needs a whole number")]
    [InlineData("frames 2 3", "frames does not take \"3\"")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("wait -0.5", "wait needs a number of seconds")]
    [InlineData("wait 1e3", "wait needs a number of seconds")]
    [InlineData("wait 99999999999", "is more than the hour of game time")]
    [InlineData("wait 3600.02", "is more than the hour of game time")]
    [InlineData("frames 216001", "is more than the 216000 frames")]
    [InlineData("tap 1", "tap needs the view coordinates of a test tile")]
    [InlineData("tap a b", "tap needs the view coordinates")]
    [InlineData("click", "click needs the name of a handler")]
    [InlineData("key", "key needs the name of a key")]
    [InlineData("key shift", "there is no key named \"shift\"")]
    [InlineData("key a,b", "there is no key named \"a,b\"")]
    [InlineData("key 42", "there is no key named \"42\"")]
    [InlineData("type", "type needs the name of a field")]
    [InlineData("setpref k", "setpref needs a key, a type and a value")]
    [InlineData("setpref k int", "setpref k int needs a whole number")]
    [InlineData("setpref k int 1.5", "setpref k int needs a whole number")]
    [InlineData("setpref k float 1e40", "setpref k float needs a number")]
    [InlineData("setpref k float NaN", "setpref k float needs a number")]
    [InlineData("setpref k bool true", "not \"bool\"")]
    [InlineData("delpref", "delpref needs a key")]
    [InlineData("dump now", "dump does not take \"now\"")]
    [InlineData("screenshot", "screenshot needs the path")]
    [InlineData("screenshot shot.png", "headless")]
    [InlineData("quit now", "quit does not take \"now\"")]
    public void ARefusedCommandAnswersWithAnErrorAndTheScriptGoesOn(string command, string reason)
    {
        var before = run.Frame;

        var (exit, lines) = run.Run($"# a comment\n\n{command}\ndump");

        Assert.Equal(2, exit);
        Assert.Equal(2, lines.Length);
        var error = JsonNode.Parse(lines[0])!.AsObject();
        Assert.Equal(["error"], error.Select(m => m.Key));
        Assert.Equal($"line 3: ", ((string)error["error"]!)[..8]);
        Assert.Contains(reason, (string)error["error"]!);
        Assert.StartsWith("""{"scene":"Test",""", lines[1]);
        // A refused command must leave no trace: no frame has run and no preference was stored.
        Assert.Equal(before, run.Frame);
        Assert.False(run.Host.World.Prefs.HasKey("k"));
    }

    /// <summary>
    /// A wait is turned into whole frames at 60 a second: 0.1 gives 6, and 0.01 gives 0.6, which
    /// becomes 1. Zero stays zero.
    /// </summary>
    [Theory]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0.1", 6)]
    [InlineData("wait 0.01", 1)]
    [InlineData("wait 0", 0)]
    [InlineData("frames 7", 7)]
    [InlineData("frames 0", 0)]
    public void FramesAndWaitRunWholeFixedFrames(string command, int frames)
    {
        var before = run.Frame;
        var clock = run.Host.World.Clock.UnscaledTimeAsDouble;

        Assert.Equal(0, run.Run(command).Exit);

        Assert.Equal(before + frames, run.Frame);
        // Game time moves by the fixed step for each frame, whatever the real time taken; it is
        // compared to nine decimals because the steps add up rounding errors.
        Assert.Equal(clock + frames * GameHost.FixedStep, run.Host.World.Clock.UnscaledTimeAsDouble, 9);
    }

    [Fact]
    public void QuitEndsTheRunAndBlankAndCommentLinesAreSkipped()
    {
        // Mixes both line endings, a line of spaces and an indented comment. Had the script gone
        // on after quit, there would be a second dump and "bogus" would make the exit code 2.
        var (exit, lines) = run.Run("\n   \n# dump\n  # dump\r\ndump\r\nquit\ndump\nbogus");

        Assert.Equal(0, exit);
        Assert.StartsWith("""{"scene":"Test",""", Assert.Single(lines));
    }

    [Fact]
    public void AnEndlessLineIsRefusedAndEndsTheReadingOfTheScript()
    {
        using var endless = new StreamReader(new EndlessStream((byte)'x'));
        var output = new StringWriter();

        // Without a limit on line length this read would never finish, since no line break ever
        // comes. Unlike other refusals, this one ends the script, as the start of a next line
        // cannot be found.
        var exit = new ScriptDriver(run.Host, DriverScene.Schema, endless, output).Run();

        Assert.Equal(2, exit);
        var error = (string)JsonNode.Parse(output.ToString())!["error"]!;
        Assert.Equal($"line 1: the line is longer than {ScriptDriver.MaxLineLength} characters; the script is not read further", error);
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n")]
    public void LinesEndAtEveryKindOfLineBreakAndALastLineNeedsNone(string lineBreak)
    {
        var before = run.Frame;

        // The doubled break makes a blank line, and the final dump has no break after it. All
        // three kinds must give two dumps and 1 + 2 frames.
        var (exit, lines) = run.Run($"frames 1{lineBreak}{lineBreak}dump{lineBreak}frames 2{lineBreak}dump");

        Assert.Equal(0, exit);
        Assert.Equal(2, lines.Length);
        Assert.Equal(before + 3, run.Frame);
    }

    [Fact]
    public void AClosedWindowEndsTheRunAtOnce()
    {
        using var closing = new ScriptHost(services => new ClosingHost(services, closeAfterFrames: 5));

        // The window closes at frame 5, in the middle of the 100 asked for. The dump is then
        // skipped, and a closed window is no error, so the exit code is 0.
        var (exit, lines) = closing.Run("frames 100\ndump");

        Assert.Equal(0, exit);
        Assert.Empty(lines);
        Assert.Equal(5, closing.Frame);
    }

    [Fact]
    public void ScreenshotGoesToAHostThatCanTakeOne()
    {
        using var window = new ScriptHost(services => new ClosingHost(services, closeAfterFrames: int.MaxValue));

        // Spaces inside the path are kept, while those around it are cut off, unlike the text of
        // the type command.
        var (exit, lines) = window.Run("screenshot  /tmp/some folder/shot.png ");

        Assert.Equal(0, exit);
        Assert.Empty(lines);
        Assert.Equal(["/tmp/some folder/shot.png"], ((ClosingHost)window.Host).Screenshots);
    }

    [Fact]
    public async Task AnswersAreWrittenAsEachLineArrives()
    {
        var input = new LineFeed();
        var output = new LineSink();
        // The driver runs on another thread because it blocks while waiting for a line. Each
        // answer is awaited before the next line is sent, so a driver that read ahead or held back
        // its output would time out.
        var driving = Task.Run(() => new ScriptDriver(run.Host, DriverScene.Schema, input, output).Run());

        input.Send("dump");
        Assert.StartsWith("""{"scene":"Test",""", output.Next());
        input.Send("bogus");
        Assert.Contains("unknown command", output.Next());
        // Ends the input, which the driver sees as the end of the script; without it the run would
        // wait for ever.
        input.End();

        Assert.Equal(2, await driving.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>A stream that never ends, of one byte over and over, as a device file of zeros is.</summary>
    private sealed class EndlessStream(byte value) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Fills the whole buffer and never returns 0, so a reader sees neither an end nor a line
        /// break.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            buffer.AsSpan(offset, count).Fill(value);
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A window-like host that can take screenshots and is closed by its person after some frames.</summary>
    private sealed class ClosingHost(HostServices services, int closeAfterFrames) : GameHost(services)
    {
        public List<string> Screenshots { get; } = new();

        /// <summary>
        /// Counts all frames of the world, including the one run before the script starts.
        /// </summary>
        public override bool CloseRequested => World.Clock.FrameCount >= closeAfterFrames;

        public override bool CanScreenshot => true;

        /// <summary>
        /// Does not look at CloseRequested itself, so a run can stop at frame 5 of 100 only because
        /// the driver checks between smaller requests.
        /// </summary>
        public override void RunFrames(int count)
        {
            for (var i = 0; i < count; i++) World.RunFrame(FixedStep);
        }

        public override string? Screenshot(string path)
        {
            Screenshots.Add(path);
            // Null stands for success: the driver writes no line and the exit code stays 0.
            return null;
        }
    }
}
