using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelorin.Engine;

/// <summary>Persistent typed settings: 32-bit integers, 32-bit floats and texts under text keys, one type per
/// key (setting a key with another type replaces it). <see cref="Save"/> writes <c>settings.json</c>
/// atomically. A damaged file keeps every value that reads and is kept aside whole; a file that cannot be read
/// is left alone and never saved over. Thread-safe.</summary>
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
        if (IsReadOnly)
        {
            // Said once when the file was read; the values stay in memory.
            EngineConsole.Warning($"Not written: {FilePath}: the file could not be read at start and is left as it is");
            return false;
        }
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

    /// <summary>True when the file could not be read (no permission, an I/O error): the store holds the defaults
    /// and never writes over that file, so what it holds is there again once it can be read.</summary>
    public bool IsReadOnly { get; private set; }

    private static readonly JsonReaderOptions LenientReader = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // Reads what can be read: every value that reads is kept, each one that does not is named and dropped, and
    // a file that was not whole (or not plain JSON) is kept aside for a person to look at. The original stays
    // under its name until its copy aside is whole and the values that read are written back in one rename, so a
    // kill at any point leaves every value that read on the disk.
    private void Load()
    {
        RemoveLeftTemps();
        if (Directory.Exists(FilePath))
        {
            // Nothing a settings file holds is in a directory of its name; it is only in the way of every save.
            SetAside("it is a directory, not a file", kept: false);
            return;
        }
        byte[]? bytes;
        try
        {
            bytes = ReadCapped(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: what it holds is there again once it can be read, so it stays as it is.
            IsReadOnly = true;
            EngineConsole.Error($"Settings file {FilePath} cannot be read ({Reason(e)}); playing with the defaults, and nothing " +
                                "is saved over it this run, so what it holds is kept for a start that can read it.");
            return;
        }
        if (bytes == null)
        {
            SetAside($"more than the {MaxFileBytes} bytes a settings file may have; not read", kept: false);
            return;
        }

        var problems = new List<string>();
        var text = AsUtf8(bytes, problems);
        bool anyValue = ReadDocument(text, problems);
        if (problems.Count == 0 && !IsStrictJson(text)) problems.Add("the file is not plain JSON (a trailing comma or a comment)");
        if (problems.Count == 0) return;
        if (!anyValue)
        {
            SetAside(string.Join("; ", problems), kept: false);
            return;
        }
        // The original is copied aside first and replaced only by a whole file of the values that read.
        var aside = KeepCopy(bytes);
        string reason = string.Join("; ", problems);
        if (aside == null) return;
        SetAsidePath = aside;
        bool saved = SaveOnce();
        EngineConsole.Error(saved
            ? $"Settings file {FilePath} is damaged ({reason}); kept as {aside}, the values that read are kept."
            : $"Settings file {FilePath} is damaged ({reason}); kept as {aside}, the values that read are kept for this run.");
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="cap"/> (whatever size the file
    /// system reports: a link to a device reports none and never ends).</summary>
    private static byte[]? ReadCapped(string path, long cap)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var ms = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, cap + 1 - ms.Length));
            if (n <= 0) break;
            ms.Write(buffer, 0, n);
            if (ms.Length > cap) return null;
        }
        return ms.ToArray();
    }

    // UTF-8 as the store writes it; a byte-order mark of UTF-16 or UTF-32 (a file saved by another editor) says
    // how the text is to be read, and bytes that are not UTF-8 become replacement characters, so that every value
    // around them still reads.
    private static byte[] AsUtf8(byte[] bytes, List<string> problems)
    {
        var span = bytes.AsSpan();
        (Encoding? encoding, int bom, string name) = span switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] => (new UTF32Encoding(false, false), 4, "UTF-32 (little-endian)"),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (new UTF32Encoding(true, false), 4, "UTF-32 (big-endian)"),
            [0xFF, 0xFE, ..] => (new UnicodeEncoding(false, false), 2, "UTF-16 (little-endian)"),
            [0xFE, 0xFF, ..] => ((Encoding?)new UnicodeEncoding(true, false), 2, "UTF-16 (big-endian)"),
            [0xEF, 0xBB, 0xBF, ..] => (null, 3, ""),
            _ => (null, 0, ""),
        };
        if (encoding != null)
        {
            problems.Add($"the file is {name} text, read and written back as UTF-8");
            return Encoding.UTF8.GetBytes(encoding.GetString(bytes, bom, bytes.Length - bom));
        }
        var body = span[bom..];
        if (System.Text.Unicode.Utf8.IsValid(body)) return body.ToArray();
        problems.Add("bytes that are not UTF-8 text were read as replacement characters");
        return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body));
    }

    private static bool IsStrictJson(byte[] utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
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

    // Walks the document token by token. A value of the wrong kind is dropped; a document cut short keeps what
    // came before the cut. Gives whether any value was kept.
    private bool ReadDocument(byte[] utf8, List<string> problems)
    {
        var reader = new Utf8JsonReader(utf8, LenientReader);
        try
        {
            if (!reader.Read()) { problems.Add("the file is empty"); return false; }
            if (reader.TokenType != JsonTokenType.StartObject) { problems.Add("the file is not a JSON object"); return false; }
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = Text(ref reader);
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

    // A name or text as it reads, or null when its escapes make no text (a lone surrogate, "\ud800").
    private static string? Text(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // How a name is shown in a line: as the file writes it when it does not read as text.
    private static string Shown(ref Utf8JsonReader reader) => Encoding.UTF8.GetString(reader.ValueSpan);

    private void ReadSection(ref Utf8JsonReader reader, string section, List<string> problems)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Text(ref reader);
            if (key == null)
            {
                problems.Add($"{section} key \"{Shown(ref reader)}\" is not valid text (a lone surrogate), dropped");
                reader.Read();
                reader.Skip();
                continue;
            }
            reader.Read();
            if (!seen.Add(key)) problems.Add($"{section} \"{key}\" appears twice, the later value wins");
            if (reader.TokenType == JsonTokenType.Null) continue;
            bool ok = section switch
            {
                "int" => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) && Fill(_ints, key, i),
                "float" => TryReadFloat(ref reader, out var f) && Fill(_floats, key, f),
                _ => reader.TokenType == JsonTokenType.String && Text(ref reader) is { } s && Fill(_strings, key, s),
            };
            if (!ok)
            {
                problems.Add(section == "string" && reader.TokenType == JsonTokenType.String
                    ? $"string \"{key}\" is not valid text (a lone surrogate), dropped"
                    : $"{section} \"{key}\" does not read as {(section == "int" ? "a whole number" : section == "float" ? "a number" : "a text")}, dropped");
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
               && float.TryParse(Text(ref reader), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
               && !float.IsFinite(value);
    }

    private const string AsideMark = ".damaged-";

    private string NewAsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        var aside = FilePath + AsideMark + stamp;
        // A file set aside earlier in the same second is kept too.
        for (int n = 2; (File.Exists(aside) || Directory.Exists(aside)) && n < 1000; n++) aside = FilePath + AsideMark + stamp + "-" + n;
        return aside;
    }

    // A whole copy of the damaged file beside it (temp file, flushed, renamed), or the one an earlier start made of
    // the same bytes (a start killed before it wrote the values back): null when no copy can be written, and then
    // the original is not replaced either.
    private string? KeepCopy(byte[] original)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        try
        {
            foreach (var earlier in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + AsideMark + "*"))
            {
                if (earlier.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                var info = new FileInfo(earlier);
                if (info.Length == original.Length && File.ReadAllBytes(earlier).AsSpan().SequenceEqual(original)) return earlier;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A copy that cannot be compared is made again.
        }
        var aside = NewAsideName();
        var temp = aside + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(original);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            IsReadOnly = true;
            EngineConsole.Error($"Settings file {FilePath} is damaged and no copy of it can be kept beside it ({Reason(e)}); the values that read " +
                                "are used this run and the file is left as it is.");
            return null;
        }
    }

    // The temp files of a save or a copy aside that a kill cut short.
    private void RemoveLeftTemps()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + AsideMark + "*.tmp")) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

    // A file with nothing that reads (or none that can be read) is moved aside whole, in one rename.
    private void SetAside(string reason, bool kept)
    {
        var aside = NewAsideName();
        var outcome = kept ? "the values that read are kept" : "starting with defaults";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: false);
            SetAsidePath = aside;
            EngineConsole.Error($"Settings file {FilePath} is damaged ({reason}); kept as {aside}, {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = true;
            EngineConsole.Error($"Settings file {FilePath} is damaged ({reason}) and could not be moved aside ({Reason(e)}); {outcome}, " +
                                "and the file is left as it is.");
        }
    }

    // "Read-only file system : 'path'" reads better without the path repeated.
    private static string Reason(Exception e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}

