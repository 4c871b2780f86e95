/*
 * Builds a headless, fixed-step engine runtime whose data lives in a uniquely named folder under
 * the system temp path; Dispose shuts the runtime down first and only then deletes the folder with
 * its contents.
 */
using Pelorin.Engine;

namespace Pelorin.Tests.Level;

/// <summary>A headless runtime over a temp data directory, removed on dispose.</summary>
internal sealed class TempRuntime : IDisposable
{
    public TempRuntime()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "pelorin-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Runtime = new EngineRuntime(new EngineOptions { DataPath = DataPath, FixedStep = true, Headless = true });
    }

    public string DataPath { get; }
    public EngineRuntime Runtime { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true);
    }
}
