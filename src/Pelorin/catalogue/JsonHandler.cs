using System.Collections;
using System.Text;
using System.Text.Json;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

using Pelorin.Content;

namespace Pelorin.Catalogue;

/// <summary>The song catalogue: loading, refreshing and look-ups, and the song files it names.</summary>
public sealed partial class JsonHandler : CatalogueRecords
{
    public const string TAG = nameof(JsonHandler);
    public const int CONFIG_VERSION = 2;

    public const string ConfigServerPath = "/ios/files/glenstride/DEV/v2/presets.json";
    public const string SoundServerPath = "/shared/files/glenstride/tracks/{0}.ogg";


    public delegate void ConfigChangedEventHandler(Data NewData);

    public delegate void DownloadActionComplete(bool success, object? result);

    /// <summary>The catalogue in memory, or nothing before the first load.</summary>
    public Data? levelData;

    /// <summary>Raised after a successful refresh with the new catalogue.</summary>
    public event ConfigChangedEventHandler? ConfigChangedEvent;

    private readonly EngineRuntime _runtime;

    private JsonHandler(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The catalogue of the runtime the caller runs in (each runtime has its own).</summary>
    public static JsonHandler GetInstance() => EngineRuntime.Current.Services.GetOrAdd(r => new JsonHandler(r));
    public static JsonHandler Instance => GetInstance();

    /// <summary>The catalogue of <paramref name="runtime"/>.</summary>
    public static JsonHandler For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new JsonHandler(r));

    private SettingsStore PlayerSettings => _runtime.Settings;

    // ---- device locations ----------------------------------------------------------------------------
    // Read from the current runtime, so that each run (and each test) sees its own data directory.

    private static AppState App => EngineRuntime.Current.App;

    public static string internalConfig => Join(App.PackagedAssetsLocation, "Preset/Preset.json");
    public static string cachedConfig => Path.Combine(App.DataPath, "presets_v{0}.json".FormatWith(CONFIG_VERSION));
    public static string cacheAudioPath => Path.Combine(App.DataPath, "GameData", "SoundCache");
    public static string cacheCoverPath => Path.Combine(App.DataPath, "GameData", "CoverCache");
    public static string assetAudioPath => Join(App.PackagedAssetsLocation, "Audio");
    public static string assetCoverPath => Join(App.PackagedAssetsLocation, "Cover");
    public static string slashDir_X => Path.Combine(cacheAudioPath, "{0}");
    public static string serverConfig => ContentHosts.ConfigHost + ConfigServerPath;
    public static string serverSoundFile => ContentHosts.TrackHost + SoundServerPath;

    /// <summary>The address of a song's file on the track host: its audio address, with ".ogg" turned into
    /// <paramref name="ext"/> for another kind of file (a pack's ".zip").</summary>
    public static string ServerFile(string name, string ext)
    {
        var audio = serverSoundFile.FormatWith(Uri.EscapeDataString(name));
        return ext == ".ogg" ? audio : audio.Replace(".ogg", ext);
    }

    /// <summary>A path join that keeps '/' inside packaged "jar:" addresses.</summary>
    internal static string Join(string dir, string name)
    {
        if (dir.StartsWith("jar:", StringComparison.Ordinal)) return dir.TrimEnd('/') + "/" + name.Replace('\\', '/');
        return Path.Combine(dir, name);
    }

    internal static bool IsAndroid => App.Platform == RuntimePlatform.Android;

    public static string GetEtag() => "CONFIG_ETAG_V{0}".FormatWith(CONFIG_VERSION);

    /// <summary>Forgets the catalogue in memory (a new run of the game in the same process, such as a test).</summary>
    internal void Reset()
    {
        lock (this) levelData = null;
        _cache = null;
        ConfigChangedEvent = null;
    }

    // ---- the catalogue -------------------------------------------------------------------------------

