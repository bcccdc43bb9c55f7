/*
 * Checks how DailyGames counts a streak of finished days, when it believes the server's view of
 * the day, and how it sets aside records and saved games it cannot use. xUnit builds a new
 * instance for each test case, so the constructor gives each its own temporary folder, preference
 * store, log and clock, and Dispose deletes the folder. The clock stands still at
 * DailyWorld.Start, so Today does not move during a test.
 */
using Microsoft.Extensions.Time.Testing;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;
using Twinlink.Game.Daily;

namespace Twinlink.Game.Tests.Daily;

public sealed class DailyGamesTests : IDisposable
{
    private static readonly DateOnly Today = DailyWorld.FirstDay;
    private readonly string dir = Directory.CreateTempSubdirectory("twinlink-daily-").FullName;
    private readonly Log log = new(); private readonly PreferenceStore prefs;
    private readonly DailyGames daily;

    public DailyGamesTests()
    {
        // The sink is declared below the constructor but exists already, because field
        // initializers run before the constructor body.
        log.AddSink(memory);
        prefs = new PreferenceStore(Path.Combine(dir, "preferences.json"), log);
        daily = new DailyGames(prefs, log) { Clock = new FakeTimeProvider(DailyWorld.Start) };
    }

    private readonly MemoryLogSink memory = new();

    // Days finished, counted back from today (0 is today, 1 yesterday), and the streak they make.
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 1, 2, 3 }, 3)]
    [InlineData(new[] { 2, 3 }, 0)]
    [InlineData(new[] { 0, 2, 3 }, 1)]
    [InlineData(new[] { 0, 0, 1 }, 2)]
    public void The_streak_is_the_days_in_a_row_ending_today_or_yesterday(int[] daysAgo, int streak)
    {
        foreach (var ago in daysAgo) daily.Finish(Today.AddDays(-ago));

        Assert.Equal(streak, daily.Streak);
        // A second instance shares only the preferences and the clock, so its streak must come
        // from the stored record.
        Assert.Equal(streak, new DailyGames(prefs, log) { Clock = daily.Clock }.LocalStreak());
    }

    [Fact]
    public void The_servers_view_counts_only_for_the_day_it_was_given()
    {
        daily.Finish(Today);
        // Yesterday's view offers a streak of 9, yet the expected 1 comes from the local finish of
        // today.
        daily.Server = new DailyInfo("2027-01-01", DailyChallenge.Board(Today.AddDays(-1)), 1, 3,
            DailyChallenge.NextDayStarts(Today.AddDays(-1)), Streak: 9, Ranked: true);
        Assert.Equal((1, false), (daily.Streak, daily.TryOpen));

        daily.Server = daily.Server with { Board = DailyChallenge.Board(Today), Streak = 9, Ranked = false };
        // Without the local record, the 9 can come only from the server's view, now dated today.
        prefs.DeleteKey(DailyGames.RecordKey);
        Assert.Equal((9, false), (daily.Streak, daily.TryOpen));
    }

    [Fact]
    public void A_record_that_cannot_be_read_is_kept_aside_and_the_streak_starts_again()
    {
        prefs.SetString(DailyGames.RecordKey, "{broken");

        // The streak is read before Finish stores a new record, so the broken text is met first.
        Assert.Equal(0, daily.Streak);
        daily.Finish(Today);

        Assert.Equal("{broken", prefs.GetString(DailyGames.RecordKey + ".damaged"));
        Assert.Equal(1, daily.Streak);
        Assert.Contains(memory.Entries, e => e.Text.StartsWith("The record of finished daily games cannot be read",
            StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("2027-01-01", "dailySave.2027-01-01")]
    [InlineData(null, "dailySave.unknown-day")]
    public void A_saved_game_of_another_day_is_kept_aside_beside_earlier_ones(string? day, string aside)
    {
        // The plain aside key is already taken, which forces the second copy to the "-2" key.
        prefs.SetString(aside, "earlier");
        prefs.SetString(DailyGames.SaveKey, "{}");
        if (day is not null) prefs.SetString(DailyGames.SaveDayKey, day);

        Assert.Null(daily.SavedToday());

        Assert.Equal(("earlier", "{}"), (prefs.GetString(aside), prefs.GetString(aside + "-2")));
        Assert.False(prefs.HasKey(DailyGames.SaveKey));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
