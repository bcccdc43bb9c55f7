/*
 * Plays games with the ReplayGames bot, replays their text in a fresh host and compares the final
 * dump, score and ending; then it damages the text and expects a ReplayRefusedException with a
 * fitting reason. The 66-pair classical game is costly, so it sits in the lazy Classical field, is
 * played on first use and is shared by the tests. They edit copies of its text, since strings
 * cannot change. The generated regexes at the end find the lines to edit, and their patterns must
 * follow the replay format.
 */
using System.Text.RegularExpressions;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Tests.Replays;

/// <summary>A replay gives back exactly the game it recorded, and a replay that was changed, cut short or is not one
/// is refused with a reason.</summary>
public sealed partial class ReplayTests
{
    // A classical game that clears level 1 (its 64 pairs), takes two more pairs and runs out of time on level 2.
    private static readonly Lazy<ReplayGames.Recorded> Classical = new(() => ReplayGames.Play(ReplayFormat.Classical, 66));

    [Theory]
    [InlineData(ReplayFormat.Classical, 66, ReplayFormat.TimeOut)]
    [InlineData(ReplayFormat.FreeEasy, 20, ReplayFormat.TimeOut)]
    [InlineData(ReplayFormat.FreeHard, 8, ReplayFormat.TimeOut)]
    [InlineData(ReplayFormat.FreeNormal, 6, ReplayFormat.Closed)]
    [InlineData(ReplayFormat.Classical, 4, ReplayFormat.Left)]
    public void A_replay_gives_the_recorded_game_its_boards_reshuffles_score_and_end(string board, int pairs, string ending)
    {
        // The first row is the very game held in Classical, so it is taken from there instead of
        // being played again.
        var recorded = (board, pairs) == (ReplayFormat.Classical, 66) ? Classical.Value : ReplayGames.Play(board, pairs, ending: ending);

        var (outcome, dump) = ReplayGames.Replay(recorded.Text);

        // The dumps are compared as whole JSON texts, so a difference in anything they hold fails
        // the test, even when the score agrees.
        Assert.Equal(recorded.FinalDump.ToJsonString(), dump.ToJsonString());
        Assert.Equal((board, recorded.Finished.Score, ending), (outcome.Board, outcome.Score, outcome.Ending));
        // Guards against a game in which nothing was taken, where two zero scores would agree
        // without proving anything.
        Assert.True(outcome.Score > 0);
    }

