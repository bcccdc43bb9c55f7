using System.Runtime.InteropServices;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>Opens the window, again after one was closed in the same process, and again when the display turned the
/// first try away.
/// <para>Two things meet here. An X server under load now and then hangs up on a client the moment it connects, so
/// the window library's start fails; and raylib's <c>InitWindow</c> goes on to set up its GL state even then, calling
/// the GL entry points it looked up for the window before. Those point into the GL dispatch library, which the window
/// library unloads when it closes a window, so the call jumped into unmapped memory and ended the process. The GL
/// libraries are therefore loaded once here and kept for the life of the process: the old entry points stay mapped,
/// a call without a context goes to the dispatcher's no-op, and a failed start is closed and tried again.</para></summary>
internal static class WindowOpening
{
    /// <summary>Tries to open the window this many times, waiting <see cref="RetryPause"/> between them.</summary>
    public const int Attempts = 4;

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(50);

    // The vendor-neutral GLX library (which holds the dispatch library) and the older single GL library: the window
    // library loads the first of these it finds.
    private static readonly string[] GlLibraries = ["libGLX.so.0", "libGL.so.1"];

    private static readonly Lock Gate = new();
    private static bool _kept;

    /// <summary>Opens a window of <paramref name="width"/> × <paramref name="height"/> pixels with
    /// <paramref name="flags"/>; false, with a log line for every try, when the display refused each try.</summary>
    public static bool Open(int width, int height, string title, ConfigFlags flags, Log log)
    {
        KeepGlLoaded();
        for (var attempt = 1; ; attempt++)
        {
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
            if (RL.IsWindowReady()) return true;
            // Undoes the GL state raylib set up without a window, and whatever of the window library did start.
            RL.CloseWindow();
            if (attempt == Attempts)
            {
                log.Error($"The window did not open in {Attempts} tries.");
                return false;
            }
            log.Info($"The window did not open (try {attempt} of {Attempts}); trying again.");
            Thread.Sleep(RetryPause);
        }
    }

    private static void KeepGlLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (_kept) return;
            _kept = true;
            // The handle is never freed: that is the point.
            foreach (var name in GlLibraries)
                if (NativeLibrary.TryLoad(name, out _)) return;
        }
    }
}
