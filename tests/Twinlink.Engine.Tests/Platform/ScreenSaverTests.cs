/*
 * Runs DesktopPlatform against a private dbus-daemon, with or without a FakeScreenSaver on it, and
 * against no bus at all. StartBus gives the address, FakeScreenSaver.Start claims the service's
 * name there, and Platform builds the object under test with or without planted helper scripts.
 * Tests set SleepTimeout and then wait on Settled before looking at the results, because the
 * request is carried out in the background. The outcome is read from the log sink, the helper's
 * marker file and the calls the fake recorded.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.Versioning;
using Tmds.DBus.Protocol;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Platform;

namespace Twinlink.Engine.Tests.Platform;

/// <summary>Keeping the screen awake during play: through the screen saver service on the session bus, given back on
/// a pause and at the end; the idle inhibitor helper when there is no bus or no service on it; one log line saying
/// which, or that neither was there. The bus is a private one with a screen saver of the test's own.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class ScreenSaverTests : IDisposable
{
    /// <summary>
    /// The number the fake hands out for Inhibit; the same one must come back with UnInhibit.
    /// </summary>
    private const uint Cookie = 41;
    private readonly string _root = Directory.CreateTempSubdirectory("twinlink-screensaver-").FullName;
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();
    /// <summary>
    /// Stays null in tests that start no bus, which is why Dispose checks for it.
    /// </summary>
    private Process? _daemon;

    public ScreenSaverTests() => _log.AddSink(_sink);

    public void Dispose()
    {
        // The daemon runs until it is killed, so it must be ended here even when a test failed
        // halfway. Kill is skipped when it has already exited.
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    public enum Bus { None, WithoutService, WithService }

    [SkippableTheory]
    [InlineData(Bus.WithService, true, "through the session bus's screen saver service")]
    [InlineData(Bus.WithService, false, "through the session bus's screen saver service")]
    [InlineData(Bus.WithoutService, true, "by systemd-inhibit: the session bus's screen saver service cannot be asked")]
    [InlineData(Bus.None, true, "by systemd-inhibit: there is no session bus")]
    [InlineData(Bus.None, false, "Nothing keeps the screen awake during play")]
    public void The_bus_comes_first_then_the_helper_then_play_goes_on_without(Bus bus, bool helper, string line)
    {
        Needs.Met(OperatingSystem.IsLinux() ? null : "the idle inhibitor helper is for Linux");
        var address = bus == Bus.None ? null : StartBus();
        using var service = bus == Bus.WithService ? FakeScreenSaver.Start(address!) : null;
        var marker = Path.Combine(_root, "helper-ran");

        using (var platform = Platform(address, helper ? marker : null))
        {
            // Play, pause and play again: the second start must not log the chosen way a second
            // time, as the single line expected below shows.
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            platform.Settled.Wait();
            platform.SleepTimeout = SleepTimeout.SystemSetting;
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            platform.Settled.Wait();
        }

        var lines = _sink.Entries.Select(e => e.Text).Where(t => t.Contains("awake")).ToList();
        Assert.Contains(line, Assert.Single(lines));
        // The helper is available in one of the service cases, yet it must stay unused while the
        // bus does the work.
        if (service is not null) Assert.False(File.Exists(marker), "the helper ran beside the bus");
    }

    [SkippableFact]
    public void The_inhibition_is_asked_in_play_given_back_on_a_pause_and_at_the_end()
    {
        using var service = FakeScreenSaver.Start(StartBus());
        using (var platform = Platform(service.Address, helperMarker: null))
        {
            // Setting the same value twice must ask for one inhibition, not two; a second one
            // would show up in the calls below.
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            platform.Settled.Wait();
            Assert.Equal(["Inhibit Test A game is in play"], service.Calls);
            platform.SleepTimeout = SleepTimeout.SystemSetting;
            platform.Settled.Wait();
            Assert.Equal(["Inhibit Test A game is in play", $"UnInhibit {Cookie}"], service.Calls);
            platform.SleepTimeout = SleepTimeout.NeverSleep;
            platform.Settled.Wait();
        }
        // The calls are read after the platform is disposed but while the service still lives: the
        // last UnInhibit comes from that disposal.
        Assert.Equal(["Inhibit Test A game is in play", $"UnInhibit {Cookie}", "Inhibit Test A game is in play",
            $"UnInhibit {Cookie}"], service.Calls);
    }

    /// <summary>
    /// The search path holds nothing but the bin folder, so without a marker no helper can be found
    /// even on a machine that has systemd-inhibit installed.
    /// </summary>
    private DesktopPlatform Platform(string? busAddress, string? helperMarker)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        if (helperMarker is not null)
        {
            // The fifth and sixth arguments are the sleep program and its duration, so this relies
            // on four options coming before them. With exec the script turns into that command and
            // keeps running as the real inhibitor would, instead of ending at once.
            HelperProgramsTests.Plant(bin, "systemd-inhibit", $"echo > '{helperMarker}'; exec \"$5\" \"$6\"");
            HelperProgramsTests.Plant(bin, "sleep", "exec /bin/sleep \"$@\"");
        }
        return new DesktopPlatform(_log, new HelperPrograms(bin, _root, _root), "Test", busAddress);
    }

    // A private session bus; its address.
    private string StartBus()
    {
        var daemon = new HelperPrograms(Environment.GetEnvironmentVariable("PATH"), _root, _root).Find("dbus-daemon");
        // A machine without the daemon skips the test with this reason instead of failing it.
        Needs.Met(daemon is null ? "dbus-daemon is not installed" : null);
        // With --nofork the daemon stays the very process started here, so Dispose can kill it.
        // The last argument makes it print its address on standard output, where the next step
        // reads it.
        _daemon = Process.Start(new ProcessStartInfo(daemon!)
        {
            ArgumentList = { "--session", "--nofork", "--print-address=1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var address = _daemon.StandardOutput.ReadLineAsync();
        // Ten seconds are allowed for the address. A daemon that ends without printing one closes
        // its output, which reads as null and fails here too.
        Assert.True(address.Wait(TimeSpan.FromSeconds(10)) && !string.IsNullOrEmpty(address.Result),
            "the private bus did not start");
        return address.Result!;
    }

    /// <summary>A screen saver service on the bus: it answers Inhibit with <see cref="Cookie"/> and takes UnInhibit,
    /// and keeps every call it had, in order.</summary>
    private sealed class FakeScreenSaver : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        /// <summary>
        /// Calls arrive on the connection's own threads while the test reads them, hence a
        /// concurrent queue; Calls hands out a copy of it.
        /// </summary>
        private readonly ConcurrentQueue<string> _calls = new();

        private FakeScreenSaver(string address)
        {
            Address = address;
            _connection = new DBusConnection(address);
        }

        public string Address { get; }
        public string Path => ScreenSaverBus.ObjectPath;
        public bool HandlesChildPaths => false;
        public string[] Calls => [.. _calls];

        /// <summary>
        /// The name is requested last: a client that finds the service on the bus then meets a
        /// handler that is already in place.
        /// </summary>
        public static FakeScreenSaver Start(string address)
        {
            var service = new FakeScreenSaver(address);
            service._connection.ConnectAsync().AsTask().Wait();
            service._connection.AddMethodHandler(service);
            service._connection.RequestNameAsync(ScreenSaverBus.Service).Wait();
            return service;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var body = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                    // The reader moves forward with each read and the holes are filled from left
                    // to right, so the program's name comes out first and the reason second, in
                    // the order they were sent.
                    _calls.Enqueue($"Inhibit {body.ReadString()} {body.ReadString()}");
                    // "u" is the D-Bus signature for one unsigned 32-bit number, which must match
                    // what is written into the reply.
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32(Cookie);
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                case "UnInhibit":
                    _calls.Enqueue($"UnInhibit {body.ReadUInt32()}");
                    using (var writer = context.CreateReplyWriter(null))
                        context.Reply(writer.CreateMessage());
                    break;
                default:
                    // An error reply is still a reply, so a caller of some other method is not
                    // left waiting.
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }

        public void Dispose() => _connection.Dispose();
    }
}
