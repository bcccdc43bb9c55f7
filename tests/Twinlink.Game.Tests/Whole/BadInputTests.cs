using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Persistence;
using Twinlink.Game.Tests.PersistenceTests;
using Xunit.Abstractions;

namespace Twinlink.Game.Tests.Whole;

/// <summary>Bad input from outside, one kind per row, met by the real program headless. For every row: a log line says
/// what was wrong, the game still answers, a new game is played (its hinted pair taken), and nothing stored is lost (a
/// text that cannot be used is kept aside, verbatim, under its ".damaged" key).</summary>
public sealed class BadInputTests(ITestOutputHelper output)
{
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";
    private const string PrefsFile = "preferences.json";
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(15);
    private static readonly string[] ToContinue = ["click btnContinue_Click", "wait 1"];
    private static readonly string[] ToHighScores = ["click BtnHighScoreClick", "wait 0.5"];
    private static readonly string[] ToPlay = ["click BtnStartClick", "wait 1"];

    /// <summary>One kind of bad input.</summary>
    /// <param name="Expect">Text of a log line the game must write about it; null where the input is read as it is.</param>
    /// <param name="Prepare">Puts the input into the data folder before the start.</param>
    /// <param name="Commands">Script lines that meet the input once the menu is open.</param>
    /// <param name="Stored">Checks the preferences the game answers at the end, and the data folder.</param>
    /// <param name="Program">Makes the copy of the program to run in the run's folder and gives its path.</param>
    /// <param name="Undo">Takes back what <paramref name="Prepare"/> did that would stop the folder's removal.</param>
    /// <param name="Timeout">How long the game may take for one answer; a hang fails the row.</param>
    public sealed record Row(string? Expect, Action<string>? Prepare = null, string[]? Commands = null,
        Action<JsonObject, string>? Stored = null, Func<string, string>? Program = null, Action<string>? Undo = null,
        TimeSpan? Timeout = null);

