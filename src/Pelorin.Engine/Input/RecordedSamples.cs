namespace Pelorin.Engine;

/// <summary>Whole-number readings a run takes from outside its input and frame steps (how far the song's heard
/// position moves the level, which follows the sound device): each reading is announced so a recorder can keep
/// it, and during a replay taken from the recording instead of the live source, so the replayed frames do what
/// the recorded ones did. Readings allocate nothing.</summary>
public sealed class RecordedSamples
{
    private readonly Dictionary<string, Queue<long>> _playback = new(StringComparer.Ordinal);

    /// <summary>Raised with the channel and the reading.</summary>
    public event Action<string, long>? Sampled;

    /// <summary>The reading of <paramref name="channel"/>: the next recorded one while a replay has some, else
    /// <paramref name="live"/>.</summary>
    public long Read(string channel, long live)
    {
        long value = _playback.TryGetValue(channel, out var queue) && queue.Count > 0 ? queue.Dequeue() : live;
        Sampled?.Invoke(channel, value);
        return value;
    }

    /// <summary>Readings left to replay on <paramref name="channel"/>.</summary>
    public int Left(string channel) => _playback.TryGetValue(channel, out var q) ? q.Count : 0;

    /// <summary>Drops every reading still queued: the live source serves again (a replay watched in the window ended).</summary>
    public void Stop() => _playback.Clear();

    /// <summary>Queues the readings of a script's <c>samples</c> lines for replay.</summary>
    public void Play(IEnumerable<ScriptEvent> events)
    {
        var state = new Dictionary<string, (long value, long step)>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            if (e.Verb != "samples" || e.Text == null) continue;
            if (!_playback.TryGetValue(e.Text, out var queue)) _playback[e.Text] = queue = new Queue<long>();
            state.TryGetValue(e.Text, out var s);
            foreach (var change in e.Numbers)
            {
                // Written as the change of each reading from the one before's change (mostly 0 at a steady pace).
                s.step += change;
                s.value += s.step;
                queue.Enqueue(s.value);
            }
            state[e.Text] = s;
        }
    }
}
