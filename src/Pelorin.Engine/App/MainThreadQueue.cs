using System.Collections.Concurrent;

namespace Pelorin.Engine;

/// <summary>Actions queued from any thread, run on the main thread at the start of a later frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal void RunPending()
    {
        // Only what was queued before this frame began; actions queued while running wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineConsole.Exception("Main-thread action", e);
            }
        }
    }
}
