namespace Pelorin.Engine;

/// <summary>Runs the game with no window and no GPU: fixed 1/60 s frames, as fast as the CPU allows.</summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(EngineRuntime runtime)
    {
        Runtime = runtime;
        runtime.Clock.FixedStep = true;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Runtime.RunFrame(FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the game quits.</summary>
    public int Step(int frames, Action<EngineRuntime>? beforeFrame = null)
    {
        int ran = 0;
        for (; ran < frames && !Runtime.App.QuitRequested; ran++)
        {
            beforeFrame?.Invoke(Runtime);
            Runtime.RunFrame(FrameTime);
        }
        return ran;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="realLimit"/> of real
    /// time passes, giving the thread up a moment between frames so that work on other threads (transfers,
    /// background writes) can land; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realLimit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > realLimit || Runtime.App.QuitRequested) return condition();
            Runtime.RunFrame(FrameTime);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass;
    /// returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, Action<EngineRuntime>? beforeFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.App.QuitRequested) return condition();
            beforeFrame?.Invoke(Runtime);
            Runtime.RunFrame(FrameTime);
        }
        return condition();
    }

    /// <summary>Runs until the frame limit, or until the game quits when there is none. Returns the exit code.</summary>
    public int Run(HostOptions options)
    {
        if (options.ScreenshotPath != null)
            EngineConsole.Error("--screenshot needs the window host; no screenshot is written in a headless run.");
        for (int ran = 0; (options.Frames <= 0 || ran < options.Frames) && !Runtime.App.QuitRequested; ran++)
        {
            options.BeforeFrame?.Invoke(Runtime);
            Runtime.RunFrame(options.FrameTime?.Invoke(FrameTime) ?? FrameTime);
            options.AfterFrame?.Invoke(Runtime);
        }
        return 0;
    }
}
