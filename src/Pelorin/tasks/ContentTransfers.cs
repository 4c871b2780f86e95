using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>The song files being transferred now, by the file they go to: one transfer a file at a time. A
/// second wish for the same file (the loading screen for the song the menu is fetching, the menu's preload
/// beside a card's task) waits for the one under way and takes its file, so the server sees one request.</summary>
public sealed class ContentTransfers
{
    public const string TAG = nameof(ContentTransfers);

    private readonly HashSet<string> _active = new(StringComparer.Ordinal);

    public static ContentTransfers For(EngineRuntime runtime) => runtime.Services.GetOrAdd(static _ => new ContentTransfers());

    private static string Key(string path) => System.IO.Path.GetFullPath(path);

    /// <summary>Marks a transfer to <paramref name="path"/> as under way; false when one already is.</summary>
    public bool TryBegin(string path)
    {
        lock (_active) return _active.Add(Key(path));
    }

    public void End(string path)
    {
        lock (_active) _active.Remove(Key(path));
    }

    public bool IsActive(string path)
    {
        lock (_active) return _active.Contains(Key(path));
    }
}
