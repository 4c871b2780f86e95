namespace Pelorin.Engine;

/// <summary>The engine's console: informational lines go to standard output, errors to standard error. Each
/// runtime has its own settings for it (<see cref="RuntimeConsole"/>): the lines written in a runtime's work are
/// echoed and captured as that runtime says. Code that runs outside every runtime (a part used on its own, as a
/// test does) has settings of its own flow, set the same way; lines of a flow that set none are echoed in full.</summary>
public static class EngineConsole
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<RuntimeConsole?> _flow = new();

    private static RuntimeConsole? Settings => EngineRuntime.CurrentOrNull?.Console ?? _flow.Value;

    private static RuntimeConsole Own => EngineRuntime.CurrentOrNull?.Console ?? (_flow.Value ??= new RuntimeConsole());

    /// <summary>The settings set in the calling flow outside any runtime, if any: a runtime made there starts with them.</summary>
    internal static RuntimeConsole? FlowSettings => _flow.Value;

    /// <summary>The current runtime's capture (<see cref="RuntimeConsole.Capture"/>).</summary>
    public static Action<ConsoleLevel, string>? Capture
    {
        get => Settings?.Capture;
        set => Own.Capture = value;
    }

    /// <summary>The current runtime's <see cref="RuntimeConsole.EchoInfo"/>.</summary>
    public static bool EchoInfo
    {
        get => Settings?.EchoInfo ?? true;
        set => Own.EchoInfo = value;
    }

    /// <summary>The current runtime's <see cref="RuntimeConsole.EchoWarnings"/>.</summary>
    public static bool EchoWarnings
    {
        get => Settings?.EchoWarnings ?? true;
        set => Own.EchoWarnings = value;
    }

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

    /// <summary>A line of <paramref name="runtime"/>'s, from a thread that does not run in it (a shared worker).</summary>
    public static void WriteFor(EngineRuntime? runtime, ConsoleLevel level, string line) => Write(level, line, runtime?.Console, null);

    /// <summary>A line echoed and captured as <paramref name="console"/> says, whatever runtime the caller runs in.</summary>
    public static void WriteTo(RuntimeConsole? console, ConsoleLevel level, string line) => Write(level, line, console, null);

    private static void Write(ConsoleLevel level, string line, string? stackTrace = null) => Write(level, line, Settings, stackTrace);

    private static void Write(ConsoleLevel level, string line, RuntimeConsole? settings, string? stackTrace)
    {
        // No user name or password of a web address reaches the console or a log.
        line = WebRequest.RedactText(line);
        // The log of the game's run, when its runtime keeps one, gets every line.
        settings?.Log?.Write(level, line, stackTrace);
        lock (Gate)
        {
            settings?.Capture?.Invoke(level, line);
            if (level == ConsoleLevel.Info)
            {
                if (settings?.EchoInfo ?? true) Console.Out.WriteLine(line);
            }
            else if (level == ConsoleLevel.Error || (settings?.EchoWarnings ?? true))
            {
                Console.Error.WriteLine(line);
            }
        }
    }
}

/// <summary>How one runtime's console lines are echoed and captured.</summary>
public sealed class RuntimeConsole
{
    /// <summary>Receives every line as well (level, text); tests use it to assert on diagnostics.</summary>
    public Action<ConsoleLevel, string>? Capture { get; set; }

    /// <summary>When false, informational lines are not written to standard output (captures still see them).</summary>
    public bool EchoInfo { get; set; } = true;

    /// <summary>When false, warnings are not written to standard error either; errors always are.</summary>
    public bool EchoWarnings { get; set; } = true;

    /// <summary>The run's log file, which gets every line (set by <see cref="RunLog.Attach"/>).</summary>
    public RunLog? Log { get; set; }
}

public enum ConsoleLevel
{
    Info,
    Warning,
    Error,
}
