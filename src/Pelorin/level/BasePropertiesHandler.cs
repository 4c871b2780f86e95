namespace Level;

/// <summary>Property bag over one map. Numbers and booleans are stored boxed; flags are stored as true and
/// tested by presence.</summary>
public class BasePropertiesHandler : IPropertiesHandler
{
    public const string TAG = nameof(BasePropertiesHandler);

    protected readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    public Dictionary<string, object?> GetProperties() => _properties;

    public bool ContainProperty(string key) => _properties.ContainsKey(key);

    public object? GetProperty(string key) => _properties.TryGetValue(key, out var value) ? value : null;

    public void AddProperty(string key, object? value) => _properties[key] = value;

    public void AddAllProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var pair in properties) AddProperty(pair.Key, pair.Value);
    }

    public bool RemoveProperty(string key) => _properties.Remove(key);
}
