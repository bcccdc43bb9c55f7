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
        RunAsync(Send(client, make), concurrency, duration);

    /// <summary>Runs <paramref name="once"/> (true when it succeeded) from <paramref name="concurrency"/> loops until
    /// <paramref name="duration"/> has passed.</summary>
    public static async Task<LoadResult> RunAsync(Func<Task<bool>> once, int concurrency, TimeSpan duration)
    {
        using var stop = new CancellationTokenSource(duration);
        return await RunUntilAsync(once, concurrency, stop.Token);
    }

    /// <summary>As <see cref="RunAsync(HttpClient, Func{HttpRequestMessage}, int, TimeSpan)"/>, until
    /// <paramref name="stop"/> is cancelled.</summary>
    public static Task<LoadResult> RunUntilAsync(HttpClient client, Func<HttpRequestMessage> make, int concurrency, CancellationToken stop) =>
        RunUntilAsync(Send(client, make), concurrency, stop);

    /// <summary>The figures of requests that took <paramref name="latencies"/> (in ms) over <paramref name="elapsed"/>.</summary>
    public static LoadResult Result(IEnumerable<double> latencies, long failures, TimeSpan elapsed)
    {
        var all = latencies.Order().ToArray();
        return new LoadResult(all.Length, failures, all.Length / elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static async Task<LoadResult> RunUntilAsync(Func<Task<bool>> once, int concurrency, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var loops = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<double>();
            var failures = 0L;
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                if (await once()) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else failures++;
            }
            return (latencies, failures);
        })).ToArray();
        var results = await Task.WhenAll(loops);
        return Result(results.SelectMany(r => r.latencies), results.Sum(r => r.failures), clock.Elapsed);
    }

    private static Func<Task<bool>> Send(HttpClient client, Func<HttpRequestMessage> make) => async () =>
    {
        using var request = make();
        using var response = await client.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    };

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
