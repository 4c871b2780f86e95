/*
 * Provides events without and with an argument, built the same way. The listener array is never
 * changed in place: adding or removing swaps in a new one, while Invoke keeps walking the array it
 * picked up at the start. Keep to that when editing, or changes made by a running listener would
 * disturb the loop.
 */
namespace Pelorin.Engine;

/// <summary>A list of listeners, called in order; one that throws is logged and the others still run.
/// Listeners added or removed while it runs take effect from the next call.</summary>
public sealed class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;
    /// <summary>
    /// Duplicates are kept, so a listener added twice runs twice.
    /// </summary>
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action listener)
    {
        // Delegates match by method and target, and only the first match goes: removing A from A,
        // B, A leaves B, A. An unknown listener changes nothing.
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                EngineConsole.Exception("UI listener", e);
            }
        }
    }
}

public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                EngineConsole.Exception("UI listener", e);
            }
        }
    }
}
