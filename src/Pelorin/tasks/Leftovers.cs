using Pelorin.Catalogue;
using Pelorin.Core;
using Utils;

namespace Pelorin.Tasks;

/// <summary>What transfers and unzips cut short by a kill leave behind, found and removed at start.</summary>
public static class Leftovers
{
    public const string TAG = nameof(Leftovers);

    /// <summary>Removes what transfers and unzips cut short by a kill left in the caches: "*.part" files and
    /// unpacking directories (and a catalogue write's temp file). Called at start, while this instance holds the
    /// data directory, so nothing removed here belongs to a running transfer.</summary>
    public static int Remove()
    {
        int removed = 0;
        foreach (var dir in new[] { JsonHandler.cacheAudioPath, JsonHandler.cacheCoverPath })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var part in Directory.EnumerateFiles(dir, "*.part"))
                if (TryDelete(part)) removed++;
            int before = Directory.EnumerateDirectories(dir, "*" + UnzipFileTask.UnpackingSuffix + "*").Count();
            UnzipFileTask.RemoveLeftovers(dir);
            removed += before - Directory.EnumerateDirectories(dir, "*" + UnzipFileTask.UnpackingSuffix + "*").Count();
        }
        var cacheTemp = JsonHandler.cachedConfig + ".tmp";
        if (File.Exists(cacheTemp) && TryDelete(cacheTemp)) removed++;
        // Catalogues a refresh was receiving.
        var dataDir = Path.GetDirectoryName(JsonHandler.cachedConfig)!;
        if (Directory.Exists(dataDir))
            foreach (var download in Directory.EnumerateFiles(dataDir, Path.GetFileName(JsonHandler.cachedConfig) + ".*" + JsonHandler.DownloadSuffix))
                if (TryDelete(download)) removed++;
        if (removed > 0) Log.Debug(TAG, "Removed {0} files left by transfers cut short".FormatWith(removed));
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG, "Cannot remove '{0}': {1}".FormatWith(path, e.Message));
            return false;
        }
    }
}
