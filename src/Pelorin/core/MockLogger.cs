using Pelorin.Engine;

namespace Pelorin.Core;

/// <summary>Writes "tag: message" (the message alone for an empty tag) to the engine's console.</summary>
public sealed class MockLogger : ILogger
{
    public const string TAG = nameof(MockLogger);

    public static string Format(string tag, string message) => string.IsNullOrEmpty(tag) ? message : tag + ": " + message;

    public void AddToLog(LogLevel level, string tag, string message, Exception? exception)
    {
        var line = Format(tag, message);
        if (exception != null) line += " (" + exception.GetType().Name + ": " + exception.Message + ")";
        if (level == LogLevel.ERROR) EngineConsole.Error(line, exception);
        else EngineConsole.Log(line);
    }
}