    [Fact]
    public void Taps_made_while_a_pair_is_removed_count_and_play_back_the_same()
    {
        var recorded = ReplayGames.Play(ReplayFormat.Classical, 10, ending: ReplayFormat.Left, overlap: true);

        var (outcome, dump) = ReplayGames.Replay(recorded.Text);

        // With `overlap` the bot taps two pairs in each round of its loop, so ten pairs take five
        // rounds. At 20 points a pair, 200 means that no tap made during a removal was lost.
        Assert.Equal(200, recorded.Finished.Score);
        Assert.Equal(recorded.FinalDump.ToJsonString(), dump.ToJsonString());
        Assert.Equal(recorded.Finished.Score, outcome.Score);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_script_driver_runs_a_replay_as_a_script_and_refuses_its_changed_end(bool changed)
    {
        var text = Classical.Value.Text;
        // EndLine also consumes the newline, so the replacement puts it back; without it the
        // `dump` added below would join the end line.
        if (changed) text = EndLine().Replace(text, m => $"end {m.Groups[1]} score 5 timeout\n");
        using var host = new HeadlessHost(HostServices.InMemory(3, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
        var output = new StringWriter();

        // This host was given a different number from the recording one, so an equal dump shows
        // that the board follows from the replay's text and not from the host.
        var exit = new ScriptDriver(host, GameScript.Schema, new StringReader(text + "dump\n"), output).Run();

        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (changed)
        {
            Assert.Equal(ScriptDriver.Refused, exit);
            Assert.Matches("""^\{"error":"line \d+: the replay says the game ended at step \d+ \(timeout\) with the score 5""", answers[0]);
        }
        else
        {
            Assert.Equal(ScriptDriver.Success, exit);
            Assert.Equal([Classical.Value.FinalDump.ToJsonString()], answers);
        }
    }

    [Fact]
    public void The_back_key_that_closes_the_leaderboard_over_the_pause_window_does_so_in_the_replay_too()
    {
        // Pause, open the leaderboard, close it with the back key (the pause window stays), resume with the back key.
        var recorded = ReplayGames.Play(ReplayFormat.Classical, 3, then: host =>
        {
            ReplayGames.Click(host, "BtnLeaderboard");
            host.RunFrames(30);
            ReplayGames.Press(host, Key.Escape);
            host.RunFrames(30);
            // The first back key may close only the leaderboard; the game beneath it must still be
            // paused.
            Assert.Equal("PAUSE", (string?)ScriptScene.Dump(host.World, GameScript.Schema)["state"]);
            // This second back key resumes the game. Left paused, its time would never run out,
            // and Play would fail with its message that the game never ended.
            ReplayGames.Press(host, Key.Escape);
            host.RunFrames(30);
        });

        var (_, dump) = ReplayGames.Replay(recorded.Text);

        Assert.Equal(recorded.FinalDump.ToJsonString(), dump.ToJsonString());
    }

    [Fact]
    public void A_classical_replay_checks_the_cleared_level_and_ends_on_the_time_out()
    {
        // The figures follow from 20 points a pair: 64 pairs clear level 1 at 1280, and two more
        // bring the end to 1320.
        var lines = Classical.Value.Text.Split('\n');

        Assert.Matches(@"^replay 2 \S+ classical -?\d+$", lines[0]);
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^check \d+ level 1 score 1280$"));
        // The text ends with a newline, so Split leaves an empty last entry, which has to be
        // skipped to reach the end line.
        Assert.Matches(@"^end \d+ score 1320 timeout$", lines.Last(l => l.Length > 0));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^at \d+ key h$"));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^at \d+ pointer down -?[\d.]+ -?[\d.]+$"));
    }

    [Fact]
    public void A_continued_game_replays_from_the_saved_record_in_its_header()
    {
        // Saved is the game's data, taken after the last pair and before the bot leaves for the
        // menu.
        var first = ReplayGames.Play(ReplayFormat.Classical, 5, ending: ReplayFormat.Left);
        var saved = Engine.Serialization.JsonRecord.Write(first.Saved, Game.Persistence.GameRecords.Default.UserData);

        var continued = ReplayGames.Play(ReplayFormat.Classical, 3, saved: saved);
        var (outcome, dump) = ReplayGames.Replay(continued.Text);

        // The record stands word for word at the end of the header line, so the replay needs no
        // save from outside.
        Assert.EndsWith(" " + saved, continued.Text.Split('\n')[0]);
        Assert.Equal(ReplayFormat.Left, first.Finished.Ending);
        // The continued game starts from the saved score: 5 pairs give 100, and 3 more make 160.
        Assert.Equal(first.Finished.Score + 3 * 20, outcome.Score);
        Assert.Equal(continued.FinalDump.ToJsonString(), dump.ToJsonString());
    }

    /// <summary>
    /// Each row holds a label, an edit and a part of the expected reason. A changed seed or tap
    /// comes to light wherever the game first departs from the recording, so those rows expect only
    /// "line ". XOR with 1 gives a different seed whatever the number, such as 6 to 7 or 7 to 6.
    /// The half cut falls just after a newline, so the text fails for its missing end and not for a
    /// broken line. The far input is caught at the end line, whose step is smaller.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Changed => new()
    {
        { "a changed end score", t => EndLine().Replace(t, m => $"end {m.Groups[1]} score {long.Parse(m.Groups[2].Value) + 20} timeout"),
            "the replay says the game ended" },
        { "a changed check", t => CheckLine().Replace(t, "check $1 level $2 score 99999"), "cleared level 1 with the score 1280" },
        { "a changed seed", t => HeaderSeed().Replace(t, m => m.Groups[1].Value + (int.Parse(m.Groups[2].Value) ^ 1)), "line " },
        { "a moved tap", MoveFirstTap, "line " },
        { "a truncated end", t => EndLine().Replace(t, ""), "did not end" },
        { "a game cut in half", t => t[..(t.LastIndexOf('\n', t.Length / 2) + 1)], "did not end" },
        { "a later end", t => EndLine().Replace(t, m => $"end {int.Parse(m.Groups[1].Value) + 60} score {m.Groups[2]} timeout"),
            "the game ended at step" },
        { "steps out of order", t => OutOfOrder(t), "comes before step" },
        { "an input far past the end", t => EndLine().Replace(t, m => "at 999999999 key h\n" + m.Value),
            "comes before step 999999999" },
        { "an unknown format", t => t.Replace("replay 2 ", "replay 3 ", StringComparison.Ordinal), "format 3 is unknown" },
        { "an unknown game version", t => HeaderVersion().Replace(t, $"replay {ReplayFormat.Version} 9.9.9 "), "recorded by Twinlink 9.9.9" },
        { "an unknown board", t => t.Replace(" classical ", " spiral ", StringComparison.Ordinal), "the board \"spiral\" is unknown" },
        { "a foreign text", _ => "{\"score\": 100000}\n", "This is not a replay" },
        { "a bad input", t => t.Replace("key h", "key sparkle", StringComparison.Ordinal), "no key named \"sparkle\"" },
    };

    [Theory]
    [MemberData(nameof(Changed))]
    public void A_changed_or_broken_replay_is_refused_with_its_reason(string change, Func<string, string> alter, string reason)
    {
        var text = alter(Classical.Value.Text);
        // Makes sure the edit took effect; a regex that no longer matched would hand back the text
        // untouched.
        Assert.NotEqual(Classical.Value.Text, text);

        var refused = Assert.Throws<ReplayRefusedException>(() =>
            ReplayVerifier.Verify(text, ReplayLimits.Default, CancellationToken.None));

        Assert.True(refused.Message.Contains(reason, StringComparison.Ordinal), $"{change}: {refused.Message}");
    }

    /// <summary>
    /// Each row makes one limit tight and leaves the other wide, so the reason shows which one was
    /// hit. The bot spends 42 frames on a pair, so 66 pairs take well over 1000 steps.
    /// </summary>
    [Theory]
    [InlineData(1000, 1 << 20, "more than the 1000 allowed")]
    [InlineData(1_000_000, 100, "larger than the 100 bytes allowed")]
    public void A_replay_over_the_limits_is_refused_before_it_runs(int steps, int bytes, string reason)
    {
        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayVerifier.Verify(Classical.Value.Text,
            new ReplayLimits(steps, TimeSpan.FromMinutes(1), bytes), CancellationToken.None));

        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public void A_check_stops_when_its_time_is_up_or_its_caller_cancels()
    {
        // One millisecond is far too short for a game of thousands of steps. Running out of time
        // is a refusal with a reason, whereas the caller's cancelling below comes out as an
        // OperationCanceledException.
        var slow = Assert.Throws<ReplayRefusedException>(() => ReplayVerifier.Verify(Classical.Value.Text,
            ReplayLimits.Default with { MaxTime = TimeSpan.FromMilliseconds(1) }, CancellationToken.None));
        Assert.Contains("took longer than", slow.Message);

        Assert.ThrowsAny<OperationCanceledException>(() => ReplayVerifier.Verify(Classical.Value.Text,
            ReplayLimits.Default, new CancellationToken(canceled: true)));
    }

    [Fact]
    public void Checks_run_side_by_side_on_several_threads_each_in_its_own_world()
    {
        var text = Classical.Value.Text;
        // Four checks on up to four threads: state shared between worlds would show as a wrong
        // score or an exception in one of them.
        var outcomes = Enumerable.Range(0, 4).AsParallel().WithDegreeOfParallelism(4)
            .Select(_ => ReplayVerifier.Verify(text, ReplayLimits.Default, CancellationToken.None)).ToList();

        Assert.All(outcomes, o => Assert.Equal(Classical.Value.Finished.Score, o.Score));
    }

    // An input stamped with step 0 after the first pointer press, which came later.
    private static string OutOfOrder(string text)
    {
        // The match stops before the newline, so the extra 1 steps over it and the new input gets
        // a line of its own.
        var down = PointerDown().Match(text);
        return text.Insert(down.Index + down.Length + 1, "at 0 text \"x\"\n");
    }

    // The first pointer press and release move one tile to the right.
    private static string MoveFirstTap(string text)
    {
        // The replacement works on the coordinate text, so it changes each line that ends in the
        // same pair, which keeps the press and its release together on the new spot. An x of
        // -245.5 becomes -175.5. The invariant culture keeps the decimal point as the replay
        // writes it.
        var down = PointerDown().Match(text);
        var (x, y) = (down.Groups[1].Value, down.Groups[2].Value);
        var moved = (float.Parse(x, System.Globalization.CultureInfo.InvariantCulture) + 70)
            .ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text.Replace($" {x} {y}\n", $" {moved} {y}\n", StringComparison.Ordinal);
    }

    /// <summary>A checked game's world is torn down, and nothing the game keeps at class level holds on to it: the
    /// server checks one replay after another.</summary>
    [Fact]
    public void A_world_torn_down_after_its_check_is_not_kept_alive()
    {
        // Only the weak reference comes back, so no local in this method holds the host or its
        // world.
        var world = CheckAndTearDown(ReplayGames.Play(ReplayFormat.FreeEasy, 3).Text);

        // Objects with finalizers outlive the first collection; the second one can free them, and
        // what they refer to, once the finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(world.IsAlive);
    }

    /// <summary>
    /// Inlined into the test, the `host` local could stay reachable from the test's own frame, and
    /// the world would seem to be kept alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CheckAndTearDown(string text)
    {
        using var host = new HeadlessHost(HostServices.InMemory(99, HostServices.DefaultAssetsRoot));
        ReplayVerifier.Play(host, ReplayScript.Parse(text), ReplayLimits.Default, CancellationToken.None);
        host.World.DestroyAll();
        return new WeakReference(host.World);
    }

    /// <summary>
    /// Group 1 is the step and group 2 the score. The optional newline lets an empty replacement
    /// remove the whole line, so an edit that keeps the line before other text must put the newline
    /// back.
    /// </summary>
    [GeneratedRegex(@"^end (\d+) score (\d+) timeout\n?", RegexOptions.Multiline)]
    private static partial Regex EndLine();

    /// <summary>
    /// Captures the step and the level but not the score, which the edit replaces; it matches the
    /// check of each cleared level.
    /// </summary>
    [GeneratedRegex(@"^check (\d+) level (\d+) score \d+$", RegexOptions.Multiline)]
    private static partial Regex CheckLine();

    /// <summary>
    /// Group 1 is all that stands before the seed and group 2 the seed, which may be negative. Only
    /// a classical header of format 2 matches.
    /// </summary>
    [GeneratedRegex(@"^(replay 2 \S+ classical )(-?\d+)", RegexOptions.Multiline)]
    private static partial Regex HeaderSeed();

    [GeneratedRegex(@"^replay 2 \S+ ", RegexOptions.Multiline)]
    private static partial Regex HeaderVersion();

    /// <summary>
    /// Match returns the first press in the text; the groups hold x and y as written.
    /// </summary>
    [GeneratedRegex(@"^at \d+ pointer down (-?[\d.]+) (-?[\d.]+)$", RegexOptions.Multiline)]
    private static partial Regex PointerDown();
}
