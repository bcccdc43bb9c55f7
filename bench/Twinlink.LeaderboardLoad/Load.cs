using System.Diagnostics;

namespace Twinlink.LeaderboardLoad;

/// <summary>What one timed run of one kind of request gave.</summary>
internal sealed record LoadResult(long Count, long Failures, double PerSecond, double P50, double P99);

internal static class Load
{
    /// <summary>Sends requests from <paramref name="concurrency"/> loops until <paramref name="duration"/> has passed;
    /// each loop waits for its answer before the next request. A request that does not succeed counts as a failure and
    /// is left out of the latencies.</summary>
    public static async Task<LoadResult> RunAsync(HttpClient client, Func<HttpRequestMessage> make, int concurrency, TimeSpan duration)
    {
        using var stop = new CancellationTokenSource(duration);
        return await RunUntilAsync(client, make, concurrency, stop.Token);
    }

    /// <summary>As <see cref="RunAsync"/>, until <paramref name="stop"/> is cancelled.</summary>
    public static async Task<LoadResult> RunUntilAsync(HttpClient client, Func<HttpRequestMessage> make, int concurrency, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var loops = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<double>();
            var failures = 0L;
            while (!stop.IsCancellationRequested)
            {
                using var request = make();
                var started = Stopwatch.GetTimestamp();
                using var response = await client.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                if (response.IsSuccessStatusCode) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else failures++;
            }
            return (latencies, failures);
        })).ToArray();
        var results = await Task.WhenAll(loops);
        return Result(results.SelectMany(r => r.latencies), results.Sum(r => r.failures), clock.Elapsed);
    }

    /// <summary>The figures of requests that took <paramref name="latencies"/> (in ms) over <paramref name="elapsed"/>.</summary>
    public static LoadResult Result(IEnumerable<double> latencies, long failures, TimeSpan elapsed)
    {
        var all = latencies.Order().ToArray();
        return new LoadResult(all.Length, failures, all.Length / elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
