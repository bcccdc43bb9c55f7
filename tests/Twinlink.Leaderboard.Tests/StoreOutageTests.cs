/*
 * Runs the leaderboard server against a real Redis, which a second connection pauses while one
 * score post waits in the verifier. The post and two reads must then answer 503 with a Retry-After
 * header. Once the pause is lifted, the same player posts twice more to show what the failed post
 * cost.
 */
using System.Net.Http.Json;
using StackExchange.Redis;

namespace Twinlink.Leaderboard.Tests;

/// <summary>A Redis that stops answering without closing its connections (paused with CLIENT PAUSE).</summary>
public sealed class StoreOutageTests(RedisServerFixture redis) : IClassFixture<RedisServerFixture>
{
    [SkippableFact]
    public async Task A_hung_store_answers_503_with_a_retry_time_logs_once_and_costs_the_player_no_post()
    {
        Needs.Met(redis.Missing);
        // With an allowance of one post per player, counting the failed post would turn the later
        // 201 into a 429.
        using var server = new ServerFactory(s => s.ScorePostsPerPlayer = 1, store: redis.Redis!.Address.ToString(), anyGame: true);
        var client = server.CreateClient();
        var (id, token) = await server.Register(client, "Ann");
        await using var admin = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Redis.Address.Port},allowAdmin=true");

        // The post is checked before the pause and meets it when it writes its score.
        var post = ServerFactory.Post(client, token, new { board = "classical", replay = "hold" });
        Assert.True(await server.Verifier.Holding.WaitAsync(TimeSpan.FromSeconds(10)));
        // ALL holds back reads as well as writes, for 4000 ms unless lifted earlier.
        await admin.GetDatabase().ExecuteAsync("CLIENT", "PAUSE", 4000, "ALL");
        server.Verifier.Release(1);
        var reads = new[] { client.GetAsync("/v1/leaderboards/classical"), client.GetAsync($"/v1/leaderboards/classical/players/{id}") };

        foreach (var answer in (await Task.WhenAll(reads)).Append(await post))
        {
            Assert.Equal(503, (int)answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
        }
        // Three requests fail, yet exactly one line may report it, and no line may carry a stack
        // trace.
        Assert.Single(server.Logs, line => line.Contains("store cannot be reached", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs, line => line.Contains("   at ", StringComparison.Ordinal));

        await admin.GetDatabase().ExecuteAsync("CLIENT", "UNPAUSE");
        // The 201 uses up the allowance, so the 429 after it shows that the limit still works.
        Assert.Equal(201, (int)(await ServerFactory.Post(client, token, new { board = "classical", replay = "classical 10" })).StatusCode);
        Assert.Equal(429, (int)(await ServerFactory.Post(client, token, new { board = "classical", replay = "classical 20" })).StatusCode);
        Assert.Equal(10, (await (await client.GetAsync("/v1/leaderboards/classical")).Content.ReadFromJsonAsync<System.Text.Json.JsonElement>())
            .GetProperty("entries")[0].GetProperty("score").GetInt64());
    }
}
