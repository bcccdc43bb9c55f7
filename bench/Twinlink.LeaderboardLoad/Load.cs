using System.Diagnostics;

namespace Twinlink.LeaderboardLoad;

/// <summary>What one timed run of one kind of request gave.</summary>
internal sealed record LoadResult(long Count, long Failures, double PerSecond, double P50, double P99);

internal static class Load
{
    /// <summary>Sends requests from <paramref name="concurrency"/> loops until <paramref name="duration"/> has passed;
    /// each loop waits for its answer before the next request. A request that does not succeed counts as a failure and
    /// is left out of the latencies.</summary>
    public static Task<LoadResult> RunAsync(HttpClient client, Func<HttpRequestMessage> make, int concurrency, TimeSpan duration) =>
        RunAsync(async () =>
        {
            using var request = make();
            using var response = await client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode;
        }, concurrency, duration);

    /// <summary>Runs <paramref name="once"/> (true when it succeeded) from <paramref name="concurrency"/> loops until
    /// <paramref name="duration"/> has passed.</summary>
    public static async Task<LoadResult> RunAsync(Func<Task<bool>> once, int concurrency, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        var loops = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<double>();
            var failures = 0L;
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                if (await once()) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else failures++;
            }
            return (latencies, failures);
        })).ToArray();
        var results = await Task.WhenAll(loops);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = results.SelectMany(r => r.latencies).Order().ToArray();
        return new LoadResult(all.Length, results.Sum(r => r.failures), all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
