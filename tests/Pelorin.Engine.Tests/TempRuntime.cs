/*
 * Gives a test a headless, fixed-step engine whose data goes to a uniquely named temporary
 * directory, created before the runtime that is pointed at it.
 */
namespace Pelorin.Engine.Tests;

/// <summary>A headless runtime over a temporary data directory, removed on dispose.</summary>
internal sealed class TempRuntime : IDisposable
{
    public TempRuntime(int width = 540, int height = 960)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pelorin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = Dir, FixedStep = true, Headless = true, ScreenWidth = width, ScreenHeight = height,
        });
    }

    public string Dir { get; }
    public EngineRuntime Runtime { get; }

    public void Dispose()
    {
        // The runtime goes first, while its directory still exists; an IOException during the
        // delete is ignored.
        Runtime.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
