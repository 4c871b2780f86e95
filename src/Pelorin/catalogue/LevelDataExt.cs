using Pelorin.Content;
using Pelorin.Engine;
using Utils;
using static Pelorin.Catalogue.JsonHandler;
using static Pelorin.Content.CatalogueRecords;

namespace Pelorin.Catalogue;

/// <summary>A song's files (audio, pack archive, cover) in the package, the cache and on the server, and its
/// unlock state. Paths are nothing when the song's names are unusable as file names.</summary>
public static class LevelDataExt
{
    // The settings of the runtime the caller runs in.
    private static SettingsStore PlayerSettings => EngineRuntime.Current.Settings;

    public const string TAG = nameof(LevelDataExt);

    public static string? GetCoverName(this LevelData level) => ContentNames.GetFileName(level.cover);

    public static string? GetCoverAssetPath(this LevelData level) =>
        level.GetCoverName() is { } n ? Join(assetCoverPath, n) : null;

    public static string? GetCoverCachePath(this LevelData level) =>
        level.GetCoverName() is { } n ? Path.Combine(cacheCoverPath, n) : null;

    public static string GetCoverServerPath(this LevelData level) => level.cover;

    public static string? GetCoverPath(this LevelData level) => FirstExisting(level.GetCoverAssetPath(), level.GetCoverCachePath());

    public static string GetSoundName(this LevelData level) => level.source + ".ogg";

    public static string? GetSoundAssetPath(this LevelData level) =>
        SafeSource(level) ? Join(assetAudioPath, level.GetSoundName()) : null;

    public static string? GetSoundCachePath(this LevelData level) =>
        SafeSource(level) ? Path.Combine(cacheAudioPath, level.GetSoundName()) : null;

    public static string GetSoundServerPath(this LevelData level) => ServerFile(level.source, ".ogg");

    public static string? GetSoundPath(this LevelData level) => FirstExisting(level.GetSoundAssetPath(), level.GetSoundCachePath());

    public static string GetZipName(this LevelData level) => level.source + ".zip";

    public static string? GetZipAssetPath(this LevelData level) =>
        SafeSource(level) ? Join(assetAudioPath, level.GetZipName()) : null;

    public static string? GetZipCachePath(this LevelData level) =>
        SafeSource(level) ? Path.Combine(cacheAudioPath, level.GetZipName()) : null;

    public static string GetZipServerPath(this LevelData level) => ServerFile(level.source, ".zip");

    public static string? GetZipPath(this LevelData level) => FirstExisting(level.GetZipAssetPath(), level.GetZipCachePath());

    /// <summary>The song's unpacked pack directory (<see cref="slashDir_X"/>).</summary>
    public static string? GetPackDirPath(this LevelData level) =>
        SafeSource(level) ? Path.Combine(cacheAudioPath, level.source) : null;

    public static bool IsFree(this LevelData level) => level.ads == 0;

    public static void Unlock(this LevelData level)
    {
        // IsUnlocked compares with exactly 1, so the value written here and the one tested there
        // must change together. Song 3 uses the key LEVEL_UNLOCKED_3.
        PlayerSettings.SetInt(Prefs.LEVEL_UNLOCKED_X.FormatWith(level.id), 1);
        PlayerSettings.Save();
    }

    /// <summary>
    /// A song with no stored entry reads as 0, so locked. IsFree is not consulted: a song with ads
    /// 0 still gives false here until Unlock has run for it.
    /// </summary>
    public static bool IsUnlocked(this LevelData level) => PlayerSettings.GetInt(Prefs.LEVEL_UNLOCKED_X.FormatWith(level.id), 0) == 1;

    private static bool SafeSource(LevelData level) => ContentNames.IsSafeFileName(level.source);

    // A "jar:" address is no file to the file system, so on Android the packaged copy is never found here.
    private static string? FirstExisting(string? packaged, string? cached)
    {
        // Tested before the cache, so the packaged copy wins when both exist.
        if (packaged != null && !packaged.StartsWith("jar:", StringComparison.Ordinal) && File.Exists(packaged)) return packaged;
        if (cached != null && File.Exists(cached)) return cached;
        return null;
    }
}
