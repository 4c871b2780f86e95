namespace Pelorin.Engine;

/// <summary>Hands out the seeds of the game's random generators. Seeds given in advance (a replay's) come first,
/// in order; after them a fixed-step runtime counts up from a fixed start, so headless runs are reproducible,
/// and a real-time one draws fresh seeds. Every seed handed out is announced, so a recorder can keep it.</summary>
public sealed class SeedSource
{
    public const int FixedStart = 1000;

    private readonly Queue<int> _given = new();
    private readonly bool _fixed;
    private int _counter = FixedStart;

    public SeedSource(bool fixedStep) => _fixed = fixedStep;

    /// <summary>Raised with every seed handed out.</summary>
    public event Action<int>? Taken;

    /// <summary>Queues seeds to hand out before any other.</summary>
    public void Give(int seed) => _given.Enqueue(seed);

    public int Next()
    {
        int seed = _given.Count > 0 ? _given.Dequeue() : _fixed ? _counter++ : System.Random.Shared.Next();
        Taken?.Invoke(seed);
        return seed;
    }

    /// <summary>A generator for one consumer of a seed: each name draws its own sequence, so adding draws in
    /// one place does not shift another's.</summary>
    public static System.Random Stream(int seed, string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return new System.Random(unchecked(seed * 31 + (int)h));
    }
}
