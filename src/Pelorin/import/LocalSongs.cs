using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelorin.Content;
using Pelorin.Engine;
using LevelData = Pelorin.Content.CatalogueRecords.LevelData;

namespace Pelorin.Import;

/// <summary>The player's own songs: the local catalogue <c>my_songs.json</c> in the data directory (the
/// catalogue's document, <c>{"levels":[...]}</c>, plus the list of files the watched folders have brought in)
/// and their files under <c>MySongs/</c>. Written whole to a temporary file and moved over the old one, so a
/// kill mid-write leaves the old catalogue. A runtime service; main thread only.</summary>
public sealed class LocalSongs
{
    public const string TAG = nameof(LocalSongs);
    public const string FileName = "my_songs.json";
    public const string FolderName = "MySongs";

    /// <summary>Local songs take ids from here up; the server catalogue's songs are numbered from 0 and stay far
    /// below, and an id the server catalogue uses is never given out.</summary>
    public const int FirstId = 1_000_000_000;

    /// <summary>The id of the MIDI sample scene's song (never stored).</summary>
    public const int SampleId = int.MaxValue;

    /// <summary>Most songs the local catalogue holds.</summary>
    public const int MaxSongs = 2000;

    private readonly EngineRuntime _runtime;
    private readonly List<LevelData> _songs = new();
    private readonly Dictionary<string, string> _imported = new(StringComparer.Ordinal);
    private LevelData? _sample;

    public LocalSongs(EngineRuntime runtime)
    {
        _runtime = runtime;
        Load();
    }

