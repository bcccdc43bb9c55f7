using Microsoft.Extensions.Logging.Abstractions;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Tests;

public sealed class VerificationPoolTests
{
    /// <summary>Answers every replay "BOARD SCORE" at once, from whichever worker takes it.</summary>
    private sealed class Instant : IReplayVerifier
    {
        public VerifiedReplay Verify(string replay, CancellationToken cancel) =>
            new(replay.Split(' ')[0], long.Parse(replay.Split(' ')[1]));
    }

    // Workers fall idle and are woken again and again while posts come from many threads at once, in both lanes: a
    // wake-up lost between a worker finding the queues empty and a post arriving would leave a post unanswered.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public async Task Every_job_is_answered_however_posts_and_idle_workers_meet(int workers)
    {
        var settings = new LeaderboardSettings { VerifyWorkers = workers, VerifyQueue = 100_000, CheapReplaySteps = 10 };
        using var pool = new VerificationPool(new Instant(), settings, NullLogger<VerificationPool>.Instance);

        var posts = Enumerable.Range(0, 8).Select(thread => Task.Run(async () =>
        {
            var answered = new List<long>();
            for (var i = 0; i < 2_000; i++)
            {
                var score = thread * 10_000L + i;
                var job = pool.TryVerify($"classical {score}", steps: i % 3 == 0 ? 1_000 : 1, CancellationToken.None);
                answered.Add((await job!).Score);
            }
            return answered;
        }));
        var scores = (await Task.WhenAll(posts).WaitAsync(TimeSpan.FromSeconds(60))).SelectMany(s => s);

        Assert.Equal(Enumerable.Range(0, 8).SelectMany(t => Enumerable.Range(0, 2_000).Select(i => t * 10_000L + i)), scores);
    }

    [Fact]
    public async Task Stopping_finishes_the_jobs_queued_and_takes_no_more()
    {
        var settings = new LeaderboardSettings { VerifyWorkers = 1, VerifyQueue = 10 };
        var pool = new VerificationPool(new Instant(), settings, NullLogger<VerificationPool>.Instance);
        var queued = Enumerable.Range(0, 10).Select(i => pool.TryVerify($"classical {i}", 1, CancellationToken.None)!).ToArray();

        pool.Dispose();

        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), (await Task.WhenAll(queued)).Select(r => r.Score));
        Assert.Null(pool.TryVerify("classical 1", 1, CancellationToken.None));
    }
}
