using Pelorin.Engine;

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
/// configuration installs none); lines below <see cref="MinLevel"/> are dropped. Logger and level belong to a
/// runtime (<see cref="Settings"/>): a line goes to the logger of the runtime it is written in.</summary>
public static class Log
{
    public const string TAG = "Log";

    /// <summary>One runtime's logger and level.</summary>
    public sealed class Settings
    {
        public ILogger? Logger;
        public LogLevel MinLevel = LogLevel.VERBOSE;
    }

    private static Settings? Current => EngineRuntime.CurrentOrNull?.Services.TryGet<Settings>();

    private static Settings Own => EngineRuntime.Current.Services.GetOrAdd(_ => new Settings());

    /// <summary>The logger of the runtime the caller runs in.</summary>
    public static ILogger? Logger
    {
        get => Current?.Logger;
        set => Own.Logger = value;
    }

    public static LogLevel MinLevel
    {
        get => Current?.MinLevel ?? LogLevel.VERBOSE;
        set => Own.MinLevel = value;
    }

    public static void Note(string tag, string message) => Write(LogLevel.VERBOSE, tag, message, null);
    public static void Debug(string tag, string message) => Write(LogLevel.DEBUG, tag, message, null);
    public static void Error(string tag, string message, Exception? exception = null) => Write(LogLevel.ERROR, tag, message, exception);

    public static bool IsEnabled(LogLevel level) => Current is { Logger: not null } s && level >= s.MinLevel;

    private static void Write(LogLevel level, string tag, string message, Exception? exception)
    {
        if (Current is not { Logger: { } logger } s || level < s.MinLevel) return;
        logger.AddToLog(level, tag, message, exception);
    }
}
