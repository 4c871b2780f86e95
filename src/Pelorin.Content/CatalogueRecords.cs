using System.Text.Json;
using System.Text.Json.Serialization;

using System.Text;

namespace Pelorin.Content;

/// <summary>The catalogue's records (one document: a list of songs, each with its notes) and their JSON. The game's
/// catalogue holder derives from this, so the records read as its own (<c>JsonHandler.LevelData</c>).</summary>
public abstract class CatalogueRecords
{
    /// <summary>The catalogue document's root.</summary>
    public sealed class Data
    {
        public List<LevelData> levels = new();
    }

    /// <summary>One song of the catalogue.</summary>
    public sealed class LevelData
    {
        public int id;
        public string name = "";
        public string source = "";
        public string cover = "";
        public string author = "";
        public int complexity;
        public int bpm;
        public int orderBy;
        public string genre = "";
        public int ads;
        public List<NoteData> notes = new();

        public override string ToString() => $"{id} {name} ({author})";
    }

    /// <summary>One note of a song.</summary>
    public sealed class NoteData
    {
        public string name = "";
        public int ticks;
        public float time;
        public int durationTicks;
        public float velocity;
        public int midi;

        /// <summary>Loudness 0 to 127: velocity × 127, an exact half going to the even neighbour.</summary>
        public int ToVelocity() => (int)Math.Round(velocity * 127.0, MidpointRounding.ToEven);
    }

    /// <summary>Maps catalogue JSON by exact, case-sensitive public field name; unknown keys are ignored and
    /// absent keys keep the field's default. A JSON null for a list gives an empty list. Catalogues are also
    /// written by hand and by other tools, so comments, trailing commas and numbers in quotes are read too
    /// rather than losing the whole catalogue over them. The catalogue's own records are mapped by
    /// source-generated code (no reflection when the first catalogue is read); any other type falls back to
    /// the reflection mapping with the same rules.</summary>
    public static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = TrailingCommas,
        ReadCommentHandling = Comments,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
            CatalogueJsonContext.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    // The text rules of catalogue JSON, the same for the mapping and for reading it token by token (both nest to
    // the default depth, 64).
    internal const bool TrailingCommas = true;
    internal const JsonCommentHandling Comments = JsonCommentHandling.Skip;

    /// <summary>The text rules of <see cref="RecordOptions"/>, for reading catalogue JSON token by token (made
    /// without setting up the mapping).</summary>
    internal static JsonReaderOptions ReaderOptions => new() { AllowTrailingCommas = TrailingCommas, CommentHandling = Comments };

    /// <summary>Parses a catalogue document (a leading byte-order mark is allowed). Throws
    /// <see cref="JsonException"/> on malformed text; nulls inside are replaced by empty values.</summary>
    public static Data ParseData(string json)
    {
        if (json.Length > 0 && json[0] == '\uFEFF') json = json.Substring(1);
        var data = JsonSerializer.Deserialize<Data>(json, RecordOptions) ?? new Data();
        Normalize(data);
        return data;
    }

    public static Data ParseData(ReadOnlySpan<byte> utf8) => ParseData(utf8, null);

