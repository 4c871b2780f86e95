namespace Pelorin.Core;

/// <summary>The Android-side log bridge. On the desktop there is no Android class to call, so it writes nothing.</summary>
public sealed class AndroidLogger : ILogger
{
    public const string TAG = nameof(AndroidLogger);
    public const string CLASS_NAME = "com.kalvex.pelorin.PelorinLog";

    public void AddToLog(LogLevel level, string tag, string message, Exception? exception)
    {
    }
}
