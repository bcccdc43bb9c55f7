using System.Diagnostics;
using System.Globalization;
using System.Text;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Raylib;

/// <summary>Where a drawn frame's time goes, phase by phase: off unless the environment variable
/// <see cref="Variable"/> is <c>1</c>. Then the GL is made to finish its work at every mark (the software renderer
/// otherwise draws on its own threads long after the call that asked), and each frame that is shown logs one line:
/// for each phase the wall milliseconds and the CPU milliseconds of the whole process (every thread) it took.</summary>
internal static unsafe class FrameMarks
{
    public const string Variable = "TWINLINK_FRAME_MARKS";

    public static bool On { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    private static readonly StringBuilder Line = new();
    private static long _at;
    private static TimeSpan _cpu;

    /// <summary>Starts a frame's marks: what comes before is not counted.</summary>
    public static void Start()
    {
        if (!On) return;
        Line.Clear();
        Take();
    }

    /// <summary>Ends the phase <paramref name="phase"/> now, once the GL has done what it was asked.</summary>
    public static void Note(string phase)
    {
        if (!On) return;
        var (wall, cpu) = Take();
        Line.Append(CultureInfo.InvariantCulture, $" {phase} {wall:F1}/{cpu:F1}");
    }

    /// <summary>Logs the frame's line, if it has any phase.</summary>
    public static void Report(Log log)
    {
        if (!On || Line.Length == 0) return;
        log.Info($"Frame marks (wall/CPU ms):{Line}");
        Line.Clear();
    }

    private static (double Wall, double Cpu) Take()
    {
        if (GlCalls.Finish != null) GlCalls.Finish();
        var (at, cpu) = (Stopwatch.GetTimestamp(), Environment.CpuUsage.TotalTime);
        var taken = (Stopwatch.GetElapsedTime(_at, at).TotalMilliseconds, (cpu - _cpu).TotalMilliseconds);
        (_at, _cpu) = (at, cpu);
        return taken;
    }
}
