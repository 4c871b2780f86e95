namespace Pelorin.Engine;

/// <summary>The engine's console: informational lines go to standard output, errors to standard error.
/// Tests can capture every line through <see cref="Capture"/>.</summary>
public static class EngineConsole
{
    private static readonly object Gate = new();

    /// <summary>Receives every line as well (level, text); tests use it to assert on diagnostics.</summary>
    public static Action<ConsoleLevel, string>? Capture { get; set; }

    /// <summary>When false, informational lines are not written to standard output (captures still see them).</summary>
    public static bool EchoInfo { get; set; } = true;

    /// <summary>When false, warnings are not written to standard error either; errors always are.</summary>
    public static bool EchoWarnings { get; set; } = true;

    public static void Log(string line) => Write(ConsoleLevel.Info, line);
    public static void Warning(string line) => Write(ConsoleLevel.Warning, line);
    public static void Error(string line) => Write(ConsoleLevel.Error, line);

    /// <summary>An error line about a caught exception; its stack trace follows when diagnostics are on.</summary>
    public static void Error(string line, Exception? exception)
    {
        Write(ConsoleLevel.Error, line, exception?.StackTrace);
        if (exception?.StackTrace != null && EchoInfo)
            lock (Gate) Console.Error.WriteLine(exception.StackTrace);
    }

    public static void Exception(string context, Exception e) => Error(context + ": " + e.GetType().Name + ": " + e.Message, e);

    private static void Write(ConsoleLevel level, string line, string? stackTrace = null)
    {
        // No user name or password of a web address reaches the console or a log.
        line = WebRequest.RedactText(line);
        // The log of the game's run on this thread, when it keeps one, gets every line.
        EngineRuntime.ThreadCurrent?.Services.TryGet<RunLog>()?.Write(level, line, stackTrace);
        lock (Gate)
        {
            Capture?.Invoke(level, line);
            if (level == ConsoleLevel.Info)
            {
                if (EchoInfo) Console.Out.WriteLine(line);
            }
            else if (level == ConsoleLevel.Error || EchoWarnings)
            {
                Console.Error.WriteLine(line);
            }
        }
    }
}

public enum ConsoleLevel
{
    Info,
    Warning,
    Error,
}
