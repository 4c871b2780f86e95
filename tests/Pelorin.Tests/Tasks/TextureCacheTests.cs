/*
 * Checks the cover texture cache, the LRU list and the tasks that load textures from disk. The
 * main concern is who destroys a texture: the cache does so on eviction and when it is destroyed
 * itself, but not when a key is overwritten, and the plain list leaves a removed one alive. The
 * loading tasks are run to their end through the fixture, without the task manager.
 */
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

public sealed class TextureCacheTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Texture2D Tex() => new(2, 2);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_sixteenth_put_evicts_and_destroys_the_least_recently_used(bool readFirst, int evicted)
    {
        var cache = _f.Covers!;
        var textures = Enumerable.Range(0, 16).Select(_ => Tex()).ToArray();
        // The cache holds 15 entries, so this loop fills it without evicting anything and the next
        // Put has to push one out.
        for (int i = 0; i < 15; i++) cache.Put(textures[i], "u" + i, 225, 225);
        // A read counts as use: after it u1 is the oldest entry, and u1 is evicted in place of u0.
        if (readFirst) Assert.Same(textures[0], cache.Get("u0", 225, 225));
        cache.Put(textures[15], "u15", 225, 225);

        Assert.Equal(15, cache.Count);
        Assert.True(textures[evicted].IsDestroyed);
        Assert.Null(cache.Get("u" + evicted, 225, 225));
        Assert.All(textures.Where((_, i) => i != evicted), t => Assert.False(t.IsDestroyed));
    }

    [Fact]
    public void Put_under_an_existing_key_keeps_the_old_texture_alive_and_announces_again()
    {
        var cache = _f.Covers!;
        int events = 0;
        cache.OnTextureAdded += (_, _) => events++;
        var a = Tex();
        var b = Tex();
        cache.Put(a, "u", 225, 225);
        cache.Put(b, "u", 225, 225);
        // A null texture is ignored: b stays in the cache and no event is raised, which leaves the
        // count at two.
        cache.Put(null, "u", 225, 225);
        Assert.Equal(1, cache.Count);
        Assert.False(a.IsDestroyed);
        Assert.Same(b, cache.Get("u", 225, 225));
        Assert.Equal(2, events);
        Assert.Equal("u_225_225", TextureCache.GetKey("u", 225, 225));
    }

    [Fact]
    public void Lru_remove_does_not_destroy()
    {
        var lru = new LRUCache<string, Texture2D>(2);
        var a = Tex();
        lru.Add("a", a);
        lru.Remove("a");
        Assert.False(a.IsDestroyed);
        Assert.Equal(0, lru.Count);
        Assert.Null(lru.Get("a"));
        lru.Add("b", Tex());
        // Unlike the cache's Put, Add refuses a key that is already present, so an entry must be
        // removed before it is added again.
        Assert.Throws<ArgumentException>(() => lru.Add("b", Tex()));
    }

    [Theory]
    [InlineData(0, 0, 256, 256)]
    [InlineData(0, 100, 256, 256)]
    [InlineData(64, 32, 32, 64)]
    public void Load_texture_task_resizes_only_with_both_sizes(int h, int w, int width, int height)
    {
        var path = Path.Combine(_f.AssetsPath, "Cover", "first_light.png");
        var task = new LoadTextureTask(path, h, w);
        _f.Run(task.Start());
        Assert.Equal(Result.Success, task.GetResult());
        Assert.Equal((width, height), (task.Texture!.Width, task.Texture.Height));
        Assert.Equal($"TaskManager.LoadTextureTask{path}_{h}_{w}", task.GetKey());
        // The prefix keeps the two kinds of task apart, so one is not refused as a duplicate of
        // the other for the same file and size.
        Assert.Equal("LRU" + task.GetKey(), new LRULoadTextureTask("u", path, h, w).GetKey());
        task.Texture.Destroy();
    }

    [Fact]
    public void Load_texture_task_of_a_missing_file_fails()
    {
        var task = new LoadTextureTask(Path.Combine(_f.Root, "none.png"), 225, 225);
        _f.Run(task.Start());
        Assert.Equal(Result.Failed, task.GetResult());
        Assert.Null(task.Texture);
    }

    [Fact]
    public void Only_one_cache_and_it_frees_its_textures_when_destroyed()
    {
        var second = new SceneObject(_f.Runtime, "other").AddComponent<TextureCache>();
        Assert.Same(_f.Covers, TextureCache.GetInstance());
        var t = Tex();
        _f.Covers!.Put(t, "u", 1, 1);
        // Destroying the first cache frees its textures and clears the instance; the second
        // component does not take its place.
        SceneObject.DestroyImmediate(_f.Covers.SceneObject);
        Assert.True(t.IsDestroyed);
        Assert.Null(TextureCache.GetInstance());
        Assert.NotNull(second);
    }
}
