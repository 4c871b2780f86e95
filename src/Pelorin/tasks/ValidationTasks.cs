using System.Collections;
using CustomTasks;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Tasks;

/// <summary>Makes sure a song's audio and pack are on the device: queues a fall-back chain for each (already
/// there, else copied out of the package, else downloaded).</summary>
public sealed class ValidatePackTask : LevelTask
{
    public new const string TAG = nameof(ValidatePackTask);
    public const int DownloadRetries = 3;
    public const float DownloadRetryStepSec = 15f;

    public ValidatePackTask(LevelData? level) : base(TAG, level) { }

    /// <summary>The settings key that remembers, with the catalogue's version, that the server has no pack for a song.</summary>
    public static string PackMissingKey(string source) => "PACK_MISSING_" + source;

    protected override IEnumerator Validate(LevelData level)
    {
        Log.Debug(TAG, "Start validating level[{0}] with name: {1}".FormatWith(level.id, level.name));
        var soundAsset = level.GetSoundAssetPath();
        var soundCache = level.GetSoundCachePath();
        var zipAsset = level.GetZipAssetPath();
        var zipCache = level.GetZipCachePath();
        var packDir = level.GetPackDirPath();
        if (soundAsset == null || soundCache == null || zipAsset == null || zipCache == null || packDir == null)
        {
            Log.Error(TAG, "Song {0} has a source name '{1}' that is not a plain file name; nothing is fetched".FormatWith(level.id, level.source));
            SetResult(Result.Failed);
            yield break;
        }
        var manager = TaskManager.GetInstance();

        var download = new DownloadFileTask(level.GetSoundServerPath(), soundCache, null)
            .WithRetryPolicy(new DefaultRetryPolicy(DownloadRetries, DownloadRetryStepSec))
            .WithRestrictionPolicy(new NetworkPolicy());
        var extract = new SequentialTask(new ExtractAndroidResourcesTask(soundAsset, soundCache).WithPriority(Priority.ExtraHight))
            .WithOnFailure(download);
        var soundHead = new SequentialTask(new ValidateSoundFileTask(level).WithPriority(Priority.ExtraHight))
            .WithOnFailure(extract);
        manager.AddTask(soundHead);

        yield return null;

        var unzip = new UnzipFileTask(zipCache, packDir, true).WithPriority(Priority.ExtraHight);
        // Most songs have no hit-sound pack: the server's "not found" is remembered with the song's record in
        // the catalogue (its source and chart), and asked again once the catalogue changes that song. (Not the
        // whole catalogue's version: a first start reads the packaged catalogue and then the served one, and
        // would ask twice.)
        var missingKey = PackMissingKey(level.source);
        var version = Pelorin.Content.ChartHash.Of(level);
        var zipFetch = new DownloadFileTask(level.GetZipServerPath(), zipCache, null)
        {
            MissingIsExpected = true,
            KnownMissing = () => PlayerSettings.GetString(missingKey, "") == version,
            WhenMissing = () =>
            {
                PlayerSettings.SetString(missingKey, version);
                PlayerSettings.Save();
            },
        };
        var zipDownload = new SequentialTask(zipFetch
                .WithRetryPolicy(new DefaultRetryPolicy(DownloadRetries, DownloadRetryStepSec))
                .WithRestrictionPolicy(new NetworkPolicy()))
            .WithOnSuccess(unzip);
        var unzipCached = new SequentialTask(unzip);
        if (PlayerSettings.GetString(missingKey, "") == version)
            Log.Debug(TAG, "Song {0} has no hit-sound pack on the server for this catalogue; not asked again".FormatWith(level.id));
        else unzipCached.WithOnFailure(zipDownload);
        var unzipPackaged = new SequentialTask(new UnzipFileTask(zipAsset, packDir, true).WithPriority(Priority.ExtraHight))
            .WithOnFailure(unzipCached);
        var zipExtract = new SequentialTask(new ExtractAndroidResourcesTask(zipAsset, zipCache).WithPriority(Priority.ExtraHight))
            .WithOnSuccess(unzip)
            .WithOnFailure(unzipPackaged);
        var zipHead = new SequentialTask(new ValidateZipFileTask(level).WithPriority(Priority.ExtraHight))
            .WithOnFailure(zipExtract);
        manager.AddTask(zipHead);

        SetResult(Result.Success);
    }
}

/// <summary>Succeeds when the song's audio is packaged or cached.</summary>
public sealed class ValidateSoundFileTask : LevelTask
{
    public new const string TAG = nameof(ValidateSoundFileTask);

    public ValidateSoundFileTask(LevelData? level) : base(TAG, level) { }

    protected override IEnumerator Validate(LevelData level)
    {
        Log.Debug(TAG, "Start validating level[{0}] with name: {1}".FormatWith(level.id, level.name));
        Log.Debug(TAG, "Try to find sound file " + level.GetSoundName() + " for source " + level.source);
        var path = level.GetSoundPath();
        Log.Debug(TAG, "Sound file for " + level.source + ": " + path);
        // A downloaded copy is trusted only when it reads; one that does not is removed and fetched again.
        if (path != null && path == level.GetSoundCachePath() && !ContentChecks.TrustCached(path, TAG)) path = null;
        // A null path, whether nothing was found or the cached copy was rejected, gives Failed,
        // which moves the chain on to extract.
        SetResult(!string.IsNullOrEmpty(path) && File.Exists(path) ? Result.Success : Result.Failed);
        yield return null;
    }
}

/// <summary>Succeeds when the song's pack directory exists (its content is not looked at).</summary>
public sealed class ValidateZipFileTask : LevelTask
{
    public new const string TAG = nameof(ValidateZipFileTask);

    public ValidateZipFileTask(LevelData? level) : base(TAG, level) { }

    protected override IEnumerator Validate(LevelData level)
    {
        var dir = level.GetPackDirPath();
        Log.Debug(TAG, "Try to find slash dir for source " + level.source + ": " + dir);
        // Existence is enough because UnzipFileTask unpacks beside the target and gives a new
        // directory its name only once it is whole.
        SetResult(dir != null && Directory.Exists(dir) ? Result.Success : Result.Failed);
        yield return null;
    }
}

/// <summary>A task about one song, keyed by its tag, id and name; without a song it fails at once.</summary>
public abstract class LevelTask : BaseTask
{
    public new const string TAG = "LevelTask";

    /// <summary>
    /// Each subclass hides TAG with its own constant, which code in this class cannot see, so the
    /// tag is passed in. It keeps the keys of different checks on one song apart.
    /// </summary>
    private readonly string _tag;

    protected LevelTask(string tag, LevelData? level)
    {
        _tag = tag;
        Level = level;
    }

    public LevelData? Level { get; }

    public override string? GetKey() => "{0}:{1}_{2}".FormatWith(_tag, Level?.id, Level?.name);

    public override IEnumerator Start()
    {
        BeginRun();
        return Level == null ? Fail() : Validate(Level);
    }

    /// <summary>
    /// An iterator, so the result is set when the routine is first stepped, not inside Start.
    /// </summary>
    private IEnumerator Fail()
    {
        SetResult(Result.Failed);
        yield break;
    }

    protected abstract IEnumerator Validate(LevelData level);
}
