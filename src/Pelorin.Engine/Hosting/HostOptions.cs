namespace Pelorin.Engine;

/// <summary>What a host run is asked to do.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames (0: until the game quits or the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>Save the last drawn frame as PNG here (window host only).</summary>
    public string? ScreenshotPath { get; set; }

    public string Title { get; set; } = "Pelorin";

    /// <summary>Open the audio device (window host only; without a device sound goes to the null sink).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Called once per frame before the runtime runs it (bots feed input here).</summary>
    public Action<EngineRuntime>? BeforeFrame { get; set; }
}
