using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Twinlink.Leaderboard.Testing;

/// <summary>A redis-server of our own on a free loopback port, keeping nothing on disk, in a temporary folder that
/// goes with it; with <c>tls</c> it takes only TLS on that port, and <c>extra</c> arguments set the rest (a
/// password, users, certificates).</summary>
public sealed class LocalRedis : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private LocalRedis(Process process, string folder, int port, bool tls)
    {
        _process = process;
        _folder = folder;
        Port = port;
        Address = new Uri($"{(tls ? "rediss" : "redis")}://127.0.0.1:{port}");
    }

    /// <summary>redis://127.0.0.1:PORT, or rediss://… with TLS.</summary>
    public Uri Address { get; }

    public int Port { get; }

    /// <summary>The path of redis-server on $PATH, or null when none is installed.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "redis-server"))
        .FirstOrDefault(File.Exists);

    /// <summary>Starts the server and waits until it says it takes connections.</summary>
    public static LocalRedis Start(string program, IEnumerable<string>? extra = null, bool tls = false)
    {
        var folder = Directory.CreateTempSubdirectory("twinlink-redis-").FullName;
        var port = FreePort();
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string[] listen = tls ? ["--port", "0", "--tls-port", port.ToString()] : ["--port", port.ToString()];
        foreach (var arg in listen.Concat(["--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder]).Concat(extra ?? []))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Not disposed: the output handler may still set it after the start.
        var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true) ready.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new LocalRedis(process, folder, port, tls);
        var deadline = Stopwatch.StartNew();
        while (!ready.Wait(50))
        {
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(10))
            {
                redis.Dispose();
                throw new InvalidOperationException($"redis-server did not start on port {port}");
            }
        }
        return redis;
    }

    /// <summary>True while the server runs.</summary>
    public bool Running => !_process.HasExited;

    /// <summary>Kills the server at once, as a crash would; its folder stays until <see cref="Dispose"/>.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(5000);
    }

    /// <summary>Stops the server where it is (SIGSTOP), as a machine that hangs: it neither answers nor closes its
    /// connections until <see cref="Thaw"/>.</summary>
    public void Freeze() => Signal("-STOP");

    /// <summary>Lets a frozen server go on (SIGCONT).</summary>
    public void Thaw() => Signal("-CONT");

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", [signal, _process.Id.ToString()]);
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill {signal} {_process.Id} failed");
    }

    /// <summary>A free port of 127.0.0.1 (free when asked).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
