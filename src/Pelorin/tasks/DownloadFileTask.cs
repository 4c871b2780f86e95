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

    /// <summary>Whether the server answered that it has no such file (404 or 410): an answer, not a failure to
    /// retry.</summary>
    public bool Missing { get; private set; }

    /// <summary>A file the server may well not have (a song's optional pack): its absence is a debug line.</summary>
    public bool MissingIsExpected { get; init; }

    /// <summary>Called once the server has said it has no such file.</summary>
    public Action? WhenMissing { get; init; }

    /// <summary>Asked as the transfer would start: true when the server is known not to have the file (an answer
    /// that came in after this task was queued), so no request is made.</summary>
    public Func<bool>? KnownMissing { get; init; }

    // Keys are written in log lines: an address's user name and password are no part of them.
    public override string? GetKey() => TAG + WebRequest.Redact(_url);

    public override IEnumerator Start()
    {
        BeginRun();
        return Download();
    }

    protected IEnumerator Download()
    {
        if (KnownMissing?.Invoke() == true)
        {
            Log.Debug(TAG, "The server has no '" + WebRequest.Redact(_url) + "' (asked before); not asked again");
            Missing = true;
            SetResult(Result.Failed);
            yield break;
        }
        var transfers = ContentTransfers.For(EngineRuntime.Current);
        if (!transfers.TryBegin(_path))
        {
            // Someone is fetching this file already: wait for that transfer and take its file.
            Log.Debug(TAG, "Joining the transfer to '" + _path + "' under way");
            while (transfers.IsActive(_path)) yield return null;
            SetResult(File.Exists(_path) ? Result.Success : Result.Failed);
            yield break;
        }
        try
        {
            yield return Transfer();
        }
        finally
        {
            transfers.End(_path);
        }
    }

    private IEnumerator Transfer()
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
                Missing = req.ResponseCode is 404 or 410;
                // Offline (no answer) the task is retried when the network returns; whatever a server that answered
                // did wrong (a refusal, a body cut short or over the cap, a redirect not followed) is an error, but
                // the absence of a file it may well not have.
                if (Catalogue.JsonHandler.IsOffline(req) || (Missing && MissingIsExpected)) Log.Debug(TAG, line);
                else Log.Error(TAG, line);
                if (Missing) WhenMissing?.Invoke();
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
