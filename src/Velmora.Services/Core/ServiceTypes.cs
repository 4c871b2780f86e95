namespace Velmora.Core;

/// <summary>Readiness of a service.</summary>
public enum ServiceStatus
{
    None = 0,
    Initializing = 1,
    Available = 2,
    Unvailable = 3,
}

/// <summary>Log levels of the service layer (the engine's log types).</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>A service whose readiness can be asked.</summary>
public interface IStatefulService
{
    ServiceStatus GetStatus();
}

/// <summary>A service that the bootstrap starts after injection.</summary>
public interface IStartup
{
    void Startup();
}

/// <summary>Told when a service reports a change.</summary>
public interface IServiceObserver
{
    void OnServiceUpdate(object service);
}

/// <summary>Logging of the service layer.</summary>
public interface IDebug
{
    void WriteLog(string message, LogType level);
}

/// <summary>Platform codes of <see cref="InjectServiceAttribute.TargetPlatform"/>: -1 is any platform, every
/// other value is a <see cref="Pelorin.Engine.RuntimePlatform"/>.</summary>
public static class ServicePlatform
{
    public const string TAG = "ServicePlatform";

    public const int Any = -1;
    public const int Android = (int)Pelorin.Engine.RuntimePlatform.Android;
    public const int IPhonePlayer = (int)Pelorin.Engine.RuntimePlatform.IPhonePlayer;
    public const int OSXEditor = (int)Pelorin.Engine.RuntimePlatform.OSXEditor;
    public const int WindowsEditor = (int)Pelorin.Engine.RuntimePlatform.WindowsEditor;
}
