/*
 * Blends colours between time-sorted keys: insertion keeps the order, which evaluation relies on
 * to find the two keys around a time.
 */
namespace Pelorin.Engine;

/// <summary>A colour over 0..1 from keys, linear between them; holds its ends.</summary>
public sealed class Gradient
{
    private readonly List<(float time, Color color)> _keys = new();

    public Gradient() { }

    public Gradient(params (float time, Color color)[] keys)
    {
        foreach (var k in keys) AddKey(k.time, k.color);
    }

    public static Gradient FadeOut(Color color) => new((0f, color), (1f, color.WithAlpha(0f)));

    public Gradient AddKey(float time, Color color)
    {
        // Stops at the first key not earlier, so a key with an equal time goes in front of those
        // already there.
        int i = 0;
        while (i < _keys.Count && _keys[i].time < time) i++;
        _keys.Insert(i, (time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return Color.White;
        if (t <= _keys[0].time) return _keys[0].color;
        if (t >= _keys[n - 1].time) return _keys[n - 1].color;
        int i = 1;
        while (_keys[i].time < t) i++;
        var (t0, c0) = _keys[i - 1];
        var (t1, c1) = _keys[i];
        // With keys at 0.2 and 0.6, t = 0.3 gives 0.1 / 0.4, a quarter of the way.
        return Color.LerpUnclamped(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
    }
}
