/*
 * Checks the daily challenge from recording to leaderboard, with real replays posted to a test
 * server over HTTP. The class fixture plays the day's game once, and the tests share that text.
 * Each post needs the id of a game issued to the posting player, so a test registers a player,
 * asks for a daily game, and then has the fixture write that id into the recording. One test
 * follows two accepted posts onto the board, and the other breaks the match between day and seed
 * and expects a refusal.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Twinlink.Game.Daily;
using Twinlink.Leaderboard.Testing;

namespace Twinlink.Leaderboard.Tests;

/// <summary>The daily game of 2026-12-24 (the test clock's day), recorded by the game with a dozen pairs taken; its
/// game line names the game "issued", for each post to put its own game in.</summary>
public sealed class RecordedDailyGame
{
    public static readonly DateOnly Day = new(2026, 12, 24);

    /// <summary>
    /// Playing the game is the slow part, so it runs once when the fixture is built. The id
    /// "issued" only holds the place that For fills.
    /// </summary>
    public string Text { get; } = GameRecording.PlayDaily(Day, pairs: 12, game: "issued");

    /// <summary>The replay as the game of <paramref name="id"/>, with <paramref name="edit"/> applied to its header.</summary>
    public string For(string id, Func<string, string>? edit = null)
    {
        var lines = Text.Split('\n');
        lines[0] = edit?.Invoke(lines[0]) ?? lines[0];
        // The newlines on both sides make the match a whole line, so the text "game issued" inside
        // a longer line would be left alone.
        return string.Join('\n', lines).Replace("\ngame issued\n", $"\ngame {id}\n", StringComparison.Ordinal);
    }
}

/// <summary>Daily games checked by the game itself, as the server checks every post.</summary>
public sealed class DailyReplayTests(RecordedDailyGame game) : IClassFixture<RecordedDailyGame>
{
    private static async Task<(int Status, JsonElement Body)> Post(HttpClient client, string token, string board, string replay)
    {
        var response = await ServerFactory.Post(client, token, new { board, replay });
        return ((int)response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    [Fact]
    public async Task Two_players_play_the_same_days_game_and_rank_on_its_board()
    {
        using var server = new ServerFactory(gameVerifier: true);
        var client = server.CreateClient();
        var (ann, annToken) = await server.Register(client, "Ann");
        var (bob, bobToken) = await server.Register(client, "Bob");
        var annGame = await server.IssuedGame(client, annToken, "daily");
        var bobGame = await server.IssuedGame(client, bobToken, "daily");
        var board = DailyChallenge.Board(RecordedDailyGame.Day);

        var annPost = await Post(client, annToken, board, game.For(annGame.Id));
        var bobPost = await Post(client, bobToken, board, game.For(bobGame.Id));

        Assert.Equal((DailyChallenge.Seed(RecordedDailyGame.Day), DailyChallenge.Seed(RecordedDailyGame.Day)), (annGame.Seed, bobGame.Seed));
        Assert.Equal((201, 201), (annPost.Status, bobPost.Status));
        // Both posts carry the same play and so the same score; the tie goes to the earlier post,
        // which gives Ann rank 1 and Bob rank 2.
        Assert.Equal((1L, 2L), (annPost.Body.GetProperty("rank").GetInt64(), bobPost.Body.GetProperty("rank").GetInt64()));
        var top = (await client.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/{board}")).GetProperty("entries");
        Assert.Equal([ann, bob], top.EnumerateArray().Select(e => e.GetProperty("player").GetString()));
        Assert.True(top[0].GetProperty("score").GetInt64() > 0);
    }

    [Theory]
    [InlineData("another seed")]
    [InlineData("another day")]
    public async Task A_days_replay_with_a_seed_not_that_days_is_refused(string change)
    {
        using var server = new ServerFactory(gameVerifier: true);
        var client = server.CreateClient();
        var (_, token) = await server.Register(client, "Ann");
        var issued = await server.IssuedGame(client, token, "daily");
        var seed = DailyChallenge.Seed(RecordedDailyGame.Day).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The first case keeps the day and puts 12345 in place of its seed. The second moves both
        // header and posted board to the 23rd but keeps the seed of the 24th, so board and header
        // agree and the seed is what fails.
        var (board, replay) = change == "another seed"
            ? ("daily-2026-12-24", game.For(issued.Id, h => h.Replace(" " + seed, " 12345", StringComparison.Ordinal)))
            : ("daily-2026-12-23", game.For(issued.Id, h => h.Replace("daily-2026-12-24", "daily-2026-12-23", StringComparison.Ordinal)));

        var (status, body) = await Post(client, token, board, replay);

        Assert.Equal(422, status);
        Assert.Contains("not that day's seed", body.GetProperty("error").GetString());
    }
}
