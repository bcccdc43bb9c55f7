using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Raylib;

/// <summary>Sends raylib's own warnings and errors to the game's log; everything else it would print (on standard
/// output, which belongs to the script driver) is dropped.</summary>
internal static unsafe class RaylibLog
{
    private static Log? _log;

    [ThreadStatic] private static bool _errorsOnly;

    public static void Attach(Log log)
    {
        _log = log;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Until the result is disposed, only raylib's errors raised on this thread reach the log.</summary>
    public static ErrorsOnlyScope ErrorsOnly()
    {
        _errorsOnly = true;
        return default;
    }

    public readonly struct ErrorsOnlyScope : IDisposable
    {
        public void Dispose() => _errorsOnly = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        if (_errorsOnly && level < (int)TraceLogLevel.Error) return;
        try
        {
            var message = $"raylib: {Logging.GetLogMessage((nint)text, (nint)args)}";
            if (level >= (int)TraceLogLevel.Error) _log?.Error(message);
            else _log?.Info(message);
        }
        catch (Exception)
        {
            // A native caller cannot take an exception; a lost warning is the lesser harm.
        }
    }
}
