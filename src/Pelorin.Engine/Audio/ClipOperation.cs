namespace Pelorin.Engine;

/// <summary>A clip being made off the main thread (decoded, stretched). Done when the clip is ready or the work
/// failed or was cancelled (then <see cref="Clip"/> is null); <see cref="AsyncOperation.Completed"/> then runs on
/// the main thread at the start of a frame when an engine runtime exists, else on the worker.</summary>
public abstract class ClipOperation : AsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<AudioClip?> _task = Task.FromResult<AudioClip?>(null);
    private AudioClip? _clip;

    /// <summary>The clip once <see cref="AsyncOperation.IsDone"/>; null before, or when the work gave none.</summary>
    public AudioClip? Clip => IsDone ? _clip : null;

    /// <summary>Milliseconds the work took on its worker (once done).</summary>
    public double Milliseconds { get; private set; }

    /// <summary>Starts <paramref name="work"/> on a worker; a cancellation gives no clip.</summary>
    protected void Run(Func<CancellationToken, AudioClip?> work)
    {
        var runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        var token = _cancel.Token;
        _task = Task.Run(() =>
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            AudioClip? clip = null;
            try
            {
                clip = work(token);
            }
            catch (OperationCanceledException)
            {
            }
            Milliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            _clip = clip;
            CompleteSilently();
            if (runtime != null) runtime.MainThread.Post(RaiseCompleted);
            else RaiseCompleted();
            return clip;
        });
    }

    /// <summary>Blocks until the clip is made (or the work failed) and returns it; null also when the wait timed out.</summary>
    public AudioClip? Wait(TimeSpan? timeout = null)
    {
        try
        {
            if (timeout is { } t) return _task.Wait(t) ? _task.Result : null;
            return _task.Result;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    /// <summary>Stops the work where it is (the clip is then null); a finished one is not affected.</summary>
    public void Cancel()
    {
        if (!IsDone) _cancel.Cancel();
    }

    public void Dispose() => Cancel();
}
