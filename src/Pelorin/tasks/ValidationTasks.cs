using System.Collections;
using CustomTasks;
using Pelorin.Catalogue;
using Pelorin.Core;
using Utils;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Tasks;

/// <summary>Makes sure a song's audio and pack are on the device: queues a fall-back chain for each (already
/// there, else copied out of the package, else downloaded).</summary>
public sealed class ValidatePackTask : BaseTask
{
    public const string TAG = nameof(ValidatePackTask);
    public const int DownloadRetries = 3;
    public const float DownloadRetryStepSec = 15f;

    private readonly LevelData? _level;

    public ValidatePackTask(LevelData? level) => _level = level;

    public override string? GetKey() => ValidationKeys.Key(TAG, _level);

    public override IEnumerator Start()
    {
        BeginRun();
        return Validate();
    }

    private IEnumerator Validate()
    {
        var level = _level;
        if (level == null)
        {
            SetResult(Result.Failed);
            yield break;
        }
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
        var zipDownload = new SequentialTask(new DownloadFileTask(level.GetZipServerPath(), zipCache, null)
                .WithRetryPolicy(new DefaultRetryPolicy(DownloadRetries, DownloadRetryStepSec))
                .WithRestrictionPolicy(new NetworkPolicy()))
            .WithOnSuccess(unzip);
        var unzipCached = new SequentialTask(unzip).WithOnFailure(zipDownload);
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
public sealed class ValidateSoundFileTask : BaseTask
{
    public const string TAG = nameof(ValidateSoundFileTask);

    private readonly LevelData? _level;

    public ValidateSoundFileTask(LevelData? level) => _level = level;

    public LevelData? Level => _level;

    public override string? GetKey() => ValidationKeys.Key(TAG, _level);

    public override IEnumerator Start()
    {
        BeginRun();
        return Validate();
    }

    private IEnumerator Validate()
    {
        var level = _level;
        if (level == null)
        {
            SetResult(Result.Failed);
            yield break;
        }
        Log.Debug(TAG, "Start validating level[{0}] with name: {1}".FormatWith(level.id, level.name));
        Log.Debug(TAG, "Try to find sound file " + level.GetSoundName() + " for source " + level.source);
        var path = level.GetSoundPath();
        Log.Debug(TAG, "Sound file for " + level.source + ": " + path);
        SetResult(!string.IsNullOrEmpty(path) && File.Exists(path) ? Result.Success : Result.Failed);
        yield return null;
    }
}

/// <summary>Succeeds when the song's pack directory exists (its content is not looked at).</summary>
public sealed class ValidateZipFileTask : BaseTask
{
    public const string TAG = nameof(ValidateZipFileTask);

    private readonly LevelData? _level;

    public ValidateZipFileTask(LevelData? level) => _level = level;

    public override string? GetKey() => ValidationKeys.Key(TAG, _level);

    public override IEnumerator Start()
    {
        BeginRun();
        return Validate();
    }

    private IEnumerator Validate()
    {
        var level = _level;
        if (level == null)
        {
            SetResult(Result.Failed);
            yield break;
        }
        var dir = level.GetPackDirPath();
        Log.Debug(TAG, "Try to find slash dir for source " + level.source + ": " + dir);
        SetResult(dir != null && Directory.Exists(dir) ? Result.Success : Result.Failed);
        yield return null;
    }
}

internal static class ValidationKeys
{
    public static string Key(string tag, LevelData? level) =>
        "{0}:{1}_{2}".FormatWith(tag, level?.id, level?.name);
}
