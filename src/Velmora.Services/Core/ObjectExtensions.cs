using System.Reflection;

namespace Velmora.Core;

/// <summary>Conversions between plain objects and dictionaries of their public fields.</summary>
public static class ObjectExtensions
{
    public const string TAG = "ObjectExtensions";

    public const BindingFlags DefaultFields = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.Instance;

    /// <summary>A new <typeparamref name="T"/> whose public fields named by the keys hold the values; a key
    /// without a field is an error.</summary>
    public static T ToObject<T>(this IDictionary<string, object?> source) where T : class, new()
    {
        var obj = new T();
        foreach (var pair in source)
        {
            var field = typeof(T).GetField(pair.Key, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException($"{typeof(T).Name} has no public field '{pair.Key}'.", nameof(source));
            field.SetValue(obj, pair.Value);
        }
        return obj;
    }

    /// <summary>Field name to value; by default the public instance fields declared by the object's own class.</summary>
    public static Dictionary<string, object?> AsDictionary(this object source, BindingFlags bindingAttr = DefaultFields)
    {
        var result = new Dictionary<string, object?>();
        foreach (var f in source.GetType().GetFields(bindingAttr)) result[f.Name] = f.GetValue(source);
        return result;
    }
}
