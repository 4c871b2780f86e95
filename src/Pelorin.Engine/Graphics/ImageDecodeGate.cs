namespace Pelorin.Engine;

/// <summary>Lets one large image (more than <see cref="LargePixels"/> pixels) be decoded and resized at a time:
/// a 4096 x 4096 cover is 64 MiB of pixels and its decoder's working memory as much again, so three cards asking
/// for such covers at once would hold several hundred megabytes. Small images pass at once. One per runtime, as a
/// runtime service.</summary>
public sealed class ImageDecodeGate : IDisposable
{
    /// <summary>Images of more pixels than this (1024 x 1024) wait for each other.</summary>
    public const long LargePixels = 1024L * 1024;

    private readonly SemaphoreSlim _one = new(1, 1);

    /// <summary>Large decodes waiting or running (tests watch it).</summary>
    public int Busy => 1 - _one.CurrentCount;

    /// <summary>Waits for the turn of an image of <paramref name="pixels"/> pixels; the result releases it.</summary>
    public async Task<IDisposable> EnterAsync(long pixels, CancellationToken ct)
    {
        if (pixels <= LargePixels) return NoTurn.Instance;
        await _one.WaitAsync(ct).ConfigureAwait(false);
        return new Turn(_one);
    }

    public void Dispose() => _one.Dispose();

    private sealed class Turn : IDisposable
    {
        private SemaphoreSlim? _gate;
        public Turn(SemaphoreSlim gate) => _gate = gate;

        public void Dispose()
        {
            var gate = Interlocked.Exchange(ref _gate, null);
            if (gate == null) return;
            try { gate.Release(); } catch (ObjectDisposedException) { }
        }
    }

    private sealed class NoTurn : IDisposable
    {
        public static readonly NoTurn Instance = new();
        public void Dispose() { }
    }
}
