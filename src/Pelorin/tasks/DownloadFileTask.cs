using Pelorin.Catalogue;
using Utils;
using System.Collections;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>Streams an HTTP resource (or a packaged "jar:" entry) into a local file, optionally as a request
/// conditional on the entity tag stored under <c>_etagKey</c>. A failed transfer leaves no partial file.</summary>
public class DownloadFileTask : BaseTask
{
    public new const string TAG = "TaskManager.DownloadFileTask";

    protected readonly string _url;
    protected readonly string _path;
    protected readonly string? _etagKey;

    public DownloadFileTask(string url, string localPath, string? etagKey)
    {
        _url = url;
        _path = localPath;
        _etagKey = etagKey;
    }

    public string Url => _url;
    public string Path => _path;

    public override string? GetKey() => TAG + _url;

    public override IEnumerator Start()
    {
        BeginRun();
        return Download();
    }

    protected IEnumerator Download()
    {
        Log.Debug(TAG, "Starting download task: loading file from '" + WebRequest.Redact(_url) + "' to '" + _path + "'");
        WebRequest req;
        try
        {
            req = ContentChecks.DownloadTo(WebRequest.Get(_url), _path);
            if (File.Exists(_path) && !string.IsNullOrEmpty(_etagKey))
            {
                var tag = PlayerSettings.GetString(_etagKey, "").Replace("W/", "").Trim();
                Log.Debug(TAG, "E-TAG for request: {0}".FormatWith(tag));
                if (tag.Length > 0) req.SetRequestHeader("If-None-Match", tag);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            NotifyFailed(e);
            yield break;
        }

        yield return Send(req);

        using (req)
        {
            if (req.Result == WebRequestResult.Success && req.Error.Length == 0)
            {
                var tag = req.GetResponseHeader("ETag");
                Log.Debug(TAG, "Receiving E-TAG from server: " + tag);
                if (!string.IsNullOrEmpty(tag) && !string.IsNullOrEmpty(_etagKey))
                {
                    PlayerSettings.SetString(_etagKey, tag);
                    PlayerSettings.Save();
                }
                else if (!string.IsNullOrEmpty(_etagKey) && req.ResponseCode == 200 && PlayerSettings.HasKey(_etagKey))
                {
                    // A new file without a tag: the stored tag no longer stands for it.
                    PlayerSettings.DeleteKey(_etagKey);
                    PlayerSettings.Save();
                }
                SetResult(Result.Success);
            }
            else
            {
                var line = "Can't load file from '{0}' with code: {1} and reason: '{2}'".FormatWith(WebRequest.Redact(_url), req.ResponseCode, req.Error);
                // Offline (no answer) the task is retried when the network returns; a server's refusal is an error.
                if (req.Result == WebRequestResult.ConnectionError) Log.Debug(TAG, line);
                else Log.Error(TAG, line);
                SetResult(Result.Failed);
            }
        }
    }


    public void NotifyFailed(Exception? ex)
    {
        if (ex != null) Log.Error(TAG, "Exception during task execution: " + ex.Message, ex);
        SetResult(Result.Failed);
    }
}

/// <summary>Copies a file out of the application package on Android; fails at once elsewhere.</summary>
public class ExtractAndroidResourcesTask : DownloadFileTask
{
    public new const string TAG = "TaskManager.ExtractAndroidResourcesTask";

    public ExtractAndroidResourcesTask(string assetPath, string localPath) : base(assetPath, localPath, null)
    {
    }

    public override IEnumerator Start()
    {
        BeginRun();
        Log.Debug(TAG, "Extracting android resource from " + WebRequest.Redact(_url) + " to " + _path);
        if (Application.Platform == RuntimePlatform.Android && _url.StartsWith("jar:", StringComparison.Ordinal))
            return Download();
        Log.Debug(TAG, "Not an android platform, or source path not in jar archive");
        SetResult(Result.Failed);
        return Enumerable.Empty<object>().GetEnumerator();
    }
}
