/*
 * Pins down how a date becomes a daily challenge: the seed of its board, the name of the board and
 * the moment the next day starts. The checks are pure calls to DailyChallenge with fixed dates, so
 * no game has to run.
 */
using Twinlink.Game.Daily;

namespace Twinlink.Game.Tests.Daily;

public class DailyChallengeTests
{
    // The seed is a published function of the date: a game without a server must meet the board the server gives, so
    // these values may never change.
    [Theory]
    [InlineData(2000, 1, 1, -501176263)]
    [InlineData(2027, 1, 2, 849469166)]
    public void The_seed_of_a_day_is_the_published_function_of_its_date(int year, int month, int day, int seed) =>
        Assert.Equal(seed, DailyChallenge.Seed(new DateOnly(year, month, day)));

    [Fact]
    public void Days_next_to_each_other_have_other_seeds()
    {
        // 400 days from 1 January run past the end of the year, so days with the same month and
        // day in different years are compared too.
        var seeds = Enumerable.Range(0, 400).Select(n => DailyChallenge.Seed(new DateOnly(2027, 1, 1).AddDays(n)));
        Assert.Equal(400, seeds.Distinct().Count());
    }

    [Fact]
    public void A_board_name_reads_back_to_its_day_and_the_day_is_the_utc_one()
    {
        // 23:30 at five hours behind UTC is 04:30 UTC on the next day, so the day is the 3rd
        // although the local date is the 2nd.
        var now = new DateTimeOffset(2027, 1, 2, 23, 30, 0, TimeSpan.FromHours(-5));
        var day = DailyChallenge.Day(now);
        Assert.Equal(new DateOnly(2027, 1, 3), day);
        Assert.Equal("daily-2027-01-03", DailyChallenge.Board(day));
        Assert.True(DailyChallenge.TryParseBoard("daily-2027-01-03", out var read));
        Assert.Equal(day, read);
        Assert.Equal(new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero), DailyChallenge.NextDayStarts(day));
    }

    /// <summary>
    /// The name is matched exactly: unpadded numbers, a date that does not exist, a trailing
    /// character and a capital letter are refused as firmly as a missing name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("classical")]
    [InlineData("daily-")]
    [InlineData("daily-2027-1-3")]
    [InlineData("daily-2027-02-30")]
    [InlineData("daily-2027-01-03x")]
    [InlineData("Daily-2027-01-03")]
    public void Other_texts_are_not_day_boards(string? board) =>
        Assert.False(DailyChallenge.TryParseBoard(board, out _));
}
