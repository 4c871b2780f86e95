namespace Pelorin.Engine;

/// <summary>A clip being time-stretched off the main thread (<see cref="TimeStretch"/>). Done when the copy is
/// ready, or the stretch failed or was cancelled (then <see cref="Clip"/> is null); <see cref="AsyncOperation.Completed"/>
/// then runs on the main thread at the start of a frame when an engine runtime exists, else on the worker.</summary>
public sealed class AudioClipStretch : AsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<AudioClip?> _task = null!;
    private AudioClip? _clip;

    private AudioClipStretch(AudioClip source, double rate)
    {
        Source = source;
        Rate = rate;
    }

    public AudioClip Source { get; }
    public double Rate { get; }

    /// <summary>Milliseconds the stretch took on its worker (once done).</summary>
    public double Milliseconds { get; private set; }

    /// <summary>The stretched copy once <see cref="AsyncOperation.IsDone"/>; null before, or when it failed.</summary>
    public AudioClip? Clip => IsDone ? _clip : null;

    internal static AudioClipStretch Start(AudioClip source, double rate)
    {
        var op = new AudioClipStretch(source, rate);
        var runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        var token = op._cancel.Token;
        op._task = Task.Run(() => op.Run(runtime, token));
        return op;
    }

    private AudioClip? Run(EngineRuntime? runtime, CancellationToken cancel)
    {
        AudioClip? clip = null;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            clip = TimeStretch.Stretch(Source, Rate, cancel: cancel);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            EngineConsole.Exception($"Stretching {Source.Name} to {Rate:0.00}x", e);
        }
        Milliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        _clip = clip;
        CompleteSilently();
        if (runtime != null) runtime.MainThread.Post(RaiseCompleted);
        else RaiseCompleted();
        return clip;
    }

    /// <summary>Blocks until the copy is ready (or failed) and returns it.</summary>
    public AudioClip? Wait()
    {
        try
        {
            return _task.Result;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    public void Cancel()
    {
        if (!IsDone) _cancel.Cancel();
    }

    public void Dispose() => Cancel();
}
