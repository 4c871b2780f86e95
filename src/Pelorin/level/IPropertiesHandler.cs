namespace Level;

/// <summary>A bag of named values that the stages of the level pipeline hand to each other.</summary>
public interface IPropertiesHandler
{
    /// <summary>The map itself, not a copy.</summary>
    Dictionary<string, object?> GetProperties();

    bool ContainProperty(string key);

    /// <summary>The value, or null when the key is absent.</summary>
    object? GetProperty(string key);

    /// <summary>Stores the value, replacing an existing entry under the key.</summary>
    void AddProperty(string key, object? value);

    /// <summary><see cref="AddProperty"/> for every entry, in enumeration order.</summary>
    void AddAllProperties(IEnumerable<KeyValuePair<string, object?>> properties);

    /// <summary>True if the key was present.</summary>
    bool RemoveProperty(string key);
}