    public static LocalSongs For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new LocalSongs(r));

    public static bool IsLocalId(int id) => id >= FirstId;

    public string CataloguePath => Path.Combine(_runtime.App.DataPath, FileName);
    public string Folder => Path.Combine(_runtime.App.DataPath, FolderName);

    /// <summary>The local songs, in the order they were imported.</summary>
    public IReadOnlyList<LevelData> Songs => _songs;

    /// <summary>Raised on the main thread after a song was added, re-charted or removed.</summary>
    public event Action? Changed;

    public LevelData? Find(int id) => id == SampleId ? _sample : _songs.Find(s => s.id == id);

    public LevelData? Find(string source) => _sample?.source == source ? _sample : _songs.Find(s => s.source == source);

    /// <summary>The song the sample scene plays, kept in memory only.</summary>
    public void SetSample(LevelData? level) => _sample = level;

    /// <summary>The audio file of a local song (its copy under <see cref="Folder"/>); nothing when missing.</summary>
    public static string? AudioPath(string dataPath, string source)
    {
        if (!ContentNames.IsSafeFileName(source) || !source.StartsWith(SongImporter.SourcePrefix, StringComparison.Ordinal)) return null;
        foreach (var ext in SongImporter.AudioExtensions)
        {
            var p = Path.Combine(dataPath, FolderName, source + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The lowest free id from <see cref="FirstId"/> that neither catalogue uses.</summary>
    public int NextId(IEnumerable<int> serverIds)
    {
        var used = new HashSet<int>(serverIds);
        foreach (var s in _songs) used.Add(s.id);
        for (int id = FirstId; id < SampleId; id++)
            if (!used.Contains(id)) return id;
        throw new InvalidOperationException("no free song id");
    }

    /// <summary>Whether a watched folder's file (by its key: name, size and time) was imported already.</summary>
    public bool WasImported(string key) => _imported.ContainsKey(key);

    /// <summary>Remembers a watched folder's file that was refused, so it is not tried at every start.</summary>
    public void RememberRefused(string key)
    {
        _imported[key] = "";
        Save();
    }

    /// <summary>Adds or replaces (by id) a song and saves; false (and nothing kept) when the write failed.</summary>
    public bool Put(LevelData level, string? importedKey = null)
    {
        int at = _songs.FindIndex(s => s.id == level.id);
        var old = at >= 0 ? _songs[at] : null;
        if (at >= 0) _songs[at] = level;
        else _songs.Add(level);
        if (importedKey != null) _imported[importedKey] = level.source;
        if (Save()) return Raise();
        if (at >= 0) _songs[at] = old!;
        else _songs.Remove(level);
        if (importedKey != null) _imported.Remove(importedKey);
        return false;
    }

    /// <summary>Removes a song with its files and its stored bests and replay; saved at once.</summary>
    public bool Remove(int id)
    {
        var song = _songs.Find(s => s.id == id);
        if (song == null) return false;
        _songs.Remove(song);
        if (!Save())
        {
            _songs.Add(song);
            return false;
        }
        foreach (var ext in SongImporter.AudioExtensions.Append(".mid"))
            TryDelete(Path.Combine(Folder, song.source + ext));
        var s = _runtime.Settings;
        foreach (var key in new[] { "LEVEL_PROGRESS_{0}", "LEVEL_SCORE_{0}", "LEVEL_COMBO_{0}", "LEVEL_UNLOCKED_{0}" })
            s.DeleteKey(string.Format(System.Globalization.CultureInfo.InvariantCulture, key, id));
        s.Save();
        TryDelete(Gameplay.RunReplays.PathFor(_runtime.App.DataPath, id));
        return Raise();
    }

    private bool Raise()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception e)
        {
            EngineConsole.Exception("My songs changed", e);
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"{path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>Reads the local catalogue. A damaged file is set aside (as <c>my_songs.json.damaged</c>) and the
    /// list starts empty; records that could not be played (no safe source, no audio copy, no lane note, an id
    /// outside the local range or seen before) are left out with a line each.</summary>
    private void Load()
    {
        var path = CataloguePath;
        // A write that was killed leaves only its temporary file, never a half catalogue.
        TryDelete(path + ".tmp");
        if (!File.Exists(path))
        {
            RemoveLeftovers();
            return;
        }
        JsonNode? root;
        try
        {
            var bytes = File.ReadAllBytes(path);
            root = JsonNode.Parse(CatalogueRecords.WithoutBom(bytes).ToArray());
            var data = CatalogueRecords.ParseCatalogue(CatalogueRecords.WithoutBom(bytes));
            var ids = new HashSet<int>();
            foreach (var l in data.levels)
            {
                string? why = l == null ? "an empty record"
                    : !IsLocalId(l.id) || l.id == SampleId ? $"id {l.id} is outside the local range"
                    : !ids.Add(l.id) ? $"id {l.id} appears twice"
                    : !ContentNames.IsSafeFileName(l.source) || !l.source.StartsWith(SongImporter.SourcePrefix, StringComparison.Ordinal) ? $"source '{l.source}' is not a local song's"
                    : l.notes == null || !l.notes.Exists(n => n != null && n.midi is >= 0 and <= 2) ? "it has no notes to play"
                    : AudioPath(_runtime.App.DataPath, l.source) == null ? "its audio is gone"
                    : null;
                if (why != null)
                {
                    EngineConsole.Error($"{path}: a song is left out: {why}");
                    continue;
                }
                l!.notes!.RemoveAll(n => n == null);
                _songs.Add(l);
                if (_songs.Count >= MaxSongs) break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            EngineConsole.Error($"{path} cannot be read ({e.Message}); it is set aside as {FileName}.damaged and my songs start empty");
            try
            {
                File.Move(path, path + ".damaged", overwrite: true);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
            }
            return;
        }
        RemoveLeftovers();
        if (root?["imported"] is JsonObject imported)
            foreach (var (key, value) in imported)
                if (value is JsonValue v && v.TryGetValue<string>(out var source)) _imported[key] = source;
    }

    /// <summary>Files of the songs folder that no song names: what an import killed before its song was listed
    /// left (part files, copies). Only this game writes there, and only one game uses a data directory.</summary>
    private void RemoveLeftovers()
    {
        if (!Directory.Exists(Folder)) return;
        var sources = new HashSet<string>(_songs.Select(s => s.source), StringComparer.Ordinal) { SongImporter.SampleSource };
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder).ToList())
            {
                var name = Path.GetFileName(file);
                int dot = name.IndexOf('.');
                var stem = dot < 0 ? name : name[..dot];
                if (name.EndsWith(".part", StringComparison.Ordinal) || !sources.Contains(stem)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static readonly JsonSerializerOptions WriteOptions = new(CatalogueRecords.RecordOptions) { WriteIndented = false };

    /// <summary>The catalogue document as written: the songs one a line, then the watched folders' files.</summary>
    public string Serialize()
    {
        var json = JsonSerializer.Serialize(new CatalogueRecords.Data { levels = _songs }, WriteOptions);
        json = json.Replace("},{\"id\"", "},\n{\"id\"", StringComparison.Ordinal);
        var imported = new JsonObject();
        foreach (var (k, v) in _imported) imported[k] = v;
        return json[..^1] + ",\n\"imported\":" + imported.ToJsonString() + "}\n";
    }

    /// <summary>Writes the catalogue to a temporary file, flushes it to the disk and moves it over the old one.</summary>
    public bool Save()
    {
        var path = CataloguePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(Serialize()));
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"My songs could not be saved to {path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Runs between the temporary file's flush and its move (the kill test stops the process there).</summary>
    internal Action? BeforeReplace { get; set; }
}
