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

    /// <summary>The value under the key when it is an int (the bag's own storage answers without boxing).</summary>
    bool TryGetInt(string key, out int value) => Unbox(GetProperty(key), out value);

    /// <summary>The value under the key when it is a float.</summary>
    bool TryGetFloat(string key, out float value) => Unbox(GetProperty(key), out value);

    /// <summary>The value under the key when it is a <see cref="System.Numerics.Vector2"/>.</summary>
    bool TryGetVector2(string key, out System.Numerics.Vector2 value) => Unbox(GetProperty(key), out value);

    /// <summary><see cref="AddProperty"/> of an int (the bag's own storage takes it without boxing).</summary>
    void SetInt(string key, int value) => AddProperty(key, value);

    /// <summary><see cref="AddProperty"/> of a float.</summary>
    void SetFloat(string key, float value) => AddProperty(key, value);

    /// <summary><see cref="AddProperty"/> of a <see cref="System.Numerics.Vector2"/>.</summary>
    void SetVector2(string key, System.Numerics.Vector2 value) => AddProperty(key, value);

    /// <summary>Sets a flag: the key stored with true.</summary>
    void SetFlag(string key) => AddProperty(key, Boxed.True);

    private static bool Unbox<T>(object? boxed, out T value) where T : struct
    {
        if (boxed is T v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }
}
