using System.Reflection;
using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>Reads configuration assets of the form <c>GetConfiguration&lt;T&gt;</c>; declared, implemented by nothing.</summary>
public interface IConfigrationReader
{
    T? GetConfiguration<T>() where T : class;
}

/// <summary>A configuration read by key; declared, implemented by nothing.</summary>
public interface IConfiguration
{
    string GetString(string key);
}

/// <summary>Loads the configuration asset named by a service class's <see cref="ServiceConfigurationAttribute"/>.
/// Text fields whose value is <c>setting:KEY</c> are settings: they are read from the settings store under KEY,
/// else from the environment variable KEY in upper case with dots as underscores, else left empty. Keys of
/// a build live there, not in the packaged asset.</summary>
[InjectService]
public sealed class ConfigurationService
{
    // The runtime whose assets and settings it reads: the one it is made in.
    private readonly EngineRuntime _runtime = EngineRuntime.Current;

    public const string TAG = nameof(ConfigurationService);
    public const string SettingPrefix = "setting:";

    public C? GetConfiguration<T, C>() where C : class => GetConfiguration<C>(typeof(T));

    public C? GetConfiguration<C>(Type serviceType) where C : class
    {
        var marker = serviceType.GetCustomAttribute<ServiceConfigurationAttribute>(true);
        if (marker == null) return null;
        var config = ResourceFiles.Load<C>(_runtime.App.AssetsPath, marker.Name, out var error);
        if (config == null)
        {
            Development.Log(error == null
                ? "Could not found " + marker.Name + " asset"
                : "Could not found " + marker.Name + " asset (unreadable: " + error + ")", LogType.Error);
            return null;
        }
        ResolveSettings(config);
        return config;
    }

    internal static void ResolveSettings(object config)
    {
        foreach (var f in config.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(string) || f.GetValue(config) is not string s) continue;
            if (!s.StartsWith(SettingPrefix, StringComparison.Ordinal)) continue;
            f.SetValue(config, ReadSetting(s[SettingPrefix.Length..]));
        }
    }

    /// <summary>The value of a setting: the settings store, else the environment, else empty.</summary>
    public static string ReadSetting(string key)
    {
        var stored = EngineRuntime.CurrentOrNull?.Settings.GetString(key, "") ?? "";
        if (!string.IsNullOrEmpty(stored)) return stored;
        var env = Environment.GetEnvironmentVariable(key.ToUpperInvariant().Replace('.', '_'));
        return env ?? "";
    }

    /// <summary>The registry's configuration service, or a fresh one when none is registered.</summary>
    internal static ConfigurationService Shared => Bootstrap.GetService<ConfigurationService>() ?? new ConfigurationService();
}
