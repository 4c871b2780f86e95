using Velmora.Analytics;
using Velmora.Core;

namespace Velmora.Services.Tests;

// Service classes of this test module (its name begins with "Velmora", so the bootstrap discovers them). They
// belong to the package "TestProbe", which the default test enable list turns off.

[InjectService(Package = "TestProbe", Enable = false)]
public sealed class DisabledProbe
{
}

[InjectService(Package = "TestProbe")]
[StartupService]
public sealed class ThrowingStartupProbe : IStartup
{
    public void Startup() => throw new InvalidOperationException("probe failed");
}

[InjectService(Package = "TestProbe")]
[StartupService]
public sealed class CountingStartupProbe : IStartup
{
    public int Started;
    public void Startup() => Started++;
}

/// <summary>An analytics back end that records what it receives.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string Name, IDictionary<string, object?>? Params)> Events = new();
    public Exception? Throw;

    public void LogEvent(string eventName)
    {
        if (Throw != null) throw Throw;
        Events.Add((eventName, null));
    }

    public void LogEvent(string eventName, IDictionary<string, object?> parameters)
    {
        if (Throw != null) throw Throw;
        Events.Add((eventName, parameters));
    }
}

public sealed class RecordingObserver : IServiceObserver
{
    public readonly List<object> Updates = new();
    public bool Throw;

    public void OnServiceUpdate(object service)
    {
        Updates.Add(service);
        if (Throw) throw new InvalidOperationException("observer failed");
    }
}
