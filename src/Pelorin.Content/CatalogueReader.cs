using System.Runtime.CompilerServices;
using System.Text.Json;
using static Pelorin.Content.CatalogueRecords;

namespace Pelorin.Content;

/// <summary>Reads a catalogue in one pass of <see cref="Utf8JsonReader"/> over its UTF-8 bytes, with the reader
/// options of the source-generated mapping (comments and trailing commas allowed, the same depth), and the
/// mapping's rules for the records: names matched case-sensitively, unknown keys skipped, the last of a repeated
/// key kept, nulls read as empty texts and lists, numbers read as the mapping reads them. A value it does not take
/// as the mapping would (a number in quotes, a value of the wrong kind, an int out of range, malformed text) makes
/// it give up, and the caller reads the document with the mapping, which judges it.
/// The loop over the notes is compiled fully optimised at its first call (also in the precompiled build, where
/// that lets the reader's small members be inlined into it): the catalogue is read once, at the start, long
/// before tiered compilation would promote code that runs a few hundred thousand times.</summary>
internal ref struct CatalogueReader
{
    private Utf8JsonReader _json;
    // The last few short texts read (note names repeat throughout a catalogue): one string each.
    private readonly string?[] _recent;
    // A song's notes are gathered here, so its list is made once at its final size.
    private readonly List<NoteData> _notes;

    private CatalogueReader(ReadOnlySpan<byte> utf8) : this(utf8, ReaderOptions, new string?[64], new List<NoteData>(1024))
    {
    }

    private CatalogueReader(ReadOnlySpan<byte> utf8, JsonReaderOptions options, string?[] recent, List<NoteData> notes)
    {
        _json = new Utf8JsonReader(utf8, options);
        _recent = recent;
        _notes = notes;
    }

    /// <summary>A catalogue from this long on is read in parts at once (its songs' records on several threads).</summary>
    public const int PartsFrom = 1 << 20;

    /// <summary>The catalogue in <paramref name="utf8"/> (no byte-order mark), or nothing when the document is
    /// one for the mapping to read or refuse.</summary>
    public static Data? TryRead(ReadOnlySpan<byte> utf8) =>
        TryRead(utf8, Math.Clamp(Environment.ProcessorCount, 1, 6), PartsFrom);

    /// <summary>The same, read in up to <paramref name="parts"/> parts at once when it is
    /// <paramref name="partsFrom"/> bytes or longer.</summary>
    internal static Data? TryRead(ReadOnlySpan<byte> utf8, int parts, int partsFrom)
    {
        // Short texts are made from their bytes directly: the bytes must be UTF-8, as the mapping requires.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return null;
        if (parts > 1 && utf8.Length >= partsFrom && CatalogueParts.TryRead(utf8, parts) is { } inParts) return inParts;
        var reader = new CatalogueReader(utf8);
        try
        {
            return reader.ReadData();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Malformed text, or a text the mapping refuses (a lone surrogate).
            return null;
        }
    }

    /// <summary>The "levels" list's start: true with <paramref name="start"/> just past its '[' when the
    /// document opens with a record whose key "levels" holds a list (other keys before it are passed over).</summary>
    internal static bool FindLevels(ReadOnlySpan<byte> utf8, out int start)
    {
        start = 0;
        var reader = new CatalogueReader(utf8, ReaderOptions, Array.Empty<string?>(), new List<NoteData>());
        try
        {
            if (!reader._json.Read() || reader._json.TokenType != JsonTokenType.StartObject) return false;
            while (reader.NextName(out var name))
            {
                if (name.SequenceEqual("levels"u8))
                {
                    if (!reader._json.Read() || reader._json.TokenType != JsonTokenType.StartArray) return false;
                    start = (int)reader._json.BytesConsumed;
                    return true;
                }
                reader._json.Skip();
            }
            return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Malformed text, or a key the mapping refuses (a lone surrogate): the one pass judges it.
            return false;
        }
    }

    /// <summary>Reads the one song record that <paramref name="utf8"/> starts with (a list's element at depth 2 of
    /// the document, so it may nest two levels less): its bytes read, or 0 when it is not one the reader takes.
    /// <paramref name="recent"/> and <paramref name="notes"/> are the caller's, reused from record to record.</summary>
    internal static int ReadLevelRecord(ReadOnlySpan<byte> utf8, LevelData level, string?[] recent, List<NoteData> notes)
    {
        var options = ReaderOptions;
        options.MaxDepth = (options.MaxDepth == 0 ? 64 : options.MaxDepth) - 2;
        var reader = new CatalogueReader(utf8, options, recent, notes);
        try
        {
            if (!reader._json.Read() || reader._json.TokenType != JsonTokenType.StartObject) return 0;
            return reader.ReadLevel(level) ? (int)reader._json.BytesConsumed : 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return 0;
        }
    }

    private Data? ReadData()
    {
        if (!_json.Read() || _json.TokenType != JsonTokenType.StartObject) return null;
        var data = new Data();
        while (NextName(out var name))
        {
            if (name.SequenceEqual("levels"u8))
            {
                if (!ReadLevels(out data.levels)) return null;
            }
            else _json.Skip();
        }
        // Nothing but space and comments may follow the document.
        return _json.Read() ? null : data;
    }

    private bool ReadLevels(out List<LevelData> levels)
    {
        levels = new List<LevelData>();
        if (!StartList(out bool none)) return false;
        if (none) return true;
        bool ok;
        while (NextRecord(out ok))
        {
            var level = new LevelData();
            if (!ReadLevel(level)) return false;
            levels.Add(level);
        }
        return ok;
    }

    private bool ReadLevel(LevelData l)
    {
        while (NextName(out var name))
        {
            bool ok = name.Length switch
            {
                2 when name.SequenceEqual("id"u8) => Int(out l.id),
                3 when name.SequenceEqual("bpm"u8) => Int(out l.bpm),
                3 when name.SequenceEqual("ads"u8) => Int(out l.ads),
                4 when name.SequenceEqual("name"u8) => Text(out l.name),
                5 when name.SequenceEqual("cover"u8) => Text(out l.cover),
                5 when name.SequenceEqual("genre"u8) => Text(out l.genre),
                5 when name.SequenceEqual("notes"u8) => Notes(out l.notes),
                6 when name.SequenceEqual("source"u8) => Text(out l.source),
                6 when name.SequenceEqual("author"u8) => Text(out l.author),
                7 when name.SequenceEqual("orderBy"u8) => Int(out l.orderBy),
                10 when name.SequenceEqual("complexity"u8) => Int(out l.complexity),
                _ => Skip(),
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool Notes(out List<NoteData> notes)
    {
        notes = new List<NoteData>();
        if (!StartList(out bool none)) return false;
        if (none) return true;
        _notes.Clear();
        if (!ReadNotes(_notes)) return false;
        notes = new List<NoteData>(_notes);
        return true;
    }

    // The notes are most of a catalogue: each note is read in the loop itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ReadNotes(List<NoteData> notes)
    {
        bool ok;
        while (NextRecord(out ok))
        {
            var n = new NoteData();
            while (NextName(out var name))
            {
                bool read = name.Length switch
                {
                    4 when name.SequenceEqual("name"u8) => Text(out n.name),
                    4 when name.SequenceEqual("time"u8) => Float(out n.time),
                    4 when name.SequenceEqual("midi"u8) => Int(out n.midi),
                    5 when name.SequenceEqual("ticks"u8) => Int(out n.ticks),
                    8 when name.SequenceEqual("velocity"u8) => Float(out n.velocity),
                    13 when name.SequenceEqual("durationTicks"u8) => Int(out n.durationTicks),
                    _ => Skip(),
                };
                if (!read) return false;
            }
            notes.Add(n);
        }
        return ok;
    }

    // A list's value: its start (true), or null (true and `none`: the list is empty); false for anything else.
    private bool StartList(out bool none)
    {
        none = false;
        if (!_json.Read()) return false;
        none = _json.TokenType == JsonTokenType.Null;
        return none || _json.TokenType == JsonTokenType.StartArray;
    }

    // Steps to the list's next record, past nulls (which the mapping's lists drop): true with the reader on its
    // start, false at the list's end (`ok`) or at an element that is not a record.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextRecord(out bool ok)
    {
        while (_json.Read())
        {
            var token = _json.TokenType;
            if (token == JsonTokenType.StartObject)
            {
                ok = true;
                return true;
            }
            if (token != JsonTokenType.Null) break;
        }
        ok = _json.TokenType == JsonTokenType.EndArray;
        return false;
    }

    // The next member's name (escapes written out) with the reader on it, or false at the end of the object (the
    // reader allows nothing else there).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextName(out ReadOnlySpan<byte> name)
    {
        name = default;
        if (!_json.Read() || _json.TokenType != JsonTokenType.PropertyName) return false;
        name = _json.ValueIsEscaped ? System.Text.Encoding.UTF8.GetBytes(_json.GetString()!) : _json.ValueSpan;
        return true;
    }

    // A key of no record: its value is passed over.
    private bool Skip()
    {
        _json.Skip();
        return true;
    }

    // An int as the mapping reads one from a number; a number in quotes, a fraction or one out of range is the
    // mapping's to read or refuse.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Int(out int value)
    {
        value = 0;
        return _json.Read() && _json.TokenType == JsonTokenType.Number && _json.TryGetInt32(out value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Float(out float value)
    {
        value = 0;
        return _json.Read() && _json.TokenType == JsonTokenType.Number && _json.TryGetSingle(out value);
    }

    // A string, or null, which a record's text reads as empty.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Text(out string value)
    {
        value = "";
        if (!_json.Read()) return false;
        if (_json.TokenType == JsonTokenType.Null) return true;
        if (_json.TokenType != JsonTokenType.String) return false;
        value = _json.ValueIsEscaped || _json.ValueSpan.Length > 8 ? _json.GetString()! : Short(_json.ValueSpan);
        return true;
    }

    // Short texts come from a small table of those read last, so a name repeated in every note is one string.
    private string Short(ReadOnlySpan<byte> raw)
    {
        if (raw.Length == 0) return "";
        int slot = (raw[0] * 31 + raw[^1] * 7 + raw.Length) & (_recent.Length - 1);
        var known = _recent[slot];
        if (known != null && known.Length == raw.Length)
        {
            // Compared byte to char, so only texts of ASCII match.
            int k = 0;
            while (k < raw.Length && raw[k] == known[k] && raw[k] < 0x80) k++;
            if (k == raw.Length) return known;
        }
        return _recent[slot] = System.Text.Encoding.UTF8.GetString(raw);
    }
}
