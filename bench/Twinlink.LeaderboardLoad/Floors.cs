using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Twinlink.LeaderboardLoad;

/// <summary>What the same machine does with nothing of the server in the way, measured beside each kind of request:
/// a minimal API that answers a fixed body, the store's own calls without HTTP, and redis-benchmark on the same
/// redis-server. Each runs on loopback for a bounded time or count.</summary>
internal static class Floors
{
    /// <summary>A minimal API on a free loopback port whose every GET answers <paramref name="body"/> as JSON; its
    /// address.</summary>
    public static async Task<(WebApplication App, Uri Address)> StartFixedAnswerAsync(byte[] body)
    {
        var app = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]).Build();
        app.MapGet("/", () => Results.Bytes(body, "application/json; charset=utf-8"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return (app, new Uri(address));
    }

    /// <summary>redis-benchmark beside <paramref name="redisServer"/>, sending <paramref name="command"/>
    /// <paramref name="requests"/> times from <paramref name="clients"/> connections (<c>__rand_int__</c> in an
    /// argument becomes a number below 1,000,000); null when it is not installed or fails.</summary>
    public static LoadResult? RedisBenchmark(string redisServer, Uri address, int clients, int requests, params string[] command)
    {
        var program = Path.Combine(Path.GetDirectoryName(redisServer)!, "redis-benchmark");
        if (!File.Exists(program)) return null;
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-h", address.Host, "-p", address.Port.ToString(CultureInfo.InvariantCulture),
                     "-c", clients.ToString(CultureInfo.InvariantCulture), "-n", requests.ToString(CultureInfo.InvariantCulture),
                     "-r", "1000000", "--csv" }.Concat(command))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            return null;
        }
        // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms",
        // read from the end: the test's name is the command, which may hold commas.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        var fields = line?.Split(',').TakeLast(7).Select(f => f.Trim('"')).ToArray();
        if (fields is not { Length: 7 } || !double.TryParse(fields[0], CultureInfo.InvariantCulture, out var rate))
        {
            Console.Error.WriteLine($"redis-benchmark failed: {error.Result.Trim()} {output.Trim()}");
            return null;
        }
        return new LoadResult(requests, 0, rate, double.Parse(fields[3], CultureInfo.InvariantCulture),
            double.Parse(fields[5], CultureInfo.InvariantCulture));
    }
}
