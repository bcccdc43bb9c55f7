namespace Twinlink.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

public static class LogLevelText
{
    /// <summary>The level as it appears in log lines and script answers: "info" or "error".</summary>
    public static string ToText(this LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Error => "error",
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, null),
    };
}
