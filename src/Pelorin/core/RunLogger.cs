using Pelorin.Engine;

namespace Pelorin.Core;

/// <summary>The game's logger during a run: lines from the console's level up go to the console (and from there
/// into the run's log file); lower lines, down to <see cref="FileLevel"/>, go to the log file alone.</summary>
public sealed class RunLogger : ILogger
{
    public const string TAG = nameof(RunLogger);

    /// <summary>The lowest level the log file takes unless the console asks for lower.</summary>
    public const LogLevel DefaultFileLevel = LogLevel.DEBUG;

    private readonly ILogger _console = new MockLogger();
    private readonly LogLevel _consoleLevel;
    private readonly RunLog _log;

    public RunLogger(RunLog log, LogLevel consoleLevel)
    {
        _log = log;
        _consoleLevel = consoleLevel;
        FileLevel = consoleLevel < DefaultFileLevel ? consoleLevel : DefaultFileLevel;
    }

    /// <summary>The lowest level written anywhere (the facade's threshold).</summary>
    public LogLevel FileLevel { get; }

    public void AddToLog(LogLevel level, string tag, string message, Exception? exception)
    {
        if (level >= _consoleLevel)
        {
            _console.AddToLog(level, tag, message, exception);
            return;
        }
        var line = MockLogger.Format(tag, message);
        if (exception != null) line += " (" + exception.GetType().Name + ": " + exception.Message + ")";
        _log.Write(level == LogLevel.ERROR ? ConsoleLevel.Error : ConsoleLevel.Info, line, exception?.StackTrace);
    }
}
