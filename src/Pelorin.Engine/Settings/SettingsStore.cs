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

    /// <summary>Where a failed save is reported; the runtime's notice says it once for the whole data directory.</summary>
    public WriteFailureNotice? WriteFailures { get; set; }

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
            WriteFailures?.Succeeded();
            // A change made while the file was written keeps the store dirty.
            lock (_gate) _dirty = _version != version;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WriteFailures != null) WriteFailures.Report(FilePath, e);
            else EngineConsole.Error($"Settings could not be saved to {FilePath}: {e.Message}");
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

    /// <summary>A settings file larger than this is not read: it is set aside and the store starts empty.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly JsonReaderOptions LenientReader = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // Reads what can be read: every value that reads is kept, each one that does not is named and dropped, and
    // a file that was not whole (or not plain JSON) is set aside so the original stays for a person to look at.
    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                SetAside($"{info.Length} bytes, more than the {MaxFileBytes} a settings file may have; not read", kept: false);
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message, kept: false);
            return;
        }

        var problems = new List<string>();
        bool anyValue = ReadDocument(bytes, problems);
        if (problems.Count == 0 && !IsStrictJson(bytes)) problems.Add("the file is not plain JSON (a trailing comma or a comment)");
        if (problems.Count == 0) return;
        SetAside(string.Join("; ", problems), kept: anyValue);
        // The values that read are written back at once, so the next start finds a whole file.
        if (anyValue) SaveOnce();
    }

    private static bool IsStrictJson(byte[] bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(SkipBom(bytes));
            while (reader.Read())
            {
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static ReadOnlySpan<byte> SkipBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    // Walks the document token by token. A value of the wrong kind is dropped; a document cut short keeps what
    // came before the cut. Gives whether any value was kept.
    private bool ReadDocument(byte[] bytes, List<string> problems)
    {
        var reader = new Utf8JsonReader(SkipBom(bytes), LenientReader);
        try
        {
            if (!reader.Read()) { problems.Add("the file is empty"); return false; }
            if (reader.TokenType != JsonTokenType.StartObject) { problems.Add("the file is not a JSON object"); return false; }
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                reader.Read();
                if (section is not ("int" or "float" or "string") || reader.TokenType == JsonTokenType.Null)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    problems.Add($"\"{section}\" is not an object, dropped");
                    reader.Skip();
                    continue;
                }
                if (!seenSections.Add(section)) problems.Add($"section \"{section}\" appears twice, the later values win");
                ReadSection(ref reader, section, problems);
            }
        }
        catch (JsonException e)
        {
            problems.Add("the file is damaged (" + e.Message + "), the values before the damage are kept");
        }
        return _ints.Count + _floats.Count + _strings.Count > 0;
    }

    private void ReadSection(ref Utf8JsonReader reader, string section, List<string> problems)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (!seen.Add(key)) problems.Add($"{section} \"{key}\" appears twice, the later value wins");
            if (reader.TokenType == JsonTokenType.Null) continue;
            bool ok = section switch
            {
                "int" => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) && Fill(_ints, key, i),
                "float" => TryReadFloat(ref reader, out var f) && Fill(_floats, key, f),
                _ => reader.TokenType == JsonTokenType.String && Fill(_strings, key, reader.GetString()!),
            };
            if (!ok)
            {
                problems.Add($"{section} \"{key}\" does not read as {(section == "int" ? "a whole number" : section == "float" ? "a number" : "a text")}, dropped");
                reader.Skip();
            }
        }
    }

    // Loading fills the sections without the dirty mark that a change makes.
    private bool Fill<T>(Dictionary<string, T> target, string key, T value)
    {
        if (!ReferenceEquals(target, _ints)) _ints.Remove(key);
        if (!ReferenceEquals(target, _floats)) _floats.Remove(key);
        if (!ReferenceEquals(target, _strings)) _strings.Remove(key);
        target[key] = value;
        return true;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out float value)
    {
        value = 0;
        if (reader.TokenType == JsonTokenType.Number) return reader.TryGetSingle(out value) && float.IsFinite(value);
        // Non-finite floats are stored as text.
        return reader.TokenType == JsonTokenType.String
               && float.TryParse(reader.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
               && !float.IsFinite(value);
    }

    private void SetAside(string reason, bool kept)
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        // A file set aside earlier in the same second is kept too.
        for (int n = 2; File.Exists(aside) && n < 100; n++) aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + n;
        var outcome = kept ? "the values that read are kept" : "starting with defaults";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            SetAsidePath = aside;
            EngineConsole.Error($"Settings file {FilePath} is damaged ({reason}); kept as {aside}, {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Settings file {FilePath} is damaged ({reason}) and could not be moved aside: {e.Message}; {outcome}.");
        }
    }
}

