using System.Runtime.InteropServices;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Window.Tests;

/// <summary>A small hidden window of this process on the tests' display, for the backend's parts that need a GL
/// context, with a log whose lines the test can read; closed again when disposed.</summary>
internal sealed class HiddenWindow : IDisposable
{
    public HiddenWindow(string display, string title)
    {
        UseDisplay(display);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // A display that turned a try away is noted in the log; the tests read only what comes after.
        Assert.True(WindowOpening.Open(320, 180, title, ConfigFlags.HiddenWindow, Log));
        Log.AddSink(Lines);
    }

    public Log Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public void Dispose() => RL.CloseWindow();

    /// <summary>Points the window library at <paramref name="display"/>: it reads the display from the process's own
    /// environment, which .NET's copy does not reach.</summary>
    public static void UseDisplay(string display) => SetEnv("DISPLAY", display, 1);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
