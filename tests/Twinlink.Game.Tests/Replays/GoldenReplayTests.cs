using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Tests.Replays;

/// <summary>Replays recorded by this version and kept in <c>Golden/</c>, one per board and per ending, each with the
/// dump of its last step: every one must still play to the same end and the same dump, so a change to generation,
/// layout, timing or input that would break stored replays fails here. With TWINLINK_RECORD_GOLDEN=1 the tests record
/// the games again into the source folder instead (only with a new replay format version).</summary>
public sealed class GoldenReplayTests
{
    private const string RecordVariable = "TWINLINK_RECORD_GOLDEN";

    /// <summary>Each golden game: its file's name, board, pairs taken, ending, and the seconds the pointer wanders
    /// after the pairs.</summary>
    public static TheoryData<string, string, int, string, int> Games => new()
    {
        { "classical-timeout", ReplayFormat.Classical, 4, ReplayFormat.TimeOut, 25 },
        { "classical-left", ReplayFormat.Classical, 3, ReplayFormat.Left, 0 },
        { "free-easy-timeout", ReplayFormat.FreeEasy, 6, ReplayFormat.TimeOut, 0 },
        { "free-easy-closed", ReplayFormat.FreeEasy, 2, ReplayFormat.Closed, 10 },
        { "free-normal-timeout", ReplayFormat.FreeNormal, 5, ReplayFormat.TimeOut, 0 },
        { "free-hard-timeout", ReplayFormat.FreeHard, 4, ReplayFormat.TimeOut, 0 },
        { "free-hard-left", ReplayFormat.FreeHard, 2, ReplayFormat.Left, 5 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_golden_replay_plays_to_its_recorded_end_and_dump(string name, string board, int pairs, string ending,
        int wander)
    {
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1")
        {
            Record(name, board, pairs, ending, wander);
            return;
        }
        var folder = Path.Combine(AppContext.BaseDirectory, "Replays", "Golden");
        var text = File.ReadAllText(Path.Combine(folder, name + ReplayFormat.Extension));
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name + ".dump.json")))!;

        var (outcome, dump) = ReplayGames.Replay(text);

        Assert.Equal((board, ending), (outcome.Board, outcome.Ending));
        Assert.Equal(expected.ToJsonString(), dump.ToJsonString());
    }

    public static TheoryData<string> Names => [.. Games.Select(game => (string)game[0])];

    [Theory]
    [MemberData(nameof(Names))]
    public void The_program_verifies_a_golden_replay_headless_and_prints_its_recorded_dump(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Replays", "Golden");
        var expected = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, name + ".dump.json")))!;
        using var program = Whole.GameProcess.Start(_ => ["--headless", "--replay", Path.Combine(folder, name + ReplayFormat.Extension)]);

        var (exit, lines) = program.Finish();

        Assert.Equal(0, exit);
        Assert.Equal(expected.ToJsonString(), Assert.Single(lines));
    }

    private static void Record(string name, string board, int pairs, string ending, int wander)
    {
        var recorded = ReplayGames.Play(board, pairs, ending: ending,
            then: wander > 0 ? host => ReplayGames.Wander(host, wander) : null);
        var folder = Path.Combine(SourceFolder(), "Golden");
        File.WriteAllText(Path.Combine(folder, name + ReplayFormat.Extension), recorded.Text);
        File.WriteAllText(Path.Combine(folder, name + ".dump.json"),
            recorded.FinalDump.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
