using CustomTasks;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>The most recently used covers, at most <see cref="Capacity"/>, loaded in the background through the
/// task manager. Lives on an object that survives scene changes; a second cache does nothing.</summary>
public sealed class TextureCache : Component
{
    public const string TAG = nameof(TextureCache);
    public const int _capacity = 15;
    public const int CoverRetries = 5;
    public const float CoverRetryStepSec = 15f;


    public sealed class TextureAddedEventArgs : EventArgs
    {
        public TextureAddedEventArgs(string url, int h, int w, Texture2D texture)
        {
            URL = url;
            H = h;
            W = w;
            Texture = texture;
        }

        public string URL { get; }
        public int H { get; }
        public int W { get; }
        public Texture2D Texture { get; }
    }

    public event EventHandler<TextureAddedEventArgs>? OnTextureAdded;

    private readonly LRUCache<string, Texture2D> _cache = new(_capacity);

    /// <summary>The cache of the runtime the caller runs in, or null before one is made.</summary>
    public static TextureCache? GetInstance() =>
        EngineRuntime.CurrentOrNull?.Services.TryGet<TextureCache>() is { IsDestroyed: false } c ? c : null;

    /// <summary>The cache, made on a new persistent object of <paramref name="runtime"/> when there is none.</summary>
    public static TextureCache Create(EngineRuntime runtime)
    {
        if (runtime.Services.TryGet<TextureCache>() is { IsDestroyed: false } c) return c;
        return new SceneObject(runtime, TAG).AddComponent<TextureCache>();
    }

    public int Capacity => _capacity;
    public int Count => _cache.Count;

    public static string GetKey(string path, int h, int w) => path + "_" + h + "_" + w;

    protected override void Awake()
    {
        if (Runtime.Services.TryGet<TextureCache>() is { IsDestroyed: false } existing && existing != this) return;
        Runtime.Services.Set(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
        Log.Debug(TAG, "TextureCache is initialized");
    }

    protected override void OnDestroy()
    {
        if (Runtime.Services.TryGet<TextureCache>() != this) return;
        Runtime.Services.Clear(this);
        // The cache owns its textures.
        while (_cache.Count > 0) _cache.RemoveFirst();
    }

    public Texture2D? Get(string path, int h, int w) => _cache.Get(GetKey(path, h, w));

    public void Put(Texture2D? texture, string url, int h, int w)
    {
        if (texture == null || texture.IsDestroyed) return;
        var key = GetKey(url, h, w);
        Log.Debug(TAG, "Put texture in cache with key: " + Engine.WebRequest.Redact(key));
        if (_cache.ContainsKey(key)) _cache.Remove(key);
        _cache.Add(key, texture);

        var handler = OnTextureAdded;
        if (handler == null) return;
        var args = new TextureAddedEventArgs(url, h, w, texture);
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((EventHandler<TextureAddedEventArgs>)d)(this, args);
            }
            catch (Exception e)
            {
                Log.Error(TAG, "A texture listener failed: " + e.Message, e);
            }
        }
    }

    /// <summary>Queues the work that ends in a <see cref="Put"/>: load a cover file already on the device, else
    /// copy it out of the package or download it first. Does not look in the memory cache.</summary>
    public void Load(string url, int h, int w)
    {
        var name = Tools.GetFileName(url);
        if (name == null)
        {
            Log.Debug(TAG, "Cover address '" + url + "' has no file name; nothing to load");
            return;
        }
        var assetPath = JsonHandler.Join(JsonHandler.assetCoverPath, name);
        var path = !assetPath.StartsWith("jar:", StringComparison.Ordinal) && File.Exists(assetPath)
            ? assetPath
            : Path.Combine(JsonHandler.cacheCoverPath, name);
        var load = new LRULoadTextureTask(url, path, h, w).WithPriority(Priority.Hight);
        var manager = TaskManager.GetInstance();
        if (File.Exists(path))
        {
            manager.AddTask(load);
            return;
        }
        Directory.CreateDirectory(JsonHandler.cacheCoverPath);
        var download = new SequentialTask(new DownloadFileTask(url, path, null)
                .WithRestrictionPolicy(new NetworkPolicy())
                .WithRetryPolicy(new DefaultRetryPolicy(CoverRetries, CoverRetryStepSec)))
            .WithOnSuccess(load);
        var head = new SequentialTask(new ExtractAndroidResourcesTask(assetPath, path).WithPriority(Priority.Hight))
            .WithOnSuccess(load)
            .WithOnFailure(download);
        manager.AddTask(head);
    }
}
