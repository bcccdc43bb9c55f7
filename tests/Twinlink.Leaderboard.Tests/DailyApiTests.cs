/*
 * Checks that the daily board follows the server's date: one ranked game per player and day,
 * streaks over several days, which days can be read and when old ones are dropped. Tests advance
 * server.Clock to cross midnights and then look at /v1/daily, the leaderboard routes or the store
 * itself. PlayToday has a game issued and posts it in one go, while PostDaily posts a game issued
 * earlier, so a test can move the clock between the two. An issued game names its dated board,
 * which is how a late post still reaches the right day.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Twinlink.Game.Daily;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Tests;

/// <summary>The daily challenge over HTTP, with the clock moved by the tests (it starts at noon on 2026-12-24, UTC).</summary>
public sealed class DailyApiTests
{
    /// <summary>
    /// Must match the date the server's clock starts on, as the expected seeds are worked out from
    /// it.
    /// </summary>
    private static readonly DateOnly Day0 = new(2026, 12, 24);

    private static async Task<JsonElement> Json(HttpResponseMessage response) => await response.Content.ReadFromJsonAsync<JsonElement>();

    /// <summary>
    /// A null token asks as an anonymous visitor, whose answer has no streak. The 200 is asserted
    /// here, so the refusal of a bad token is tested with a request of its own.
    /// </summary>
    private static async Task<JsonElement> Today(HttpClient client, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/daily");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await client.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        return await Json(response);
    }

    /// <summary>Asks for today's game and posts it with <paramref name="score"/>: the post's answer.</summary>
    private static async Task<HttpResponseMessage> PlayToday(HttpClient client, string token, long score)
    {
        // The status is not checked, but a refused issue has no board in its answer, so reading it
        // in PostDaily would throw.
        var issued = await Json(await ServerFactory.Issue(client, token, new { board = "daily" }));
        return await PostDaily(client, token, issued, score);
    }

    /// <summary>
    /// Takes board, game and seed from the issued answer, so the replay agrees with the game
    /// whatever day it is now. The response is returned unchecked because some tests expect a
    /// refusal.
    /// </summary>
    private static async Task<HttpResponseMessage> PostDaily(HttpClient client, string token, JsonElement issued, long score)
    {
        var board = issued.GetProperty("board").GetString()!;
        var replay = $"{board} {score} {issued.GetProperty("game").GetString()} {issued.GetProperty("seed").GetInt32()}";
        return await ServerFactory.Post(client, token, new { board, replay });
    }

    [Fact]
    public async Task Today_is_answered_to_everyone_and_a_players_streak_and_try_with_a_token()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        var (_, ann) = await server.Register(client, "Ann");
        // Moves noon to 23:59:24, still the same day, so date, board and end must not have changed
        // yet.
        server.Clock.Advance(TimeSpan.FromHours(11.99));

        var open = await Today(client, null);
        var mine = await Today(client, ann);

        Assert.Equal(("2026-12-24", "daily-2026-12-24", DailyChallenge.Seed(Day0), 0L, "2026-12-25T00:00:00.000Z"),
            (open.GetProperty("date").GetString(), open.GetProperty("board").GetString(), open.GetProperty("seed").GetInt32(),
             open.GetProperty("players").GetInt64(), open.GetProperty("ends").GetString()));
        // The streak is left out for a visitor without a token, not sent as 0.
        Assert.False(open.TryGetProperty("streak", out _));
        Assert.Equal((0, true), (mine.GetProperty("streak").GetInt32(), mine.GetProperty("ranked").GetBoolean()));
        using var forged = new HttpRequestMessage(HttpMethod.Get, "/v1/daily");
        // Swaps the last character for one that surely differs and keeps the length. A bad token
        // must give 401 and not fall back to the anonymous answer.
        forged.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ann[..^1] + (ann[^1] == 'A' ? 'B' : 'A'));
        Assert.Equal(401, (int)(await client.SendAsync(forged)).StatusCode);
    }

    [Fact]
    public async Task Two_players_meet_the_days_board_and_a_second_ranked_try_that_day_is_refused()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        var (ann, annToken) = await server.Register(client, "Ann");
        var (bob, bobToken) = await server.Register(client, "Bob");

        var annGame = await Json(await ServerFactory.Issue(client, annToken, new { board = "daily" }));
        var bobAnswer = await ServerFactory.Issue(client, bobToken, new { board = "daily" });
        var bobGame = await Json(bobAnswer);
        // Ann has posted nothing yet, so it is the issuing of the game that uses up her try for
        // the day, not the post.
        var again = await ServerFactory.Issue(client, annToken, new { board = "daily" });

        Assert.Equal(201, (int)bobAnswer.StatusCode);
        // Distinct leaves a single pair only if both players got the same board and the same seed.
        Assert.Equal([("daily-2026-12-24", DailyChallenge.Seed(Day0))],
            new[] { annGame, bobGame }.Select(g => (g.GetProperty("board").GetString(), g.GetProperty("seed").GetInt32())).Distinct());
        Assert.Equal((409, "today's ranked try was already taken"), ((int)again.StatusCode, (await Json(again)).GetProperty("error").GetString()));
        Assert.False((await Today(client, annToken)).GetProperty("ranked").GetBoolean());

        Assert.Equal(201, (int)(await PostDaily(client, annToken, annGame, 300)).StatusCode);
        Assert.Equal(201, (int)(await PostDaily(client, bobToken, bobGame, 500)).StatusCode);
        // The same game a second time is refused although 900 would beat her 300, and the board
        // below still shows 300.
        Assert.Equal(422, (int)(await PostDaily(client, annToken, annGame, 900)).StatusCode);

        var top = (await Json(await client.GetAsync("/v1/leaderboards/daily-2026-12-24?top=5"))).GetProperty("entries");
        Assert.Equal([(1L, bob, 500L), (2, ann, 300)],
            top.EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("player").GetString(), e.GetProperty("score").GetInt64())));
        var around = await Json(await client.GetAsync($"/v1/leaderboards/daily-2026-12-24/players/{ann}"));
        Assert.Equal(2, around.GetProperty("entry").GetProperty("rank").GetInt64());
        // The count of players may lag: the read before the posts saw 0, and that is still the
        // answer until the clock has moved on by 500 ms.
        Assert.Equal(0, (await Today(client, null)).GetProperty("players").GetInt64());
        server.Clock.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(2, (await Today(client, null)).GetProperty("players").GetInt64());
        Assert.Empty((await Json(await client.GetAsync("/v1/leaderboards/classical"))).GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task Only_a_day_game_issued_for_that_day_ranks_on_its_board()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        var classical = await server.IssuedGame(client, token, "classical");
        // A day's game is asked for as "daily"; the dated name is refused with 400, even for
        // today.
        var named = await ServerFactory.Issue(client, token, new { board = "daily-2026-12-24" });

        // The replay names the daily board but carries the id and seed of a classical game, so the
        // refusal rests on the board the game was issued for.
        var posted = await ServerFactory.Post(client, token,
            new { board = "daily-2026-12-24", replay = $"daily-2026-12-24 10 {classical.Id} {classical.Seed}" });

        Assert.Equal((422, "the game was issued for another board"), ((int)posted.StatusCode, (await Json(posted)).GetProperty("error").GetString()));
        Assert.Equal(400, (int)named.StatusCode);
    }

    /// <summary>
    /// Today's missing game does not break a streak, as the day is not over; a missing yesterday
    /// does.
    /// </summary>
    [Fact]
    public async Task A_streak_counts_days_in_a_row_across_midnights_and_breaks_after_a_day_missed()
    {
        using var server = new ServerFactory();
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        async Task<(int, bool)> Streak()
        {
            var today = await Today(client, token);
            return (today.GetProperty("streak").GetInt32(), today.GetProperty("ranked").GetBoolean());
        }

        Assert.Equal(201, (int)(await PlayToday(client, token, 10)).StatusCode);
        Assert.Equal((1, false), await Streak());
        server.Clock.Advance(TimeSpan.FromDays(1));
        // It is now the 25th: the 24th still counts and a new try is open.
        Assert.Equal((1, true), await Streak());
        server.Clock.Advance(TimeSpan.FromHours(11.9));
        // Issued at 23:54; posted after midnight, it counts for the day it was issued on.
        var late = await Json(await ServerFactory.Issue(client, token, new { board = "daily" }));
        // The clock now shows 00:14 on the 26th. The 25th has a game issued but no score, so the
        // streak reads 0 for the moment.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal((0, true), await Streak());
        Assert.Equal(201, (int)(await PlayToday(client, token, 30)).StatusCode);
        // The late post fills the gap after the 26th was already played, so the 24th, 25th and
        // 26th make 3. Streaks therefore cannot depend on posts arriving in the order of their
        // days.
        Assert.Equal(201, (int)(await PostDaily(client, token, late, 20)).StatusCode);
        Assert.Equal((3, false), await Streak());
        Assert.Equal(20, (await Json(await client.GetAsync("/v1/leaderboards/daily-2026-12-25"))).GetProperty("entries")[0].GetProperty("score").GetInt64());

        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal((3, true), await Streak());
        // On the 28th the 27th has been missed, so the streak falls to 0 and the next game starts
        // again at 1.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal((0, true), await Streak());
        Assert.Equal(201, (int)(await PlayToday(client, token, 1)).StatusCode);
        Assert.Equal((1, false), await Streak());
    }

    /// <summary>
    /// With three days kept, the 24th, 23rd and 22nd can be read even without scores. The 21st is
    /// too old, the 25th has not begun, and a month 13 or a year of two digits is no date.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/daily-2026-12-24", 200)]
    [InlineData("/v1/leaderboards/daily-2026-12-22", 200)]
    [InlineData("/v1/leaderboards/daily-2026-12-21", 404)]
    [InlineData("/v1/leaderboards/daily-2026-12-25", 404)]
    [InlineData("/v1/leaderboards/daily-2026-13-01", 404)]
    [InlineData("/v1/leaderboards/daily-26-12-24", 404)]
    [InlineData("/v1/leaderboards/daily-2026-12-21/players/1", 404)]
    public async Task The_kept_days_boards_are_read_as_the_others_and_no_other_day(string path, int status)
    {
        using var server = new ServerFactory(s => s.DailyDays = 3);

        Assert.Equal(status, (int)(await server.CreateClient().GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task A_starting_server_drops_the_days_past_the_kept_ones_by_itself()
    {
        using var server = new ServerFactory(s => s.DailyDays = 2);
        // Fills the store and closes it before the server's services are first asked for, so the
        // old day is already there when the server starts.
        await using (var before = SqliteLeaderboardStore.Open(server.DataDir))
        {
            var ann = await before.AddPlayerAsync("Ann", [1]);
            await before.SubmitAsync("daily-2026-12-22", ann!.Value, 10, server.Clock.GetUtcNow());
            await before.SubmitAsync("daily-2026-12-23", ann.Value, 20, server.Clock.GetUtcNow());
        }
        var store = server.Services.GetRequiredService<ILeaderboardStore>();

        // The dropping runs in the background, so the test looks again every 50 ms for up to about
        // five seconds and stops as soon as the board is empty.
        for (var wait = 0; wait < 100 && (await store.TopAsync("daily-2026-12-22", 1)).Count > 0; wait++) await Task.Delay(50);

        Assert.Empty(await store.TopAsync("daily-2026-12-22", 1));
        Assert.Single(await store.TopAsync("daily-2026-12-23", 1));
    }

    [Fact]
    public async Task The_boards_of_days_past_the_kept_ones_are_dropped_from_the_store_and_the_streak_stays()
    {
        using var server = new ServerFactory(s => s.DailyDays = 2);
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        var store = server.Services.GetRequiredService<ILeaderboardStore>();
        // Takes the server's own retention service to call it directly, so the test decides when
        // days are dropped.
        var retention = server.Services.GetServices<IHostedService>().OfType<DailyRetention>().Single();
        await PlayToday(client, token, 10);
        server.Clock.Advance(TimeSpan.FromDays(1));
        await PlayToday(client, token, 20);

        // On the 25th the two kept days are the 24th and 25th, so this first run must remove
        // nothing.
        await retention.DropAsync();
        Assert.Single(await store.TopAsync("daily-2026-12-24", 10));
        server.Clock.Advance(TimeSpan.FromDays(1));
        await retention.DropAsync();

        Assert.Empty(await store.TopAsync("daily-2026-12-24", 10));
        Assert.Single(await store.TopAsync("daily-2026-12-25", 10));
        // The streak still counts the 24th after its board is gone, so it must not be worked out
        // from the boards.
        Assert.Equal(2, (await Today(client, token)).GetProperty("streak").GetInt32());
    }
}
