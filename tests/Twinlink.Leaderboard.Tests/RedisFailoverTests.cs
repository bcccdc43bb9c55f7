using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;

namespace Twinlink.Leaderboard.Tests;

/// <summary>The server on a cluster whose master of the classical board is killed in the middle of a burst of posts,
/// and whose replica of it takes over.</summary>
public sealed class RedisFailoverTests(RedisClusterFixture cluster) : IClassFixture<RedisClusterFixture>
{
    private const int Players = 40, Posts = 2000, Loops = 16, KillAfter = 500;

    [SkippableFact]
    public async Task Every_score_answered_201_survives_its_master_killed_in_a_burst_and_ranks_stay_whole()
    {
        Needs.Met(cluster.Missing);
        var nodes = cluster.Cluster!;
        using var server = new ServerFactory(s =>
        {
            s.TopCacheMilliseconds = 0;
            s.ScorePostsPerAddress = s.NameChangesPerAddress = int.MaxValue;
            s.ReplayStepsPerPlayer = s.ReplayStepsPerAddress = long.MaxValue;
        }, store: nodes.Configuration);
        var client = server.CreateClient();
        var players = new List<(string Id, string Token)>();
        for (var i = 0; i < Players; i++) players.Add(await server.Register(client, $"player{i}"));
        var master = nodes.MasterOf("tl:{board:classical}:order");
        var replica = nodes.ReplicaOf(master);

        // Each post has a score of its own, so a best tells which post it came from.
        var answers = new ConcurrentQueue<(int Score, string Player, int Issue, int Post, bool RetryAfter)>();
        var next = 0;
        await Task.WhenAll(Enumerable.Range(0, Loops).Select(loop => Task.Run(async () =>
        {
            for (var score = Interlocked.Increment(ref next); score <= Posts; score = Interlocked.Increment(ref next))
            {
                if (score == KillAfter) master.Kill();
                var (id, token) = players[score % Players];
                var issue = await ServerFactory.Issue(client, token, new { board = "classical" });
                var post = 0;
                var retry = issue.Headers.RetryAfter is not null;
                if (issue.StatusCode == System.Net.HttpStatusCode.Created)
                {
                    var game = await issue.Content.ReadFromJsonAsync<JsonElement>();
                    var answer = await ServerFactory.Post(client, token, new
                    {
                        board = "classical",
                        replay = $"classical {score} {game.GetProperty("game").GetString()} {game.GetProperty("seed").GetInt32()}",
                    });
                    post = (int)answer.StatusCode;
                    retry = answer.Headers.RetryAfter is not null;
                }
                answers.Enqueue((score, id, (int)issue.StatusCode, post, retry));
                // A client told the store is away waits before it tries again (here a tenth of a second, not five).
                if (post != 201) await Task.Delay(100);
            }
        })));

        nodes.WaitForMaster(replica);
        var all = answers.ToList();
        Assert.All(all, a => Assert.True(a is (_, _, 201, 201, _) or (_, _, 201, 503, true) or (_, _, 503, 0, true), $"answered {a}"));
        Assert.Contains(all, a => a.Issue == 503 || a.Post == 503);
        Assert.All(all.TakeLast(100), a => Assert.Equal(201, a.Post));

        var top = await client.GetFromJsonAsync<JsonElement>("/v1/leaderboards/classical?top=100");
        var entries = top.GetProperty("entries").EnumerateArray()
            .Select(e => (Rank: e.GetProperty("rank").GetInt64(), Player: e.GetProperty("player").GetString()!, Score: e.GetProperty("score").GetInt64()))
            .ToList();
        Assert.Equal(Enumerable.Range(1, entries.Count).Select(r => (long)r), entries.Select(e => e.Rank));
        Assert.Equal(entries.OrderByDescending(e => e.Score), entries);
        foreach (var (id, _) in players)
        {
            var taken = all.Where(a => a.Player == id && a.Post == 201).Select(a => a.Score).DefaultIfEmpty(0).Max();
            if (taken == 0) continue;
            var entry = entries.Single(e => e.Player == id);
            Assert.True(entry.Score >= taken, $"player {id} answered 201 for {taken} but holds {entry.Score}");
            // A post answered 503 may still have been kept; a best is always one that was posted.
            Assert.Contains(all, a => a.Player == id && a.Score == entry.Score && a.Issue == 201);
            var around = await client.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/classical/players/{id}");
            Assert.Equal(entry.Rank, around.GetProperty("entry").GetProperty("rank").GetInt64());
        }
    }
}

/// <summary>A score is answered 201 only once a replica of its board's master holds it too.</summary>
public sealed class RedisReplicaWaitTests(RedisClusterFixture cluster) : IClassFixture<RedisClusterFixture>
{
    [SkippableFact]
    public async Task A_post_whose_replica_does_not_take_it_is_answered_503_and_the_next_is_kept()
    {
        Needs.Met(cluster.Missing);
        var nodes = cluster.Cluster!;
        using var server = new ServerFactory(s => s.TopCacheMilliseconds = 0, store: nodes.Configuration);
        var client = server.CreateClient();
        var (id, token) = await server.Register(client, "Ann");
        var held = await server.Issued(client, token, "classical", 10);
        var replica = nodes.ReplicaOf(nodes.MasterOf("tl:{board:classical}:order"));

        replica.Freeze();
        HttpResponseMessage unheld;
        try
        {
            unheld = await ServerFactory.Post(client, token, new { board = "classical", replay = held });
        }
        finally
        {
            replica.Thaw();
        }

        Assert.Equal(503, (int)unheld.StatusCode);
        Assert.NotNull(unheld.Headers.RetryAfter);
        var kept = await ServerFactory.Post(client, token, new { board = "classical", replay = await server.Issued(client, token, "classical", 20) });
        Assert.Equal(201, (int)kept.StatusCode);
        var around = await client.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/classical/players/{id}");
        Assert.Equal(20, around.GetProperty("entry").GetProperty("score").GetInt64());
    }
}

/// <summary>What a cluster answers in a failover is an outage (503, try again); an answer that the keys are in several
/// slots or on another node is a fault of this server, which must not pass for one.</summary>
public sealed class ClusterAnswerTests
{
    [Theory]
    [InlineData("CLUSTERDOWN The cluster is down", true)]
    [InlineData("TRYAGAIN Multiple keys request during rehashing of slot", true)]
    [InlineData("LOADING Redis is loading the dataset in memory", true)]
    [InlineData("CROSSSLOT Keys in request don't hash to the same slot", false)]
    [InlineData("MOVED 3999 127.0.0.1:6381", false)]
    [InlineData("ASK 3999 127.0.0.1:6381", false)]
    public void A_cluster_answer_is_an_outage_unless_it_names_other_slots(string answer, bool outage) =>
        Assert.Equal(outage, Api.StoreFaults.IsStoreFault(
            new StackExchange.Redis.RedisServerException(StackExchange.Redis.RedisErrorKind.Unknown, StackExchange.Redis.CommandFlags.None, answer)));
}
