namespace Pelorin.Engine;

/// <summary>What a host run is asked to do.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames (0: until the game quits or the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>Save the last drawn frame as PNG here (window host only).</summary>
    public string? ScreenshotPath { get; set; }

    public string Title { get; set; } = "Pelorin";

    /// <summary>The window's frame cap whatever the game asks for (0: none, and no vertical sync); when set, the
    /// window host prints its frame times at exit. Null: the game's <see cref="Clock.TargetFrameRate"/>.</summary>
    public int? FrameRateCap { get; set; }

    /// <summary>Open the audio device (window host only; without a device sound goes to the null sink).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Called once per frame before the runtime runs it (bots feed input here).</summary>
    public Action<EngineRuntime>? BeforeFrame { get; set; }

    /// <summary>The primary pointer is fed by <see cref="BeforeFrame"/> alone: the window host leaves the mouse out,
    /// so that its state does not make presses and releases of its own in between.</summary>
    public bool PointerFromBeforeFrame { get; set; }

    /// <summary>The keys are fed by <see cref="BeforeFrame"/> alone too (a script drives the whole input).</summary>
    public bool KeysFromBeforeFrame { get; set; }

    /// <summary>Turns the host's own frame time into the one the frame runs with (a replay's recorded steps).</summary>
    public Func<float, float>? FrameTime { get; set; }

    /// <summary>Given every drawn frame's pixels (RGBA8, rows from the top) as it is presented (window host only;
    /// a measurement reads frames here).</summary>
    public FramePixels? CaptureFrames { get; set; }

    /// <summary>Called once per frame after the runtime ran it (a recorder notes the frame's step here).</summary>
    public Action<EngineRuntime>? AfterFrame { get; set; }
}

/// <summary>A frame's pixels: <paramref name="rgba"/> holds <paramref name="width"/> × <paramref name="height"/>
/// RGBA8 pixels, rows from the top, valid only during the call.</summary>
public delegate void FramePixels(int width, int height, ReadOnlySpan<byte> rgba);
