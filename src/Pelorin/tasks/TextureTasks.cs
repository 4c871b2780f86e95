/*
 * Turns an image file on the device into a texture and, for covers, hands it to the texture cache.
 * Start clears the texture of an earlier run and returns a routine; Load checks the file, requests
 * it and sets the result, leaving the texture in _texture. The cover task runs the same Load and
 * then reads _texture to tell whether there is something to cache.
 */
using System.Collections;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>Decodes a local image file into a texture, resized to <c>_w</c> × <c>_h</c> when both are positive.</summary>
public class LoadTextureTask : BaseTask
{
    public new const string TAG = "TaskManager.LoadTextureTask";

    protected readonly string _path;
    protected readonly int _h;
    protected readonly int _w;
    protected Texture2D? _texture;

    public LoadTextureTask(string path, int h, int w)
    {
        _path = path;
        _h = h;
        _w = w;
    }

    public Texture2D? Texture => _texture;

    /// <summary>
    /// The size is part of the key, so one file can wait at two sizes at once. Height comes before
    /// width here and in the constructors, while WebRequest.GetTexture is given the width first.
    /// </summary>
    public override string? GetKey() => TAG + _path + "_" + _h + "_" + _w;

    public override IEnumerator Start()
    {
        BeginRun();
        _texture = null;
        return Load();
    }

    protected IEnumerator Load()
    {
        Log.Debug(TAG, "Try to load texture from: " + _path);
        if (!File.Exists(_path))
        {
            SetResult(Result.Failed);
            yield break;
        }
        WebRequest req;
        try
        {
            // Decoded and resized on the transfer's worker: a large cover never costs a frame.
            req = WebRequest.GetTexture("file://" + _path, Math.Max(0, _w), Math.Max(0, _h));
        }
        catch (ArgumentException e)
        {
            Log.Error(TAG, "Can't load texture from " + _path + " due reason " + e.Message);
            SetResult(Result.Failed);
            yield break;
        }
        yield return Send(req);
        using (req)
        {
            if (req.Error.Length == 0 && req.Texture != null)
            {
                _texture = req.Texture;
                SetResult(Result.Success);
            }
            else
            {
                // A texture that arrived together with an error is not handed out, so it is
                // destroyed here.
                req.Texture?.Destroy();
                Log.Error(TAG, "Can't load texture from " + _path + " due reason " + req.Error);
                // Only a processing error counts against the file; after any other error it is
                // kept.
                if (req.Result == WebRequestResult.DataProcessingError) RemoveIfCached();
                SetResult(Result.Failed);
            }
        }
    }


    // A downloaded cover that does not decode is removed, so the next request fetches it again; a packaged
    // one is never touched.
    private void RemoveIfCached()
    {
        // The separator at the end keeps a sibling directory from matching: without it,
        // "covers2/a.png" would start with "covers". Both paths are made full so that the prefixes
        // can be compared.
        var cacheDir = Path.GetFullPath(Pelorin.Catalogue.JsonHandler.cacheCoverPath) + Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(_path).StartsWith(cacheDir, StringComparison.Ordinal)) return;
        try
        {
            File.Delete(_path);
            Log.Error(TAG, "Removed the cached cover " + _path + ", which does not decode; it is fetched again on the next request");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(TAG, "Cannot remove " + _path + ": " + e.Message);
        }
    }
}

/// <summary>Loads a cover and puts it into the <see cref="TextureCache"/> under its address.</summary>
public class LRULoadTextureTask : LoadTextureTask
{
    public new const string TAG = "LRULoadTextureTask";

    protected readonly string _url;

    public LRULoadTextureTask(string url, string path, int h, int w) : base(path, h, w) => _url = url;

    public override string? GetKey() => "LRU" + base.GetKey();

    public override IEnumerator Start()
    {
        BeginRun();
        _texture = null;
        return LoadAndPut();
    }

    private IEnumerator LoadAndPut()
    {
        yield return Load();
        // Start set _texture to null, so a value here comes from this run; a failed Load leaves it
        // null and nothing is cached.
        if (_texture != null)
        {
            var cache = TextureCache.GetInstance();
            // Stored under the address and the requested size, not the file path, because
            // TextureCache.Get looks it up that way.
            if (cache != null) cache.Put(_texture, _url, _h, _w);
            else Log.Error(TAG, "No texture cache to put " + _url + " into");
        }
    }
}
