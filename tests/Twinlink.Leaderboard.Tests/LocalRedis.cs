/*
 * Runs a private redis-server process for tests. Find looks for the program, and Start launches it
 * in a temporary folder and polls the port with a PING until the server replies, so a caller only
 * ever receives an instance that is ready. The instance owns both the process and the folder, and
 * Dispose ends them in that order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Twinlink.Leaderboard.Testing;

/// <summary>A redis-server of our own on a free loopback port, keeping nothing on disk, in a temporary folder that
/// goes with it.</summary>
public sealed class LocalRedis : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private LocalRedis(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Address = new Uri($"redis://127.0.0.1:{port}");
    }

    /// <summary>redis://127.0.0.1:PORT</summary>
    public Uri Address { get; }

    /// <summary>The path of redis-server on $PATH, or null when none is installed.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "redis-server"))
        .FirstOrDefault(File.Exists);

    /// <summary>Starts the server and waits until it answers on its port.</summary>
    public static LocalRedis Start(string program)
    {
        var folder = Directory.CreateTempSubdirectory("twinlink-redis-").FullName;
        var port = FreePort();
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // The output is redirected, so something must read it: a full pipe would block the server.
        // The empty handlers discard each line.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new LocalRedis(process, folder, port);
        var deadline = Stopwatch.StartNew();
        while (!Answers(port))
        {
            // Stops early when the process has died, for instance because it could not bind the
            // port, rather than polling for the full ten seconds.
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(10))
            {
                redis.Dispose();
                throw new InvalidOperationException($"redis-server did not start on port {port}");
            }
            Thread.Sleep(50);
        }
        return redis;
    }

    public void Dispose()
    {
        // The process must be gone before its working folder is deleted.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. Disposing the listener on return frees it
        // for redis-server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[7];
            // A ready server answers "+PONG". An error reply starts with '-', so a server that
            // accepts connections but is still loading counts as not ready.
            return stream.Read(buffer) > 0 && buffer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            // A refused connection means the server is not listening yet, so Start tries again.
            return false;
        }
    }
}