    public Data? GetData()
    {
        var data = levelData;
        if (data != null) return data;
        lock (this)
        {
            if (levelData != null) return levelData;
            Log.Debug(TAG, "Levels data is empty trying to load from config");
            Log.Debug(TAG, "Try to use cached config first");
            levelData = LoadDataFromJson(cachedConfig);
            if (levelData != null && !HasPlayableSong(levelData))
            {
                Log.Error(TAG, "The cached catalogue '{0}' has no playable song; using the packaged one".FormatWith(cachedConfig));
                levelData = null;
            }
            if (levelData == null)
            {
                Log.Debug(TAG, "Cached config not loaded, try to use internal");
                levelData = LoadDataFromJson(internalConfig);
            }
            return levelData;
        }
    }

    /// <summary>Reads and parses one catalogue file; nothing (with a line) when it cannot.</summary>
    public Data? LoadDataFromJson(string path)
    {
        Log.Debug(TAG, "Start loading config from path: {0}".FormatWith(path));
        byte[]? bytes = null;
        try
        {
            if (IsAndroid && path.StartsWith("jar:", StringComparison.Ordinal))
            {
                Log.Debug(TAG, "Android platform detected and internal resources, using web request");
                using var req = WebRequest.Get(path).Wait();
                if (req.Result != WebRequestResult.Success || req.Data == null)
                    throw new IOException(req.Error.Length > 0 ? req.Error : "no data");
                Log.Debug(TAG, "Loaded {0} bytes".FormatWith(req.Data.Length));
                bytes = req.Data;
            }
            else
            {
                bytes = File.ReadAllBytes(path);
            }
            var data = ParseCatalogueText(WithoutBom(bytes), path);
            Log.Debug(TAG, "Loaded {0} levels from '{1}'".FormatWith(data.levels.Count, path));
            if (path == cachedConfig) RememberCache(bytes, data);
            return data;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // No cached copy yet (a first start) is expected: the packaged one serves.
            Log.Debug(TAG, "No config file at '{0}'".FormatWith(path));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                                      or ArgumentException or NotSupportedException)
        {
            Log.Error(TAG, "Can't load config file from '{0}' due reason {1}".FormatWith(path, e.Message));
            if (path == cachedConfig && bytes != null) RememberCache(bytes, null);
            return null;
        }
    }

    /// <summary>A catalogue is worth having when at least one song can be played: a record with a plain file
    /// name as its source and notes to play.</summary>
    public static bool HasPlayableSong(Data? data) =>
        data?.levels != null && data.levels.Any(l => l != null && ContentNames.IsSafeFileName(l.source) && l.notes is { Count: > 0 });

    /// <summary>Parses catalogue bytes read as UTF-8 text: bytes that are not UTF-8 become replacement characters
    /// instead of failing the whole document.</summary>
    public static Data ParseCatalogueText(ReadOnlySpan<byte> utf8) => ParseCatalogueText(utf8, null);

