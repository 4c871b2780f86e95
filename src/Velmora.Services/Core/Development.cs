using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>Logging of the service layer into the engine's console.</summary>
[InjectService]
public sealed class Development : IDebug
{
    public const string TAG = nameof(Development);

    /// <summary>Whether the service layer's lines are written, for the runtime the caller runs in (on by default).</summary>
    public static bool isActiveLog
    {
        get => EngineRuntime.CurrentOrNull?.Services.TryGet<LogSwitch>()?.Active ?? true;
        set
        {
            if (EngineRuntime.CurrentOrNull is { } rt) rt.Services.GetOrAdd(_ => new LogSwitch()).Active = value;
        }
    }

    private sealed class LogSwitch
    {
        public bool Active = true;
    }

    public static void Log(string s, LogType level)
    {
        if (!isActiveLog) return;
        switch (level)
        {
            case LogType.Assert:
                return;
            case LogType.Warning:
                EngineConsole.Warning(s);
                return;
            case LogType.Log:
                EngineConsole.Log(s);
                return;
            default:
                EngineConsole.Error(s);
                return;
        }
    }

    public static void SetActiveLog(bool isActive)
    {
#if DEBUG
        isActiveLog = true;
#else
        isActiveLog = isActive;
#endif
    }

    public void WriteLog(string message, LogType level) => Log(message, level);

    /// <summary>Writes through the registry's <see cref="IDebug"/> when one is registered; nothing otherwise.</summary>
    internal static void Through(string message, LogType level) => Bootstrap.GetService<IDebug>()?.WriteLog(message, level);
}
