/*
 * Follows the per-board game counts from where they are recorded to where they are shown. One test
 * plays real games that save to a folder and reads the counts back from there; others call Started
 * and Ended directly, as a game's start and end would. The rest cover the streak calculation,
 * stored text that cannot be read, and the statistics window, which must open on the same counts.
 */
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Tests.Replays;
using Twinlink.Game.Tests.Screens;

namespace Twinlink.Game.Tests.PersistenceTests;

public sealed class StatisticsTests
{
    [Fact]
    public void Games_count_as_they_end_a_continued_game_is_not_a_new_one_and_only_finished_games_make_the_best()
    {
        var dir = Directory.CreateTempSubdirectory("twinlink-statistics-").FullName;
        try
        {
            // Three sessions share one folder: a finished game with 3 pairs, a game left after 2,
            // and that same game continued for 1 more. Played is therefore 2, Finished 1 and Pairs
            // 3 + 2 + 1 = 6. The average divides by finished games only, so it equals the single
            // finished score.
            var finished = ReplayGames.Play(ReplayFormat.Classical, 3, dataDir: dir);
            var left = ReplayGames.Play(ReplayFormat.Classical, 2, ending: ReplayFormat.Left, dataDir: dir);
            ReplayGames.Play(ReplayFormat.Classical, 1, saved: JsonRecord.Write(left.Saved!, GameRecords.Default.UserData), ending: ReplayFormat.Left,
                dataDir: dir);
            ReplayGames.Play(ReplayFormat.FreeHard, 1, dataDir: dir);

            // A new store opened on the same file proves that the counts reached the disk, not
            // just the memory of the games.
            var stats = new GameStatistics(new PreferenceStore(Path.Combine(dir, "preferences.json"), new Log()),
                new Log()).Read();
            var classical = stats[ReplayFormat.Classical];
            Assert.Equal((2, 1, finished.Finished.Score, 6L, finished.Finished.Score),
                (classical.Played, classical.Finished, classical.Best, classical.Pairs, classical.Average));
            Assert.Equal(1, classical.BestLevel);
            Assert.Equal((1, 1, 1L), (stats[ReplayFormat.FreeHard].Played, stats[ReplayFormat.FreeHard].Finished,
                stats[ReplayFormat.FreeHard].Pairs));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The third row runs 30 December to 1 January, 3 days, then breaks before the 3rd. The fourth
    /// is out of order, so the days must be sorted first; 28 and 29 February and 1 March 2024 make
    /// 3, while 2027 has no 29th and gives 2. Text that is not a date is passed over without
    /// breaking a run.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "2027-01-02" }, 1)]
    [InlineData(new[] { "2026-12-30", "2026-12-31", "2027-01-01", "2027-01-03", "2027-01-04" }, 3)]
    [InlineData(new[] { "2027-03-01", "2027-02-28", "2024-02-29", "2024-02-28", "2024-03-01" }, 3)]
    [InlineData(new[] { "2027-01-05", "not a day", "2027-01-06" }, 2)]
    public void The_longest_daily_streak_counts_days_in_a_row_across_months_and_leap_days(string[] days, int longest)
    {
        Assert.Equal(longest, new BoardStatistics { Days = [.. days] }.LongestStreak());
    }

    [Fact]
    public void Every_days_board_is_counted_as_the_daily_challenge()
    {
        using var world = new PrefsWorld();
        var stats = world.State.Statistics;
        // Three starts give Played 3, but the repeated day adds nothing to the streak, which stays
        // at 2. Dated board names all land under one entry, hence the Single below.
        foreach (var day in new[] { "daily-2027-01-01", "daily-2027-01-02", "daily-2027-01-02" }) stats.Started(day);
        stats.Ended("daily-2027-01-02", finished: true, 500, 2, 30);

        var daily = Assert.Single(stats.Read()).Value;
        Assert.Equal((3, 1, 500L, 2), (daily.Played, daily.Finished, daily.Best, daily.LongestStreak()));
    }

    /// <summary>
    /// The rows are broken JSON, valid JSON with a null record, and valid JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"classical\": null}")]
    [InlineData("[1, 2]")]
    public void Statistics_that_cannot_be_read_are_kept_aside_and_counting_starts_again(string damaged)
    {
        using var world = new PrefsWorld();
        // With the first backup name already taken, the damaged text has to go to the next free
        // one, and the earlier backup must survive.
        world.Prefs.SetString("statistics.damaged", "earlier");
        world.Prefs.SetString("statistics", damaged);

        world.State.Statistics.Started(ReplayFormat.Classical);

        Assert.Equal("earlier", world.Stored("statistics.damaged"));
        Assert.Equal(damaged, world.Stored("statistics.damaged-2"));
        Assert.Contains(world.Log, l => l.StartsWith("The statistics cannot be read", StringComparison.Ordinal)
                                        && l.EndsWith("kept under \"statistics.damaged-2\".", StringComparison.Ordinal));
        Assert.Equal(1, world.State.Statistics.Read()[ReplayFormat.Classical].Played);
    }

    [Fact]
    public void The_statistics_screen_shows_a_line_per_board_and_the_streak_and_says_when_there_is_nothing_yet()
    {
        using (var empty = new ScreenGame(GameScenes.Menu))
        {
            empty.Click(nameof(MenuScript.BtnStatisticsClick));
            Assert.Equal(StatisticsWindow.NoGamesText, empty.World.Find<StatisticsWindow>()!.lbStatisticsNote!.Text);
        }
        using var game = new ScreenGame(GameScenes.Menu, beforeBoot: world =>
        {
            var stats = world.State().Statistics;
            stats.Started(ReplayFormat.FreeNormal);
            stats.Ended(ReplayFormat.FreeNormal, finished: true, 12345, 4, 61);
            stats.Started(ReplayFormat.FreeNormal);
            stats.Ended(ReplayFormat.FreeNormal, finished: true, 2000, 2, 20);
            stats.Started("daily-2027-01-01");
            stats.Started("daily-2027-01-02");
        });
        game.Click(nameof(MenuScript.BtnStatisticsClick));
        var window = game.World.Find<StatisticsWindow>()!;
        // Rows of cells run parallel to Boards, so a board's index there picks its line.
        string[] Line(string board) =>
            [.. window.cells[Array.FindIndex(StatisticsWindow.Boards, b => b.Board == board)].Select(l => l.Text)];

        // Pairs are 61 + 20 = 81; the average is (12345 + 2000) / 2 = 7172.5, shown without its
        // half.
        Assert.Equal(["2", "2", "12,345", "4", "81", "7,172"], Line(ReplayFormat.FreeNormal));
        // A board with no games shows zeros for its counts and dashes for best score, best level
        // and average.
        Assert.Equal(["0", "0", "–", "–", "0", "–"], Line(ReplayFormat.Classical));
        Assert.Equal("Longest daily streak: 2 days", window.lbStatisticsNote!.Text);
    }
}