    /// <summary>As <see cref="ParseCatalogueText(ReadOnlySpan{byte})"/>; each song record dropped (one that does not
    /// read, one whose id an earlier song has) is an error line naming it and where it came from.</summary>
    public static Data ParseCatalogueText(ReadOnlySpan<byte> utf8, string? from)
    {
        var problems = new List<string>();
        Data data;
        if (System.Text.Unicode.Utf8.IsValid(utf8)) data = ParseCatalogue(utf8, problems);
        else
        {
            Log.Debug(TAG, "The catalogue holds bytes that are not UTF-8; they are read as replacement characters");
            data = ParseCatalogue(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8)), problems);
        }
        if (from != null)
            foreach (var p in problems) Log.Error(TAG, "Catalogue '{0}': {1}".FormatWith(from, p));
        return data;
    }

    // ---- the cached copy and its entity tag --------------------------------------------------------------
    // The stored tag stands for one cached copy: beside it is kept a fingerprint of that copy, and the tag is
    // sent only while the cache still has it. A kill between writing the cache and storing its tag thus never
    // pins a stale catalogue: the tag of the old copy no longer matches and the whole catalogue is fetched.

    /// <summary>The settings key of the fingerprint of the cached copy that the stored tag belongs to.</summary>
    public static string GetEtagOwner() => GetEtag() + "_FOR";

    private sealed record CacheState(long Length, DateTime WrittenUtc, string Fingerprint, bool Parsed);

    private CacheState? _cache;

    private static string Fingerprint(ReadOnlySpan<byte> bytes) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));

    private void RememberCache(byte[] bytes, Data? parsed)
    {
        try
        {
            var info = new FileInfo(cachedConfig);
            _cache = new CacheState(info.Length, info.LastWriteTimeUtc, Fingerprint(WithoutBom(bytes)), parsed != null && HasPlayableSong(parsed));
        }
        catch (IOException)
        {
            _cache = null;
        }
    }

    // What is known of the cached copy: remembered from its last read or write while the file is unchanged,
    // else read (and parsed) once now.
    private CacheState? CurrentCache()
    {
        var info = new FileInfo(cachedConfig);
        if (!info.Exists) return null;
        // The first use of the catalogue reads the cache anyway: let it be the one read.
        if (levelData == null) GetData();
        var known = _cache;
        if (known != null && known.Length == info.Length && known.WrittenUtc == info.LastWriteTimeUtc) return known;
        LoadDataFromJson(cachedConfig);
        return _cache;
    }

    /// <summary>Refreshes the catalogue from <see cref="serverConfig"/>, conditional on the stored entity tag.
    /// <paramref name="timeOutSec"/> is a delay before the request.</summary>
    public IEnumerator LoadDataFromServer(float timeOutSec, DownloadActionComplete? callback)
    {
        var url = serverConfig;
        var shown = WebRequest.Redact(url);
        Log.Debug(TAG, "Starting update config file from server URL '{0}'".FormatWith(shown));
        if (timeOutSec > 0) yield return new WaitForSecondsRealtime(timeOutSec);

        WebRequest req;
        var download = NewDownloadPath();
        try
        {
            // The body goes to a file, not to memory, so one the cap refuses (or a huge one) never fills the memory.
            req = WebRequest.Get(url).DownloadToFile(download);
            req.MaxBodyBytes = MaxCatalogueBytes;
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG, "Can't read server config from '{0}' due reason: {1}".FormatWith(shown, e.Message));
            callback?.Invoke(false, null);
            yield break;
        }

        bool ok;
        using (req)
        {
            var etag = PlayerSettings.GetString(GetEtag(), "");
            if (!string.IsNullOrEmpty(etag))
            {
                var cache = CurrentCache();
                // The tag stands for the cached copy: a copy that no longer reads, or that is not the one the tag
                // was stored with, is fetched again in full.
                if (cache is { Parsed: false })
                {
                    Log.Error(TAG, "The cached catalogue '{0}' does not read; asking for the whole catalogue".FormatWith(cachedConfig));
                    etag = "";
                }
                else if (cache != null && cache.Fingerprint != PlayerSettings.GetString(GetEtagOwner(), ""))
                {
                    Log.Debug(TAG, "The stored E-TAG is not the cached catalogue's; asking for the whole catalogue");
                    etag = "";
                }
                else if (cache == null)
                {
                    etag = "";
                }
            }
            if (!string.IsNullOrEmpty(etag))
            {
                var sent = etag.Replace("W/", "").Trim();
                Log.Debug(TAG, "E-TAG for request: {0}".FormatWith(sent));
                req.SetRequestHeader("If-None-Match", sent);
            }
            yield return req.SendWebRequest();
            Log.Debug(TAG, "Receiving E-TAG from server: {0}".FormatWith(req.GetResponseHeader("ETag")));

            bool received = req.Result == WebRequestResult.Success && req.ResponseCode is >= 200 and < 300 && File.Exists(download)
                            && new FileInfo(download).Length > 0;
            if (!received)
            {
                TryDelete(download);
                var reason = req.Error.Length > 0 ? req.Error : "HTTP " + req.ResponseCode + ", no data";
                var line = "Can't read server config from '{0}' due reason: {1}".FormatWith(shown, reason);
                // No answer at all is the offline machine the cached or packaged copy is for; whatever a server
                // that answered did wrong (an error status, a body cut short or over the cap, a redirect that is
                // not followed) is an error.
                // A 304 to the tag that was sent is the catalogue being unchanged: expected, not an error.
                if (IsOffline(req) || (req.Result == WebRequestResult.Success && req.ResponseCode == 304)) Log.Debug(TAG, line);
                else Log.Error(TAG, line);
                ok = false;
            }
            else
            {
                var job = PrepareServerConfig(download, cachedConfig, shown);
                // A fixed-step (headless) run stays deterministic: the work ends within the frame.
                if (EngineRuntime.Current.Clock.FixedStep) job.Wait();
                while (!job.IsCompleted) yield return null;
                ok = AcceptServerConfig(shown, req, job.Result);
            }
        }
        callback?.Invoke(ok, null);
    }

    /// <summary>A served catalogue read, checked and cached on a worker thread (a large one never stalls a frame).</summary>
    private sealed record PreparedConfig(Data? Data, string Fingerprint, long Length, DateTime WrittenUtc, string? Error, long Received);

    /// <summary>The most a served catalogue may be (it is read whole to be parsed).</summary>
    public const long MaxCatalogueBytes = 128L * 1024 * 1024;

    /// <summary>Where served catalogues are received before they are read and checked: the cache's name, a
    /// request's own mark and this ending (two refreshes at once never share a file).</summary>
    public const string DownloadSuffix = ".download";

    private static string NewDownloadPath() => cachedConfig + "." + Guid.NewGuid().ToString("N")[..8] + DownloadSuffix;

    /// <summary>A request that found no server at all (no network, refused, no answer), as against a server that
    /// answered wrongly.</summary>
    public static bool IsOffline(WebRequest req) => req.Result == WebRequestResult.ConnectionError && req.ResponseCode == 0;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Task<PreparedConfig> PrepareServerConfig(string downloaded, string cachePath, string serverConfigShown) => Task.Run(() =>
    {
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(downloaded);
            }
            finally
            {
                TryDelete(downloaded);
            }
            // The byte-order mark is optional: three bytes are cut only when they are the mark.
            var body = WithoutBom(bytes);
            var data = ParseCatalogueText(body, WebRequest.Redact(serverConfigShown));
            if (!HasPlayableSong(data))
                throw new InvalidDataException("the catalogue has no playable song; the cached one is kept");
            var fingerprint = Fingerprint(body);
            WriteCache(cachePath, body);
            var info = new FileInfo(cachePath);
            return new PreparedConfig(data, fingerprint, info.Length, info.LastWriteTimeUtc, null, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                                      or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            return new PreparedConfig(null, "", 0, default, e.Message, 0);
        }
    });

    private bool AcceptServerConfig(string url, WebRequest req, PreparedConfig prepared)
    {
        Log.Debug(TAG, "Loaded {0} bytes from server config".FormatWith(prepared.Received));
        if (prepared.Data == null)
        {
            Log.Error(TAG, "Can't load data from '{0}' due reason: {1}".FormatWith(url, prepared.Error));
            return false;
        }
        var data = prepared.Data;
        Log.Debug(TAG, "Loaded {0} levels from server config '{1}'".FormatWith(data.levels.Count, url));
        // The tag is bound to the copy it came with; a 200 without a tag forgets the stored one.
        var tag = req.GetResponseHeader("ETag");
        if (!string.IsNullOrEmpty(tag))
        {
            PlayerSettings.SetString(GetEtag(), tag);
            PlayerSettings.SetString(GetEtagOwner(), prepared.Fingerprint);
        }
        else
        {
            PlayerSettings.DeleteKey(GetEtag());
            PlayerSettings.DeleteKey(GetEtagOwner());
        }
        PlayerSettings.Save();
        _cache = new CacheState(prepared.Length, prepared.WrittenUtc, prepared.Fingerprint, true);

        lock (this) levelData = data;
        try
        {
            ConfigChangedEvent?.Invoke(data);
        }
        catch (Exception e)
        {
            Log.Error(TAG, "A catalogue listener failed: " + e.Message, e);
        }
        return true;
    }

    /// <summary>Replaces the cached catalogue through a temp file, so a failed write keeps the old copy.</summary>
    private static void WriteCache(string path, ReadOnlySpan<byte> utf8)
    {
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(utf8);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---- look-ups ------------------------------------------------------------------------------------

    public LevelData? GetLevel(int levelId)
    {
        if (Import.LocalSongs.IsLocalId(levelId) && Import.LocalSongs.For(_runtime).Find(levelId) is { } mine) return mine;
        var levels = GetData()?.levels;
        if (levels == null || levels.Count == 0) return null;
        foreach (var l in levels)
            if (l.id == levelId) return l;
        return levels[0];
    }

    public LevelData? GetLevel(string source)
    {
        if (string.IsNullOrEmpty(source)) return null;
        if (source.StartsWith(Import.SongImporter.SourcePrefix, StringComparison.Ordinal) && Import.LocalSongs.For(_runtime).Find(source) is { } mine) return mine;
        var levels = GetData()?.levels;
        if (levels == null) return null;
        foreach (var l in levels)
            if (l.source == source) return l;
        return null;
    }

    public List<string> GetLevelSources()
    {
        var list = new List<string>();
        var levels = GetData()?.levels;
        if (levels != null)
            foreach (var l in levels) list.Add(l.source);
        return list;
    }

    /// <summary>Queues a content check for each song (through the runtime's song-file checks, which the task
    /// manager provides); an invalid-operation error when there is none yet.</summary>
    public void CheckLevels(IEnumerable<LevelData> levels)
    {
        var checks = _runtime.Services.TryGet<ISongFileChecks>()
                     ?? throw new InvalidOperationException("No task manager exists yet to check song files.");
        foreach (var level in levels) checks.Check(level);
    }

    // ---- a song's audio ------------------------------------------------------------------------------

    public static string? FindPath(string name, params string[] dirs)
    {
        // A song's name comes from the catalogue: one that would leave these folders finds nothing.
        if (!ContentNames.IsSafeFileName(name) || !ContentNames.IsSafeFileName(name + ".ogg"))
        {
            Log.Error(TAG, "Song file name '{0}' is not a plain file name; not looked up".FormatWith(name));
            return null;
        }
        bool android = IsAndroid;
        foreach (var dir in dirs)
        {
            if (android && dir.StartsWith("jar:", StringComparison.Ordinal)) continue;
            Log.Debug(TAG, "Try to find file '{0}'  in dir '{1}'".FormatWith(name, dir));
            var path = Path.Combine(dir, name + ".ogg");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public static bool FileExist(string name) => Import.LocalSongs.AudioPath(App.DataPath, name) != null || FindPath(name, assetAudioPath, cacheAudioPath) != null;

    public static bool DirExist(string name) => ContentNames.IsSafeFileName(name) && Directory.Exists(Path.Combine(cacheAudioPath, name));

    /// <summary>Fetches a song's audio (or pack, by <paramref name="ext"/>) into the audio cache.</summary>
    public IEnumerator LoadSoundClip(string name, string ext, DownloadActionComplete? callback, bool blocking = false)
    {
        if (!ContentNames.IsSafeFileName(name) || !ContentNames.IsSafeFileName(name + ext))
        {
            Log.Error(TAG, "Refusing to fetch sound '{0}{1}': not a plain file name".FormatWith(name, ext));
            callback?.Invoke(false, null);
            yield break;
        }
        var cacheDir = cacheAudioPath;
        Directory.CreateDirectory(cacheDir);
        var remote = ServerFile(name, ext);
        var target = Path.Combine(cacheDir, name + ext);

        // A file already at the target is trusted only once it reads (a stale or truncated one is removed and
        // transferred again); every transfer is checked before the file takes the target's name.
        if (IsAndroid)
            yield return LoadSoundFile(Join(assetAudioPath, name + ext), target, null, blocking);
        if (!ContentChecks.TrustCached(target, TAG))
            yield return LoadSoundFile(remote, target, null, blocking);

        if (File.Exists(target))
        {
            callback?.Invoke(true, target);
        }
        else
        {
            callback?.Invoke(false, null);
            yield return null;
        }
    }

    /// <summary>Streams one file from <paramref name="serverPath"/> to <paramref name="outPath"/>; a failed
    /// transfer leaves no file there.</summary>
    public IEnumerator LoadSoundFile(string serverPath, string outPath, DownloadActionComplete? onComplete, bool blocking = false)
    {
        var transfers = Tasks.ContentTransfers.For(EngineRuntime.Current);
        if (!transfers.TryBegin(outPath))
        {
            // A blocking caller holds the frames the transfer under way needs: it fetches the file itself.
            if (blocking)
            {
                yield return Transfer(serverPath, outPath, onComplete);
                yield break;
            }
            // The task manager (or another routine) is fetching this file: take its file.
            Log.Debug(TAG, "Joining the transfer to '{0}' under way".FormatWith(outPath));
            while (transfers.IsActive(outPath)) yield return null;
            onComplete?.Invoke(File.Exists(outPath), null);
            yield break;
        }
        try
        {
            yield return Transfer(serverPath, outPath, onComplete);
        }
        finally
        {
            transfers.End(outPath);
        }
    }

    private IEnumerator Transfer(string serverPath, string outPath, DownloadActionComplete? onComplete)
    {
        var shown = WebRequest.Redact(serverPath);
        Log.Debug(TAG, "Start loading file from '{0}' to '{1}'".FormatWith(shown, outPath));
        WebRequest req;
        try
        {
            req = ContentChecks.DownloadTo(WebRequest.Get(serverPath), outPath);
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG, "Can't load file from '{0}' with code: {1} and reason: '{2}'".FormatWith(shown, 0, e.Message));
            onComplete?.Invoke(false, null);
            yield break;
        }
        using (req)
        {
            yield return req.SendWebRequest();
            if (req.Result == WebRequestResult.Success && req.Error.Length == 0)
            {
                Log.Debug(TAG, "Downloaded {0} bytes from URL '{1}' to path '{2}'".FormatWith(req.DownloadedBytes, shown, outPath));
                onComplete?.Invoke(true, null);
            }
            else
            {
                Log.Error(TAG, "Can't load file from '{0}' with code: {1} and reason: '{2}'".FormatWith(shown, req.ResponseCode, req.Error));
                onComplete?.Invoke(false, null);
            }
        }
    }

    /// <summary>Fetches, one after another, the audio of every named song missing on the device.</summary>
    public IEnumerator PreloadSounds(object? target, IEnumerable<string> names, DownloadActionComplete? callback)
    {
        _ = target;
        foreach (var name in names.ToList())
        {
            Log.Debug(TAG, "Start check sound for " + name);
            var path = FindPath(name, assetAudioPath, cacheAudioPath);
            Log.Debug(TAG, "Checking sound file for level='{0}', local path: {1}".FormatWith(name, path));
            if (path == null) yield return LoadSoundClip(name, ".ogg", callback);
        }
    }

    /// <summary>Loads an audio file into a clip, blocking the calling thread; nothing when it cannot.</summary>
    public static AudioClip? Load(string? trackPath)
    {
        if (string.IsNullOrEmpty(trackPath)) return null;
        var address = trackPath.Contains("file:", StringComparison.Ordinal) ? trackPath : "file://" + trackPath;
        using var req = WebRequest.GetAudioClip(address).Wait();
        var clip = req.AudioClip;
        if (clip == null) Log.Error(TAG, "Cannot load track: {0}".FormatWith(trackPath));
        return clip;
    }

    /// <summary>Finds a song's audio (cache first, then the package), downloading it in place when missing,
    /// and loads it, blocking. Nothing when no playable file can be had.</summary>
    public AudioClip? Load(string name, DownloadActionComplete? callback) => Load(SoundPath(name, callback));

    /// <summary>Finds a song's audio as <see cref="Load(string, DownloadActionComplete?)"/> does and starts
    /// decoding it on a worker thread; nothing when no file can be had. A failed decode ends the load with no
    /// clip and an error line.</summary>
    public AudioClipLoad? LoadAsync(string name, DownloadActionComplete? callback) => Decode(name, SoundPath(name, callback));

    /// <summary>The path of a song's audio on the device (cache first, then the package); nothing when it
    /// must be downloaded.</summary>
    public static string? LocalSoundPath(string name) =>
        Import.LocalSongs.AudioPath(App.DataPath, name) ?? FindPath(name, cacheAudioPath, assetAudioPath);

    /// <summary>A routine that downloads a song's missing audio (through <see cref="LoadSoundClip"/>, so
    /// frames go on meanwhile) and then starts decoding it; <paramref name="started"/> gets the decode, or
    /// nothing when no file could be had.</summary>
    public IEnumerator FetchAndLoadAsync(string name, Action<AudioClipLoad?> started)
    {
        Log.Debug(TAG, "Can't find sound file for level='{0}', downloading it".FormatWith(name));
        yield return LoadSoundClip(name, ".ogg", null);
        started(Decode(name, FindPath(name, cacheAudioPath)));
    }

    private static AudioClipLoad? Decode(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var load = AudioClip.LoadAsync(path, name);
        load.Completed += l =>
        {
            if (((AudioClipLoad)l).Clip == null) Log.Error(TAG, "Cannot load track: {0}".FormatWith(path));
        };
        return load;
    }

    private string? SoundPath(string name, DownloadActionComplete? callback)
    {
        Log.Debug(TAG, "Try to find sound file for level='{0}'".FormatWith(name));
        var path = LocalSoundPath(name);
        if (path != null)
        {
            Log.Debug(TAG, "Sound file for level='{0}': {1}".FormatWith(name, path));
        }
        else
        {
            Log.Debug(TAG, "Can't find sound file for level='{0}', try to download".FormatWith(name));
            try
            {
                RunSync(LoadSoundClip(name, ".ogg", callback, blocking: true), BlockingFetchLimit);
            }
            catch (Exception e)
            {
                Log.Error(TAG, "Sound download for level='{0}' failed: {1}".FormatWith(name, e.Message), e);
            }
            path = FindPath(name, cacheAudioPath);
        }
        return path;
    }

    /// <summary>Drives a stepped routine to its end on the calling thread (the engine's in-place run).</summary>
    public static void RunSync(IEnumerator routine) => RunSync(routine, TimeSpan.MaxValue);

    /// <summary>The longest a song's audio is fetched in place (blocking the caller: the blocking loads and a
    /// fixed-step headless run) before the transfer is given up; the song then plays silent.</summary>
    public TimeSpan BlockingFetchLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>As <see cref="RunSync(IEnumerator)"/>, aborting a web request still running once
    /// <paramref name="limit"/> has passed since the start, so the caller is never held longer.</summary>
    public static void RunSync(IEnumerator routine, TimeSpan limit) => RoutineRunner.RunInPlace(routine, limit, m => Log.Error(TAG, m));
}
