/*
 * Checks what ReplayVerifier reports beyond the score, mostly by editing the text of the shared
 * Classical recording and parsing or verifying the result. WithLine puts extra lines directly
 * below the header, where a game line belongs, while the other edits go through the class's
 * regexes. Some tests replay the whole game; those about ranking and malformed lines only parse
 * it, so their edits need not lead to a playable game.
 */
using Twinlink.Engine.Hosting;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Tests.Replays;

/// <summary>What a check tells the leaderboard beside the score: the seed, the game a server issued, whether the
/// game can be ranked at all, and the figures a review of the score looks at.</summary>
public sealed partial class ReplayTests
{
    /// <summary>
    /// Contains both `_` and `-`, the two characters that base64url has in place of base64's `+`
    /// and `/`.
    /// </summary>
    private const string GameId = "Q2hlY2tlZC1nYW1lLWlk_-0";

    // The recorded classical game with `line` after its header.
    private static string WithLine(string line)
    {
        var text = Classical.Value.Text;
        var header = text.IndexOf('\n') + 1;
        return text[..header] + line + "\n" + text[header..];
    }

    [Fact]
    public void A_checked_game_gives_its_seed_its_issued_game_and_its_review_figures()
    {
        var text = WithLine("game " + GameId);

        var outcome = ReplayVerifier.Verify(text, ReplayLimits.Default, CancellationToken.None);

        var header = ReplayScript.Parse(text).Header;
        Assert.Equal((header.Seed, GameId, (string?)null), (outcome.Seed, outcome.Game, outcome.Unrankable));
        // 66 pairs taken by the pointer and one H: 133 presses.
        Assert.Equal(133 * 3600.0 / outcome.Steps, outcome.InputsPerMinute, 6);
        Assert.InRange(outcome.LeastRemovalGap!.Value, 1, 60);
        // The recording as played has no game line, so the id can only have come from the inserted
        // one.
        Assert.Null(ReplayVerifier.Verify(Classical.Value.Text, ReplayLimits.Default, CancellationToken.None).Game);
    }

    [Fact]
    public void The_script_driver_runs_a_replay_with_its_game_line()
    {
        using var host = new HeadlessHost(HostServices.InMemory(3, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
        var output = new StringWriter();

        // The added `dump` runs after the replay's end line. Its answer must be the only output,
        // so the game line and the replay's other lines print nothing when they succeed.
        var exit = new ScriptDriver(host, GameScript.Schema, new StringReader(WithLine("game " + GameId) + "dump\n"), output).Run();

        Assert.Equal(ScriptDriver.Success, exit);
        Assert.Equal([Classical.Value.FinalDump.ToJsonString()], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Each row holds a label, an edit and a part of the expected reason, with null for a game that
    /// can be ranked. The click and type rows go in just before the end line and reuse its step, so
    /// the steps stay in order. In the last row `$0 {}` repeats the matched header and appends a
    /// saved record, which marks the game as continued.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string?> Rankings => new()
    {
        { "as recorded, with its game", _ => WithLine("game " + GameId), null },
        { "a preset start level", _ => WithLine("setpref CurrentLevel int -3"), "line 2: the replay sets CurrentLevel" },
        { "a script's click", t => EndLine().Replace(t, m => $"at {m.Groups[1]} click BtnHintClick\n" + m.Value), "\"click\" is a script's command" },
        { "a script's typed field", t => EndLine().Replace(t, m => $"at {m.Groups[1]} type lbName Ann\n" + m.Value), "\"type\" is a script's command" },
        { "a continued game", t => HeaderSeed().Replace(t, "$0 {}"), "continues a saved game" },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Only_a_game_of_a_persons_inputs_from_the_menus_start_can_be_ranked(string change, Func<string, string> alter, string? reason)
    {
        var unrankable = ReplayVerifier.Unrankable(ReplayScript.Parse(alter(Classical.Value.Text)));

        // If `unrankable` is null, the conditional call gives null, which Assert.True counts as a
        // failure, so a missing reason fails with the row's label.
        if (reason is null) Assert.Null(unrankable);
        else Assert.True(unrankable?.Contains(reason, StringComparison.Ordinal), $"{change}: {unrankable}");
    }

    public static TheoryData<string, string> BadGameLines => new()
    {
        { "an id of a letter that is not base64url", "game abc+def" },
        { "no id", "game" },
        { "an id of 65 characters", "game " + new string('a', 65) },
        { "a second game line", "game a\ngame b" },
        { "a game line after an input", "at 0 key h\ngame a" },
    };

    [Theory]
    [MemberData(nameof(BadGameLines))]
    public void A_game_line_that_is_malformed_or_out_of_place_is_refused(string change, string lines)
    {
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayScript.Parse(WithLine(lines)));

        Assert.True(refused.Message.Contains("game", StringComparison.Ordinal), $"{change}: {refused.Message}");
    }

    [Fact]
    public void A_game_version_listed_as_playing_by_the_same_rules_is_checked()
    {
        // The match ends with the space after the version, so the replacement has to end with one
        // too, or the version would run into the board's name.
        var text = HeaderVersion().Replace(Classical.Value.Text, $"replay {ReplayFormat.Version} 0.0.1 ");
        var limits = ReplayLimits.Default with { GameVersions = ["0.0.1"] };

        Assert.Equal(Classical.Value.Finished.Score, ReplayVerifier.Verify(text, limits, CancellationToken.None).Score);
        // The same text fails under the default limits, so it is the GameVersions list that lets
        // it pass above.
        Assert.Throws<ReplayRefusedException>(() => ReplayVerifier.Verify(text, ReplayLimits.Default, CancellationToken.None));
    }
}
