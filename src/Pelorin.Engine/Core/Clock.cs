using System.Diagnostics;

namespace Pelorin.Engine;

/// <summary>The one game clock: scaled and unscaled frame time, time scale, time since the scene loaded,
/// frame count. In fixed-step mode real time advances by the unscaled step too, so headless runs are
/// deterministic.</summary>
public sealed class Clock
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private float _timeScale = 1f;

    /// <summary>Largest frame time a single frame may report; a long stall does not teleport gameplay.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>When set, real time follows the sum of unscaled frame steps instead of the stopwatch.</summary>
    public bool FixedStep { get; set; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double TimeSinceSceneLoad { get; private set; }
    public int FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The host's own frame cap when it overrides <see cref="TargetFrameRate"/> (0: none); null when the
    /// host follows the target.</summary>
    public int? HostFrameRateCap { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) value = 0f;
            _timeScale = value;
        }
    }

    public double RealtimeSinceStartup => FixedStep ? UnscaledTime : _real.Elapsed.TotalSeconds;

    /// <summary>The replaceable wall clock; ad spacing, retry gates and daily rewards read it.</summary>
    public IWallClock Wall { get; set; } = SystemWallClock.Instance;

    internal void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        TimeSinceSceneLoad += DeltaTime;
        FrameCount++;
    }

    internal void ResetSceneTime() => TimeSinceSceneLoad = 0;
}

/// <summary>Wall-clock time, replaceable so that tests can move it by hand.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

/// <summary>A wall clock that only moves when told to.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime localStart, TimeSpan? utcOffset = null)
    {
        Now = localStart;
        Offset = utcOffset ?? TimeSpan.Zero;
    }

    public DateTime Now { get; set; }
    public TimeSpan Offset { get; set; }
    public DateTime UtcNow => DateTime.SpecifyKind(Now - Offset, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Now += by;
}

