using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Twinlink.Leaderboard.Tests;

/// <summary>The server on Kestrel in this process, on a free port of 127.0.0.1, over SQLite in a temporary folder:
/// for what needs real connections (client addresses, shutdown).</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

    private RunningServer(string[] args, Action<IServiceCollection>? services)
    {
        App = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", _data.FullName, "--Logging:LogLevel:Default=Warning", .. args],
            services);
    }

    public WebApplication App { get; }

    public Uri Address => new(App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());

    public static async Task<RunningServer> StartAsync(string[] args, Action<IServiceCollection>? services = null)
    {
        var server = new RunningServer(args, services);
        await server.App.StartAsync();
        return server;
    }

    /// <summary>A client of 127.0.0.1 whose connections come from <paramref name="source"/>, a loopback address.</summary>
    public HttpClient Client(string source = "127.0.0.1") => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = new Uri($"http://127.0.0.1:{Address.Port}") };

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        _data.Delete(recursive: true);
    }
}

/// <summary>The server's own program, run as an operator runs it: <c>dotnet Twinlink.Leaderboard.dll</c> from the
/// test's output folder, with its own environment.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _out, _err;

    public ServerProcess(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Twinlink.Leaderboard.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        _process = Process.Start(start)!;
        _out = _process.StandardOutput.ReadToEndAsync();
        _err = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>Runs the program to its end: its exit code and what it wrote.</summary>
    public static async Task<(int Code, string Out, string Err)> RunAsync(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        using var process = new ServerProcess(args, environment);
        return await process.ExitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>Waits for the program to end by itself: its exit code and what it wrote.</summary>
    public async Task<(int Code, string Out, string Err)> ExitAsync(TimeSpan within)
    {
        using var wait = new CancellationTokenSource(within);
        await _process.WaitForExitAsync(wait.Token);
        return (_process.ExitCode, await _out, await _err);
    }

    /// <summary>Asks the program to stop as a service manager does, with SIGTERM.</summary>
    public void Terminate() => Assert.Equal(0, kill(_process.Id, 15));

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    /// <summary>A free port of 127.0.0.1 (free when asked).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // one call, no marshalling to generate
    private static extern int kill(int pid, int signal);
#pragma warning restore SYSLIB1054
}
