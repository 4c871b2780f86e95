using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelorin.Engine;

/// <summary>Persistent typed settings: 32-bit integers, 32-bit floats and texts under text keys, one type per
/// key (setting a key with another type replaces it). <see cref="Save"/> writes <c>settings.json</c>
/// atomically; a damaged file is moved aside and the store starts empty. Thread-safe.</summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly object _gate = new();
    // Saves run one at a time: they share the temp file.
    private readonly object _saveGate = new();
    private long _version;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the last damaged file was moved, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (_gate) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Put(_ints, key, value);

    public void SetFloat(string key, float value) => Put(_floats, key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(_strings, key, value);
    }

    // One type per key: storing under a key drops whatever the other types held there.
    private void Put<T>(Dictionary<string, T> target, string key, T value)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(target, _ints)) _ints.Remove(key);
            if (!ReferenceEquals(target, _floats)) _floats.Remove(key);
            if (!ReferenceEquals(target, _strings)) _strings.Remove(key);
            target[key] = value;
            MarkDirty();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes the store: a temp file beside the target, flushed to disk, then renamed over it.
    /// Returns false (with an error line) when the disk refuses; the values stay in memory.</summary>
    public bool Save()
    {
        lock (_saveGate) return SaveOnce();
    }

    private void MarkDirty()
    {
        _dirty = true;
        _version++;
    }

    private bool SaveOnce()
    {
        byte[] bytes;
        long version;
        lock (_gate)
        {
            bytes = Serialize();
            version = _version;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            // A change made while the file was written keeps the store dirty.
            lock (_gate) _dirty = _version != version;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Settings could not be saved to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // Non-finite floats have no JSON number; keep them as text so the file stays valid.
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                else w.WriteString(kv.Key, kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            ReadSection(root, "int", (k, n) => _ints[k] = n.GetValue<int>());
            ReadSection(root, "float", (k, n) => _floats[k] = ReadFloat(n));
            ReadSection(root, "string", (k, n) => _strings[k] = n.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private static float ReadFloat(JsonNode n)
    {
        var v = n.AsValue();
        if (v.TryGetValue<string>(out var s))
            return float.Parse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        return v.GetValue<float>();
    }

    private static void ReadSection(JsonObject root, string name, Action<string, JsonNode> read)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node == null) return;
        if (node is not JsonObject section) throw new JsonException($"\"{name}\" is not an object");
        foreach (var kv in section)
        {
            if (kv.Value == null) continue;
            read(kv.Key, kv.Value);
        }
    }

    private void SetAside(string reason)
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        // A file set aside earlier in the same second is kept too.
        for (int n = 2; File.Exists(aside) && n < 100; n++) aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + n;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            SetAsidePath = aside;
            EngineConsole.Error($"Settings file {FilePath} is damaged ({reason}); kept as {aside}, starting with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Settings file {FilePath} is damaged ({reason}) and could not be moved aside: {e.Message}");
        }
    }
}

/// <summary>Static view of the current runtime's settings store.</summary>
public static class PlayerSettings
{
    private static SettingsStore S => EngineRuntime.Current.Settings;

    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
}
