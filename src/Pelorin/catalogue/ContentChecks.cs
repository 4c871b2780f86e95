using System.IO.Compression;
using System.Text;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Catalogue;

/// <summary>What a downloaded song file must be before it takes its final name, and whether a file already in
/// the cache can be trusted: a song's audio is a whole Ogg Vorbis stream, a pack is a zip whose directory
/// reads. A server's error page, a body cut short or a file a crash left half written is refused, so the song
/// is fetched again instead of being ruined for good.</summary>
public static class ContentChecks
{
    public const string TAG = nameof(ContentChecks);

    /// <summary>The most a song's audio or pack may be, unpacked from the transfer (an hour of stereo Ogg Vorbis at
    /// a high quality is well below it).</summary>
    public const long MaxSongFileBytes = 64L * 1024 * 1024;

    /// <summary>Streams <paramref name="req"/> into <paramref name="path"/> with the check and the size cap that
    /// the kind of file gets.</summary>
    public static WebRequest DownloadTo(WebRequest req, string path)
    {
        ClearTheWay(path, TAG);
        var check = ForDownload(path);
        req.DownloadToFile(path, check);
        if (check != null) req.MaxBodyBytes = MaxSongFileBytes;
        return req;
    }

    /// <summary>The check a download into <paramref name="path"/> gets (by its extension); null for other files.
    /// Audio is decoded in full here: the check runs on the transfer's worker, not in a frame.</summary>
    public static Func<string, string?>? ForDownload(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".ogg" => file => OggVorbisCheck.Check(file, decode: true),
        ".zip" => CheckZip,
        _ => null,
    };

    /// <summary>Why a file in the cache is not to be trusted, or null; cheap enough for a frame (the audio's
    /// first and last pages and headers, the zip's directory).</summary>
    public static string? CheckCached(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".ogg" => OggVorbisCheck.Check(path, decode: false),
        ".zip" => CheckZip(path),
        _ => null,
    };

    /// <summary>True when the cached file at <paramref name="path"/> reads; otherwise it is removed (with a line
    /// saying why) so that the next look fetches it again.</summary>
    public static bool TrustCached(string path, string tag)
    {
        if (!File.Exists(path)) return false;
        var problem = CheckCached(path);
        if (problem == null) return true;
        Log.Error(tag, "Cached file '{0}' is not usable ({1}); removed, it is fetched again".FormatWith(path, problem));
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(tag, "Cannot remove '{0}': {1}".FormatWith(path, e.Message));
        }
        return false;
    }

    /// <summary>Removes a directory that stands where a file of the caches belongs (or a file where a song's pack
    /// directory belongs, with <paramref name="forDirectory"/>): left as it is, it would break that song on every
    /// start. Only inside the song and cover caches; gives false when the way cannot be cleared.</summary>
    public static bool ClearTheWay(string path, string tag, bool forDirectory = false)
    {
        bool inTheWay = forDirectory ? File.Exists(path) : Directory.Exists(path);
        if (!inTheWay || !InCaches(path)) return !inTheWay;
        try
        {
            if (forDirectory) File.Delete(path);
            else Directory.Delete(path, recursive: true);
            Log.Error(tag, "A {0} stood where '{1}' belongs; removed, so the song's {2} can be put there".FormatWith(
                forDirectory ? "file" : "directory", path, forDirectory ? "pack" : "file"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(tag, "Cannot remove what stands at '{0}': {1}".FormatWith(path, e.Message));
            return false;
        }
    }

    private static bool InCaches(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var dir in new[] { Catalogue.JsonHandler.cacheAudioPath, Catalogue.JsonHandler.cacheCoverPath })
        {
            var root = Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string? CheckZip(string path)
    {
        try
        {
            using var zip = new ZipArchive(File.OpenRead(path), ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: Encoding.UTF8);
            _ = zip.Entries.Count;
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "not a readable zip archive: " + e.Message;
        }
    }

}
