namespace Velmora.Core;

/// <summary>The enable list, read from the text asset "ServiceConfigurations".</summary>
[Serializable]
public sealed class ServiceConfigurations
{
    public const string TAG = "ServiceConfigurations";

    public const string AssetName = "ServiceConfigurations";

    public ServiceConfiguration[]? configs = Array.Empty<ServiceConfiguration>();

    /// <summary>Empty names, a missing list and packages absent from the list are enabled; otherwise the first
    /// entry whose name matches ignoring case decides.</summary>
    public bool IsEnable(string? serviceName)
    {
        if (string.IsNullOrEmpty(serviceName)) return true;
        if (configs == null) return true;
        foreach (var c in configs)
        {
            if (c != null && string.Equals(c.name, serviceName, StringComparison.OrdinalIgnoreCase)) return c.enable;
        }
        return true;
    }
}

[Serializable]
public sealed class ServiceConfiguration
{
    public const string TAG = "ServiceConfiguration";

    public string? name;
    public bool enable;
}