    /// <summary>As <see cref="ParseData(ReadOnlySpan{byte})"/>; the song records dropped are named in
    /// <paramref name="problems"/>.</summary>
    public static Data ParseData(ReadOnlySpan<byte> utf8, List<string>? problems)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        // The plain shape is read in one pass; the mapping reads every other document (and drops the bad records).
        return CatalogueReader.TryRead(utf8) ?? ParseDataMapped(utf8, problems);
    }

    /// <summary>A document (no byte-order mark) read by the source-generated mapping alone.</summary>
    internal static Data ParseDataMapped(ReadOnlySpan<byte> utf8) => ParseDataMapped(utf8, null);

    /// <summary>The mapping's reading of a document; a song record the mapping refuses (a text where a number
    /// belongs, a number out of range) is dropped and named in <paramref name="problems"/> instead of refusing the
    /// whole document. A document whose text is malformed still throws.</summary>
    internal static Data ParseDataMapped(ReadOnlySpan<byte> utf8, List<string>? problems)
    {
        Data data;
        try
        {
            data = JsonSerializer.Deserialize<Data>(utf8, RecordOptions) ?? new Data();
        }
        catch (JsonException) when (ReadRecordByRecord(utf8, problems) is { } kept)
        {
            data = kept;
        }
        Normalize(data);
        return data;
    }

    // The document's "levels" list read one record at a time with the mapping: null when the text itself does not
    // read (then the whole document's error stands).
    private static Data? ReadRecordByRecord(ReadOnlySpan<byte> utf8, List<string>? problems)
    {
        var data = new Data();
        var dropped = new List<string>();
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isLevels = reader.ValueTextEquals("levels"u8);
                reader.Read();
                if (!isLevels || reader.TokenType != JsonTokenType.StartArray)
                {
                    if (isLevels && reader.TokenType != JsonTokenType.Null) return null;
                    reader.Skip();
                    continue;
                }
                data.levels = new List<LevelData>();
                int index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    int start = (int)reader.TokenStartIndex;
                    var kind = reader.TokenType;
                    reader.Skip();
                    var record = utf8[start..(int)reader.BytesConsumed];
                    if (kind == JsonTokenType.Null) { index++; continue; }
                    try
                    {
                        if (kind != JsonTokenType.StartObject) throw new JsonException($"a {kind} where a song record belongs");
                        data.levels.Add(JsonSerializer.Deserialize<LevelData>(record, RecordOptions)!);
                    }
                    catch (JsonException e)
                    {
                        dropped.Add($"song record {index}{IdOf(record)} does not read ({Short(e.Message)}), dropped");
                    }
                    index++;
                }
            }
        }
        catch (JsonException)
        {
            return null;
        }
        problems?.AddRange(dropped);
        return data;
    }

    // " (id N)" when the record's id reads, for the line that names it.
    private static string IdOf(ReadOnlySpan<byte> record)
    {
        try
        {
            var reader = new Utf8JsonReader(record, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isId = reader.ValueTextEquals("id"u8);
                reader.Read();
                if (isId && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int id)) return $" (id {id})";
                reader.Skip();
            }
        }
        catch (JsonException)
        {
        }
        return "";
    }

    private static string Short(string message) => message.Length > 200 ? message[..200] + "…" : message;

    /// <summary>Drops every song whose id an earlier song of the list has (progress, scores and unlocks are kept
    /// by id, so two songs under one id would share them), naming them in <paramref name="problems"/>.</summary>
    public static void DropDuplicateIds(Data data, List<string>? problems)
    {
        var first = new Dictionary<int, LevelData>();
        var later = new Dictionary<int, List<LevelData>>();
        foreach (var l in data.levels)
        {
            if (first.TryAdd(l.id, l)) continue;
            if (!later.TryGetValue(l.id, out var list)) later[l.id] = list = new List<LevelData>();
            list.Add(l);
        }
        if (later.Count == 0) return;
        foreach (var (id, dups) in later)
            problems?.Add($"{dups.Count + 1} songs have the id {id} ({string.Join(", ", new[] { first[id] }.Concat(dups).Select(l => "\"" + l.name + "\""))}); " +
                          $"only the first, \"{first[id].name}\", is kept");
        var drop = new HashSet<LevelData>(later.Values.SelectMany(v => v), ReferenceEqualityComparer.Instance);
        data.levels.RemoveAll(drop.Contains);
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, when they begin with one; all of them otherwise.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    /// <summary>Parses a catalogue document; a document that is malformed or has no "levels" list throws.</summary>
    public static Data ParseCatalogue(string text)
    {
        var data = ParseData(text);
        // Songs can only have come from a "levels" list; an empty result needs a look at the document.
        if (data.levels.Count == 0 && !HasLevelsList(text)) throw new InvalidDataException("the document has no \"levels\" list");
        return data;
    }

    /// <summary>Parses a catalogue document in UTF-8 (a leading byte-order mark is allowed).</summary>
    public static Data ParseCatalogue(ReadOnlySpan<byte> utf8) => ParseCatalogue(utf8, null);

    /// <summary>A catalogue document: bad song records dropped and songs whose id is taken dropped, each named in
    /// <paramref name="problems"/>, whichever way the document was read.</summary>
    public static Data ParseCatalogue(ReadOnlySpan<byte> utf8, List<string>? problems)
    {
        var data = ParseData(utf8, problems);
        if (data.levels.Count == 0 && !HasLevelsList(utf8)) throw new InvalidDataException("the document has no \"levels\" list");
        DropDuplicateIds(data, problems);
        return data;
    }

    private static bool HasLevelsList(string text) => HasLevelsList(Encoding.UTF8.GetBytes(text));

    private static bool HasLevelsList(ReadOnlySpan<byte> span)
    {
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        var reader = new Utf8JsonReader(span, ReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isLevels = reader.ValueTextEquals("levels"u8);
            if (!reader.Read()) return false;
            if (isLevels && reader.TokenType == JsonTokenType.StartArray) return true;
            reader.Skip();
        }
        return false;
    }


    private static void Normalize(Data data)
    {
        data.levels ??= new List<LevelData>();
        data.levels.RemoveAll(l => l == null);
        foreach (var l in data.levels)
        {
            l.name ??= "";
            l.source ??= "";
            l.cover ??= "";
            l.author ??= "";
            l.genre ??= "";
            l.notes ??= new List<NoteData>();
            l.notes.RemoveAll(n => n == null);
            foreach (var n in l.notes) n.name ??= "";
        }
    }
}

/// <summary>Source-generated mapping of the catalogue records, with the rules of <see cref="CatalogueRecords.RecordOptions"/>.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, AllowTrailingCommas = CatalogueRecords.TrailingCommas,
    ReadCommentHandling = CatalogueRecords.Comments, NumberHandling = JsonNumberHandling.AllowReadingFromString,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(CatalogueRecords.Data))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext
{
    public const string TAG = nameof(CatalogueJsonContext);
}
