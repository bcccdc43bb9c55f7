/*
 * Runs an Xvfb server as a child process: Start returns once the server has reported its display
 * number, and Dispose ends it.
 */
using System.Diagnostics;

namespace Twinlink.Measure;

/// <summary>A virtual display of its own, for measuring at a screen size other than the one in use.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static VirtualDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = Process.Start(start)!;
        // Drains the redirected error stream, since a full pipe would block the server.
        server.BeginErrorReadLine();
        // Blocks until Xvfb, which picks a free display itself, writes its number; null means its
        // output closed first.
        var number = server.StandardOutput.ReadLine()
                     ?? throw new InvalidOperationException("the virtual display did not start");
        return new VirtualDisplay(server, $":{number.Trim()}");
    }

    public void Dispose()
    {
        // Process.Dispose only releases the handle, so the server is killed first.
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
