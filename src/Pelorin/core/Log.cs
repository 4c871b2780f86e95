namespace Pelorin.Core;

public enum LogLevel
{
    VERBOSE = 0,
    DEBUG = 1,
    ERROR = 2,
}

/// <summary>A back end of the <see cref="Log"/> facade.</summary>
public interface ILogger
{
    void AddToLog(LogLevel level, string tag, string message, Exception? exception);
}

/// <summary>The game's diagnostics. Nothing is written unless a logger is installed (the shipped
/// configuration installs none); lines below <see cref="MinLevel"/> are dropped.</summary>
public static class Log
{
    public const string TAG = "Log";

    public static ILogger? Logger { get; set; }
    public static LogLevel MinLevel { get; set; } = LogLevel.VERBOSE;

    public static void Note(string tag, string message) => Write(LogLevel.VERBOSE, tag, message, null);
    public static void Debug(string tag, string message) => Write(LogLevel.DEBUG, tag, message, null);
    public static void Error(string tag, string message, Exception? exception = null) => Write(LogLevel.ERROR, tag, message, exception);

    public static bool IsEnabled(LogLevel level) => Logger != null && level >= MinLevel;

    private static void Write(LogLevel level, string tag, string message, Exception? exception)
    {
        var logger = Logger;
        if (logger == null || level < MinLevel) return;
        logger.AddToLog(level, tag, message, exception);
    }
}
