using System.Diagnostics;

namespace Twinlink.Engine.Tests.Storage;

/// <summary>
/// Kills a process that keeps rewriting the store (Twinlink.Engine.StoreWriter) at random moments,
/// then checks that the file left behind loads cleanly and holds one of the values written.
/// </summary>
public sealed class KilledWriteTests : IDisposable
{
    private readonly StoreFolder store = new();

    public void Dispose() => store.Dispose();

    [Fact]
    public async Task AWriteKilledHalfWayLeavesTheOldOrTheNewFile()
    {
        var random = new Random();
        for (var round = 0; round < 10; round++)
        {
            var written = await RunWriterAndKill(TimeSpan.FromMilliseconds(random.Next(0, 250)));

            var prefs = store.Open();

            Assert.Empty(store.Errors);
            Assert.DoesNotContain(store.FileNames, f => f != "prefs.json");
            var payload = prefs.GetString("payload");
            var colon = payload.IndexOf(':');
            var n = int.Parse(payload.AsSpan(0, colon));
            Assert.Equal(Payload(n), payload);
            Assert.InRange(prefs.GetInt("count", -1), n - 1, n);
            Assert.InRange(n, written, int.MaxValue);
        }
    }

    private static string Payload(int n) => $"{n}:{new string((char)('a' + (n % 26)), 100_000 + (n % 7 * 25_000))}";

    /// <summary>Starts the writer, waits until it has saved at least once, kills it after <paramref name="delay"/>; returns the last save it reported.</summary>
    private async Task<int> RunWriterAndKill(TimeSpan delay)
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
        var errors = writer.StandardError.ReadToEndAsync();
        var reported = 0;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var first = await writer.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(first == "written 0", $"writer did not start: {first} {(writer.HasExited ? await errors : "")}");
            var reading = Task.Run(async () =>
            {
                while (await writer.StandardOutput.ReadLineAsync() is { } line)
                {
                    reported = int.Parse(line.AsSpan("written ".Length));
                }
            });
            await Task.Delay(delay);
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync();
            await reading;
        }
        finally
        {
            if (!writer.HasExited)
            {
                writer.Kill(entireProcessTree: true);
            }
        }

        Assert.Equal("", await errors);
        return reported;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
