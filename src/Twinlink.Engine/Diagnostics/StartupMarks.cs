using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Twinlink.Engine.Diagnostics;

/// <summary>Stopwatch marks from the program's entry to its first frame with content, with the methods the runtime
/// compiled in between (those the ahead-of-time image lacks), the time it spent compiling them, and the collections of
/// the young generation so far. Off unless the environment variable <see cref="Variable"/> is <c>1</c>: then
/// <see cref="Report"/> gives one line per mark, which the window host logs once its first frame with content is
/// shown.</summary>
public static class StartupMarks
{
    /// <summary>The environment variable that turns the marks on.</summary>
    public const string Variable = "TWINLINK_STARTUP_MARKS";

    private static readonly Lock Gate = new();
    private static readonly List<Mark> Marks = [];
    private static long _start;
    private static bool _reported;

    /// <summary>Whether marks are taken in this process.</summary>
    public static bool On { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    private readonly record struct Mark(string Name, long At, long Compiled, TimeSpan Compiling, int Thread,
        int Collections);

    /// <summary>Notes that <paramref name="name"/> is done, now; the first mark is the zero of the others. Marks after
    /// the report are not taken.</summary>
    public static void Note(string name)
    {
        if (!On || _reported) return;
        var mark = new Mark(name, Stopwatch.GetTimestamp(), JitInfo.GetCompiledMethodCount(currentThread: false),
            JitInfo.GetCompilationTime(currentThread: false), Environment.CurrentManagedThreadId,
            GC.CollectionCount(0));
        lock (Gate)
        {
            if (Marks.Count == 0) _start = mark.At;
            Marks.Add(mark);
        }
    }

    /// <summary>The marks so far, one line each, after a line for the runtime's own start: milliseconds since the first
    /// mark, the step since the mark before (on any thread), the methods compiled in that step with their compile
    /// time, and the collections so far; empty when the marks are off or were reported already.</summary>
    public static IReadOnlyList<string> Report()
    {
        if (!On) return [];
        lock (Gate)
        {
            if (_reported || Marks.Count == 0) return [];
            _reported = true;
            // The runtime's own start, before the first mark, from the process's start time (to the clock tick).
            var sinceProcess = DateTime.Now - Process.GetCurrentProcess().StartTime
                               - Stopwatch.GetElapsedTime(_start);
            var lines = new List<string>
            {
                string.Create(CultureInfo.InvariantCulture,
                    $"Start-up mark: process start to the first mark {sinceProcess.TotalMilliseconds:F0} ms (to a clock tick)"),
            };
            var (before, compiled, compiling) = (_start, Marks[0].Compiled, Marks[0].Compiling);
            foreach (var mark in Marks)
            {
                var line = new StringBuilder();
                line.Append(CultureInfo.InvariantCulture,
                    $"Start-up mark: {Stopwatch.GetElapsedTime(_start, mark.At).TotalMilliseconds,7:F1} ms ");
                line.Append(CultureInfo.InvariantCulture,
                    $"(+{Stopwatch.GetElapsedTime(before, mark.At).TotalMilliseconds,5:F1}) {mark.Name}");
                if (mark.Thread != Marks[0].Thread) line.Append(" [on a worker]");
                line.Append(CultureInfo.InvariantCulture,
                    $"; {mark.Compiled - compiled} methods compiled in {(mark.Compiling - compiling).TotalMilliseconds:F1} ms");
                line.Append(CultureInfo.InvariantCulture, $"; {mark.Collections} collections so far");
                lines.Add(line.ToString());
                (before, compiled, compiling) = (mark.At, mark.Compiled, mark.Compiling);
            }
            return lines;
        }
    }
}
