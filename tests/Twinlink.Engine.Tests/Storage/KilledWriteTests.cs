/*
 * Repeats a crash experiment on one store file: each trial starts the writer process, kills it
 * after a random delay and opens what is left. The trials share one folder, so each begins with
 * whatever the one before left behind. RunWriterAndKill returns the last announced number, which
 * Check uses as the lower bound for what the file must hold. Failures are collected and asserted
 * once at the end, so one message carries the seed and the failed trials.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Twinlink.Engine.Tests.Storage;

/// <summary>
/// Kills a process that keeps rewriting the store (Twinlink.Engine.StoreWriter) at random moments, then checks that
/// the file left behind loads cleanly and holds at least the last value the writer announced before the kill.
/// A few trials by default; <c>TWINLINK_STRESS=long</c> runs many, <c>TWINLINK_STRESS_SEED=N</c> replays the kill
/// moments of seed N.
/// </summary>
[Trait("Category", "Stress")]
public sealed class KilledWriteTests(ITestOutputHelper output) : IDisposable
{
    private const int ShortTrials = 6;
    private const int LongTrials = 200;
    private const double LongestDelayMs = 250;

    private readonly StoreFolder store = new();

    public void Dispose() => store.Dispose();

    [Fact]
    public async Task AWriterKilledAtAnyMomentLeavesAReadableStoreWithTheLastAnnouncedValue()
    {
        var trials = Environment.GetEnvironmentVariable("TWINLINK_STRESS") == "long" ? LongTrials : ShortTrials;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("TWINLINK_STRESS_SEED"), out var given) ? given : Random.Shared.Next();
        output.WriteLine($"seed {seed}, {trials} trials");
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var announcements = new List<int>();
        var ahead = 0;
        for (var trial = 0; trial < trials; trial++)
        {
            // One draw per trial, from 0 to just under 250 ms, so a seed fixes the delays in
            // order, though not the exact point in a write that a kill hits.
            var delayMs = random.NextDouble() * LongestDelayMs;
            var (announced, writerErrors) = await RunWriterAndKill(TimeSpan.FromMilliseconds(delayMs));
            announcements.Add(announced);
            var stored = Check(announced, writerErrors, out var problem);
            if (problem is not null)
            {
                failures.Add($"trial {trial} (killed {delayMs:F1} ms after the first write, {announced} announced): {problem}");
                store.RemoveAllButTheStore();
            }
            else if (stored > announced)
            {
                // No failure: the kill can fall between a save and its announcement, for example
                // with payload 8 stored and 7 announced.
                ahead++;
            }
        }

        output.WriteLine($"{trials} trials, {failures.Count} failures, {clock.Elapsed.TotalSeconds:F1} s; "
            + $"kills after {announcements.Min()} to {announcements.Max()} announced writes; "
            + $"{ahead} stores held a write saved but not yet announced");
        failures.ForEach(output.WriteLine);
        Assert.True(failures.Count == 0, $"seed {seed}: {string.Join("; ", failures)}");
    }

    /// <summary>Opens the store left behind; returns the number of the payload it holds and says what is wrong, if anything.</summary>
    private int Check(int announced, string writerErrors, out string? problem)
    {
        var prefs = store.Open();
        var payload = prefs.GetString("payload");
        // "12:mmm" gives 12. Without a colon IndexOf returns -1, Max makes the span empty, parsing
        // fails and the result is -1.
        var stored = int.TryParse(payload.AsSpan(0, Math.Max(0, payload.IndexOf(':'))), out var n) ? n : -1;
        var count = prefs.GetInt("count", -1);
        // The first arm that fits names the problem. Count may trail the payload by one, as when a
        // kill falls between the two saves: payload 5 goes with count 5 or 4, and payload 0 with a
        // missing count, read as -1.
        problem = (writerErrors, store.Sink.Drain(), store.FileNames) switch
        {
            ({ Length: > 0 }, _, _) => $"the writer reported {writerErrors}",
            (_, { Count: > 0 } log, _) => $"opening logged {string.Join("; ", log.Select(e => e.Text))}",
            (_, _, not ["prefs.json"]) => $"files left: {string.Join(", ", store.FileNames)}",
            _ when stored < 0 || payload != Payload(stored) => $"the payload is {payload[..Math.Min(payload.Length, 40)]}…",
            _ when stored < announced => $"payload {stored} is older than the announced {announced}",
            _ when count != stored && count != stored - 1 => $"count {count} does not go with payload {stored}",
            _ => null,
        };
        return stored;
    }

    /// <summary>
    /// The text follows wholly from n, so a cut or mixed payload cannot match: 8 gives "8:" and
    /// 125,000 times 'i'. The writer must build it the same way.
    /// </summary>
    private static string Payload(int n) => $"{n}:{new string((char)('a' + (n % 26)), 100_000 + (n % 7 * 25_000))}";

    /// <summary>
    /// Starts the writer, waits until it has saved once, kills it after <paramref name="delay"/>; returns the last save
    /// it announced and what it wrote on standard error.
    /// </summary>
    private async Task<(int Announced, string Errors)> RunWriterAndKill(TimeSpan delay)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Twinlink.Engine.StoreWriter.dll"));
        start.ArgumentList.Add(store.FilePath);
        using var writer = Process.Start(start)!;
        // Reading starts at once, so that a full error pipe cannot stall the writer.
        var errors = writer.StandardError.ReadToEndAsync();
        var announced = 0;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var first = await writer.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(first == "written 0", $"writer did not start: {first} {(writer.HasExited ? await errors : "")}");
            // Reads to the end of the output, so lines still in the pipe at the kill count too;
            // the result is final only once this task has been awaited.
            var reading = Task.Run(async () =>
            {
                while (await writer.StandardOutput.ReadLineAsync() is { } line)
                {
                    announced = int.Parse(line.AsSpan("written ".Length));
                }
            });
            await Task.Delay(delay);
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync(timeout.Token);
            await reading.WaitAsync(timeout.Token);
        }
        finally
        {
            // True only when something above threw, such as a timeout; disposing a Process does
            // not end it.
            if (!writer.HasExited)
            {
                writer.Kill(entireProcessTree: true);
            }
        }

        return (announced, await errors);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