    private static readonly string TypedName = "\u001b[2J\u0007Z\0o\u007fe" + string.Concat(Enumerable.Repeat(Family, 15));
    private static readonly string ShownName = "[2JZoe" + string.Concat(Enumerable.Repeat(Family, 10));

    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["save: not JSON"] = Save("save me?", "it is not a saved game"),
        ["save: empty text"] = Save("", "it is not a saved game"),
        ["save: truncated"] = Save(Json(Records.SavedGame())[..400], "it is not a saved game"),
        ["save: JSON null"] = Save("null", "it is empty"),
        ["save: other JSON"] = Save("""{"theme":"dark","volume":[1,2,3]}""", "the board size 0 x 0 is not positive"),
        ["save: another game's record"] = Save("""{"board":"rnbqkbnr/pppppppp","turn":"w","moves":12}""", "the board size 0 x 0"),
        ["save: XML"] = Save("<?xml version=\"1.0\"?>\n<save><Row>8</Row><Col>16</Col></save>", "it is not a saved game"),
        ["save: binary-looking text"] = Save("PK\u0003\u0004\0\0\u0001\u00ff\ufffd\u0010\u001b", "it is not a saved game"),
        ["save: enormous text"] = Save(new string('{', 2_000_000), "it is not a saved game"),
        ["save: enormous id list"] = Save(Json(Records.SavedGame(), d => d.Matrix = [.. new int[1_000_000]]),
            "the id list holds 1000000 entries, not 180"),
        ["save: id 9999"] = Save(Json(Records.SavedGame(), d => d.Matrix[11] = 9999), "the id list holds 9999 at [1,1]"),
        ["save: id 2000000000"] = Save(Json(Records.SavedGame(), d => d.Matrix[11] = 2_000_000_000), "the id list holds 2000000000"),
        ["save: 300 x 300 board"] = Save(Json(Records.SavedGame(), d => (d.Col, d.Row) = (300, 300)), "the board size 300 x 300 is larger"),
        ["save: time -100"] = Save(Json(Records.SavedGame(), d => d.Time = -100), "the time -100"),
        ["save: level -7"] = Save(Json(Records.SavedGame(), d => d.Level = -7), "the level -7"),
        ["save: counter -5"] = Save(Json(Records.SavedGame(), d => d.ResetTime = -5), "the reshuffle counter -5"),
        ["save: score 2147483647 stops there"] = new(null,
            dir => WritePrefs(dir, ("save", Json(Records.SavedGame(empty: 40), d => d.Coint = int.MaxValue))), ToContinue,
            (prefs, _) => Assert.Null(prefs["save.damaged"])),
        ["save: stored as an int"] = new("The saved game cannot be read: the stored value is the number 5, not a text",
            Commands: ["setpref save int 5", .. ToContinue], Stored: Keeps("save.damaged", "5")),
        ["save: stored as a float"] = new("The saved game cannot be read: the stored value is the number 2.5, not a text",
            Commands: ["setpref save float 2.5", .. ToContinue], Stored: Keeps("save.damaged", "2.5")),
        ["score: not JSON"] = Score("{{{", "they are not high-score lists"),
        ["score: truncated"] = Score("""{"lstHighScoreEasy":[{"Name":"Ann","Sco""", "they are not high-score lists"),
        ["score: other JSON"] = Score("""{"theme":"dark"}""", "the list lstHighScoreEasy is missing"),
        ["score: XML"] = Score("<scores><score name=\"a\">5</score></scores>", "they are not high-score lists"),
        ["score: binary-looking text"] = Score("\u007fELF\u0002\u0001\u0001\0\0\0", "they are not high-score lists"),
        ["score: a 10,000-character name"] = Score(Lists($$"""{"Name":"{{new string('n', 10_000)}}","Score":5}"""),
            "the list lstHighScoreEasy holds a name that cannot be shown as it is"),
        ["score: a name with control characters"] = Score(Lists("""{"Name":"\u001b]0;pwned\u0007","Score":5}"""),
            "the list lstHighScoreEasy holds a name that cannot be shown as it is"),
        ["score: a wrapped score"] = Score(Lists("""{"Name":"Bo","Score":-2147483629}"""), "the list lstHighScoreEasy holds the negative score"),
        ["score: 100,000 entries"] = Score(Lists(string.Join(",", Enumerable.Range(0, 100_000)
            .Select(i => $$"""{"Name":"p{{i}}","Score":{{i}}}"""))), "the list lstHighScoreEasy holds 100000 entries, more than 1000"),
        ["score: stored as an int"] = new("The high-score lists cannot be read: the stored value is the number 5, not a text",
            Commands: ["setpref score int 5", .. ToHighScores], Stored: Keeps("score.damaged", "5")),
        ["name: control characters and emoji past the limit"] = new("Save Hight score, name: " + ShownName + ", score: 0",
            Commands: [.. ToPlay, "wait 301", "type lbName " + TypedName, "click SaveHighScore", "wait 0.5"],
            Stored: (prefs, _) => Assert.Equal(ShownName,
                (string?)JsonNode.Parse(prefs["score"]!.GetValue<string>())!["lstHighScoreEasy"]![0]!["Name"])),
        ["asset: a tile picture missing"] = new("Tile picture 05 is missing from", Commands: ToPlay,
            Program: folder => CopyProgram(folder, Path.Combine("assets", "tiles", "05-frog.png"))),
        ["asset: a sound missing"] = new("match.ogg is missing or unreadable", Commands: ToPlay,
            Program: folder => CopyProgram(folder, Path.Combine("assets", "audio", "match.ogg"))),
        ["data folder: unwritable"] = new("could not be saved",
            dir => { WritePrefs(dir, ("keep", "kept")); Writable(dir, false); }, ToPlay,
            (prefs, dir) =>
            {
                Assert.Equal("kept", prefs["keep"]?.GetValue<string>());
                Assert.Contains("\"kept\"", File.ReadAllText(Path.Combine(dir, PrefsFile)));
            },
            Undo: dir => Writable(dir, true)),
        ["preference file: a lone surrogate as a value"] = PrefsFileRow(
            """{"version":1,"values":{"keep":{"string":"kept"},"x":{"string":"\ud800"}}}"""),
        ["preference file: a lone surrogate as a key"] = PrefsFileRow(
            """{"version":1,"values":{"keep":{"string":"kept"},"\ud800":{"string":"x"}}}"""),
        ["preference file: a byte-order mark"] = new(null,
            dir => File.WriteAllText(Path.Combine(dir, PrefsFile), """{"version":1,"values":{"keep":{"string":"kept"}}}""",
                new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)),
            Stored: Keeps("keep", "kept")),
        ["preference file: a FIFO"] = new(PrefsFile, dir => Run("mkfifo", Path.Combine(dir, PrefsFile)), Timeout: HangLimit),
        ["preference file: a link to /dev/zero"] = new(PrefsFile,
            dir => File.CreateSymbolicLink(Path.Combine(dir, PrefsFile), "/dev/zero"), Timeout: HangLimit),
    };

    public static TheoryData<string> Cases => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_is_logged_and_the_game_goes_on_with_nothing_stored_lost(string name)
    {
        var row = Rows[name];
        var timeout = row.Timeout ?? GameProcess.DefaultTimeout;
        var data = "";
        using var game = GameProcess.Start(folder =>
        {
            data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            row.Prepare?.Invoke(data);
            return ["--headless", "--data-dir", data, "--seed", "1", "--script", "-"];
        }, program: row.Program);
        try
        {
            game.Send("wait 1.5");
            foreach (var line in row.Commands ?? []) game.Send(line);
            var log = Answer(game, "log", timeout)["log"]!.AsArray().Select(e => (string)e!["text"]!).ToList();
            foreach (var line in log) output.WriteLine(line.Length > 300 ? line[..300] + "…" : line);
            if (row.Expect is not null) Assert.Contains(log, line => line.Contains(row.Expect, StringComparison.Ordinal));

            PlayANewGame(game, timeout);

            row.Stored?.Invoke(Answer(game, "prefs", timeout)["prefs"]!.AsObject(), data);
            Assert.Equal(0, game.Finish("quit", timeout).Exit);
        }
        finally
        {
            row.Undo?.Invoke(data);
        }
    }

    private static Row Save(string text, string reason) => new("The saved game cannot be read: " + reason,
        dir => WritePrefs(dir, ("save", text)), ToContinue, Keeps("save.damaged", text));

    private static Row Score(string text, string reason) => new("The high-score lists cannot be read: " + reason,
        dir => WritePrefs(dir, ("score", text)), ToHighScores, Keeps("score.damaged", text));

    // A preference file the store has to cope with: whatever it does, the file's text is still readable there or
    // kept beside it under another name.
    private static Row PrefsFileRow(string text) => new(PrefsFile,
        dir => File.WriteAllText(Path.Combine(dir, PrefsFile), text),
        Stored: (prefs, dir) => Assert.True(prefs["keep"]?.GetValue<string>() == "kept"
            || Directory.EnumerateFiles(dir, PrefsFile + ".damaged*").Any(f => File.ReadAllText(f) == text),
            "the preference file was neither read nor kept aside"));

    private static Action<JsonObject, string> Keeps(string key, string value) =>
        (prefs, _) => Assert.True(value == prefs[key]?.GetValue<string>(), $"\"{key}\" does not hold the text as it was");

    private static string Json(UserData data, Action<UserData>? change = null)
    {
        change?.Invoke(data);
        return JsonRecord.Write(data, GameRecords.Default.UserData);
    }

    private static string Lists(string easyEntries) => $$"""{"lstHighScoreEasy":[{{easyEntries}}],"lstHighScoreHard":[]}""";

    // The store's own file format, written before the game starts.
    private static void WritePrefs(string dir, params (string Key, string Text)[] values)
    {
        var entries = new JsonObject();
        foreach (var (key, text) in values) entries[key] = new JsonObject { ["string"] = text };
        File.WriteAllText(Path.Combine(dir, PrefsFile), new JsonObject { ["version"] = 1, ["values"] = entries }.ToJsonString());
    }

    // Permissions do not stop a privileged process (root), so there the folder is made immutable instead.
    private static void Writable(string dir, bool writable)
    {
        if (Environment.IsPrivilegedProcess) Run("chattr", writable ? "-i" : "+i", dir);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | (writable ? UnixFileMode.UserWrite : 0));
    }

    private static void Run(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        Assert.True(process.WaitForExit(10_000), $"{tool} did not end");
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
    }

    // A copy of the program's folder, without one of its files.
    private static string CopyProgram(string folder, string without)
    {
        var from = Twinlink.Tests.ProgramUnderTest.Folder;
        var to = Path.Combine(folder, "program");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative == without) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
        return Path.Combine(to, Path.GetFileName(GameProcess.ProgramPath));
    }

    /// <summary>From wherever the row left the game: to a new game of the classical board, then its hint is taken and
    /// the hinted pair removed for 20 points.</summary>
    private static void PlayANewGame(GameProcess game, TimeSpan timeout)
    {
        var dump = Answer(game, "dump", timeout);
        if ((string?)dump["state"] == "FINISH")
        {
            game.Send("click btnFinishYes_Click");
            game.Send("wait 1");
            dump = Answer(game, "dump", timeout);
        }
        if ((string?)dump["scene"] == "Menu")
        {
            game.Send("click BtnStartClick");
            game.Send("wait 1");
        }
        game.Send("key h");
        dump = Answer(game, "dump", timeout);
        Assert.Equal(("GamePlay", "PLAYING"), ((string?)dump["scene"], (string?)dump["state"]));
        var score = (int)dump["score"]!;
        var hinted = dump["tiles"]!.AsArray().Where(t => (bool)t!["hinted"]!).ToList();
        Assert.Equal(2, hinted.Count);
        foreach (var tile in hinted) game.Send($"tap {tile!["x"]} {tile["y"]}");
        game.Send("wait 0.6");
        Assert.Equal(ScoreData.Add(score, 20), (int)Answer(game, "dump", timeout)["score"]!);
    }

    // The next answer, which must be the one of the command named; a refused command fails the row.
    private static JsonObject Answer(GameProcess game, string command, TimeSpan timeout)
    {
        game.Send(command);
        var answer = game.ReadAnswer(timeout);
        Assert.True(answer["error"] is null, $"the game refused a command: {answer["error"]}");
        return answer;
    }
}
