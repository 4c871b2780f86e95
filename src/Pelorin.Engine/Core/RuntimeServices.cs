namespace Pelorin.Engine;

/// <summary>The typed services of one <see cref="EngineRuntime"/>: whatever outlives a frame (managers, caches,
/// pools, options, the scene's controller) is one of these, made on first use and disposed with the runtime in
/// the reverse order of their making. Two runtimes share none. A look-up is an array index (no allocation).</summary>
public sealed class RuntimeServices
{
    private static int _nextSlot = -1;
    private object?[] _slots = new object?[64];
    private readonly List<object> _made = new();
    private readonly EngineRuntime _runtime;
    private bool _disposed;

    internal RuntimeServices(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>A fixed index per service type, shared by every runtime (it names a type, it holds no state).</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot);
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? TryGet<T>() where T : class
    {
        int i = Slot<T>.Index;
        var slots = _slots;
        return i < slots.Length ? slots[i] as T : null;
    }

    /// <summary>The service of type <typeparamref name="T"/>; throws, naming it, when none was added.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"This engine runtime has no {typeof(T).Name}.");

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<EngineRuntime, T> make) where T : class
    {
        if (TryGet<T>() is { } existing) return existing;
        lock (_made)
        {
            if (TryGet<T>() is { } raced) return raced;
            var made = make(_runtime);
            Put(made);
            return made;
        }
    }

    /// <summary>Adds or replaces the service of type <typeparamref name="T"/> (null removes it). A replaced
    /// service is not disposed: its owner decides.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (_made)
        {
            if (TryGet<T>() is { } old) _made.Remove(old);
            if (service == null)
            {
                int i = Slot<T>.Index;
                if (i < _slots.Length) _slots[i] = null;
                return;
            }
            Put(service);
        }
    }

    /// <summary>Removes the service when it is <paramref name="service"/> (an owner leaving its place).</summary>
    public void Clear<T>(T service) where T : class
    {
        lock (_made)
        {
            if (!ReferenceEquals(TryGet<T>(), service)) return;
            _slots[Slot<T>.Index] = null;
            _made.Remove(service);
        }
    }

    private void Put<T>(T service) where T : class
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineRuntime), $"The runtime is disposed; {typeof(T).Name} cannot be added.");
        int i = Slot<T>.Index;
        if (i >= _slots.Length)
        {
            var grown = new object?[Math.Max(i + 1, _slots.Length * 2)];
            Array.Copy(_slots, grown, _slots.Length);
            _slots = grown;
        }
        _slots[i] = service;
        _made.Add(service);
    }

    /// <summary>Disposes the disposable services, the last made first; each failure is an error line.</summary>
    internal void DisposeAll()
    {
        object[] made;
        lock (_made)
        {
            _disposed = true;
            made = _made.ToArray();
            _made.Clear();
            Array.Clear(_slots);
        }
        for (int i = made.Length - 1; i >= 0; i--)
        {
            if (made[i] is not IDisposable d) continue;
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Disposing {made[i].GetType().Name}", e);
            }
        }
    }
}
