namespace Velmora.Core;

/// <summary>Injection settings of a service class. The bootstrap injects every enabled class that carries
/// it, in ascending <see cref="Order"/>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class InjectServiceAttribute : Attribute
{
    /// <summary>Sort key of injection, ascending.</summary>
    public int Order { get; set; }

    /// <summary>Not consulted; a component service is recognised by its type.</summary>
    public bool IsComponent { get; set; }

    /// <summary>Inject only on this platform (<see cref="ServicePlatform"/>); -1 for any.</summary>
    public int TargetPlatform { get; set; } = ServicePlatform.Any;

    /// <summary>Not consulted.</summary>
    public bool SingleOnTop { get; set; }

    /// <summary>False: never injected.</summary>
    public bool Enable { get; set; } = true;

    /// <summary>The key looked up in the enable list.</summary>
    public string? Package { get; set; }

    /// <summary>Name of the object created for a component service.</summary>
    public string? ObjectName { get; set; }
}

/// <summary>The bootstrap calls <see cref="IStartup.Startup"/> on the registered instance of every class
/// carrying this marker.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class StartupServiceAttribute : Attribute
{
}

/// <summary>Names the configuration asset of a service class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ServiceConfigurationAttribute : Attribute
{
    public ServiceConfigurationAttribute(string name, Type? type = null)
    {
        Name = name;
        Type = type;
    }

    /// <summary>The asset name.</summary>
    public string Name { get; }

    /// <summary>The asset's class; informational.</summary>
    public Type? Type { get; }
}
