using System.Text.Json;

namespace Velmora.Core;

/// <summary>JSON of records by public field name; a top-level array is stored as an object whose one member
/// "notes" holds it.</summary>
public static class JsonHelper
{
    public const string TAG = "JsonHelper";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[]? notes;
    }

    public static T[] FromJsonToArray<T>(string json) =>
        JsonSerializer.Deserialize<Wrapper<T>>(json, Options)?.notes ?? Array.Empty<T>();

    public static T? FromJsonToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static string ToJson<T>(T[] array) => JsonSerializer.Serialize(new Wrapper<T> { notes = array }, Options);

    public static string ToJson<T>(T obj) => JsonSerializer.Serialize(obj, Options);
}
