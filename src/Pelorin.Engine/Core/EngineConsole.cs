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
        Write(ConsoleLevel.Error, line);
        if (exception?.StackTrace != null && EchoInfo)
            lock (Gate) Console.Error.WriteLine(exception.StackTrace);
    }

    public static void Exception(string context, Exception e) => Error(context + ": " + e.GetType().Name + ": " + e.Message, e);

    // "scheme://user:password@host": whatever line carries an address, its credentials are not written.
    private static readonly System.Text.RegularExpressions.Regex Credentials =
        new(@"(?<=\b[a-zA-Z][a-zA-Z0-9+.-]*://)[^/\s@?#]+@", System.Text.RegularExpressions.RegexOptions.Compiled);

    /// <summary>The line without the user names and passwords of the addresses in it.</summary>
    public static string WithoutCredentials(string line) => line.Contains('@') ? Credentials.Replace(line, "") : line;

    private static void Write(ConsoleLevel level, string line)
    {
        line = WithoutCredentials(line);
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
