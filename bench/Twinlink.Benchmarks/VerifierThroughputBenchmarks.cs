using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Options;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Benchmarks;

/// <summary>One-level classical posts checked by the server's verifier on every core at once, as its workers check
/// them: the time of one post is the time of the batch over its posts, so posts a second are one over it.</summary>
[MemoryDiagnoser]
public class VerifierThroughputBenchmarks
{
    private const int Posts = 4096;
    private readonly GameReplayVerifier _verifier = new(Options.Create(new LeaderboardSettings()));
    private string _replay = null!;

    [GlobalSetup]
    public void Setup() => _replay = ReplayBenchmarks.OneLevelGame(30);

    [Benchmark(OperationsPerInvoke = Posts)]
    public void CheckOneLevelPostsOnEveryCore() =>
        Parallel.For(0, Posts, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            _ => _verifier.Verify(_replay, CancellationToken.None));
}
