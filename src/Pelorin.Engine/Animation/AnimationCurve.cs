namespace Pelorin.Engine;

public enum CurveInterpolation
{
    Linear,
    /// <summary>Cubic Hermite through the keys with Catmull-Rom tangents (flat at the ends).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A float over time from keys (time, value); before the first key and after the last it holds.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float time, float value)> _keys = new();

    public AnimationCurve(CurveInterpolation interpolation = CurveInterpolation.Linear) => Interpolation = interpolation;

    public AnimationCurve(params (float time, float value)[] keys) : this(CurveInterpolation.Linear)
    {
        foreach (var k in keys) AddKey(k.time, k.value);
    }

    public CurveInterpolation Interpolation { get; set; }
    public int KeyCount => _keys.Count;
    public float StartTime => _keys.Count == 0 ? 0f : _keys[0].time;
    public float EndTime => _keys.Count == 0 ? 0f : _keys[^1].time;

    public static AnimationCurve Constant(float value) => new((0f, value));
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new AnimationCurve(CurveInterpolation.Smooth).AddKey(t0, v0).AddKey(t1, v1);

    /// <summary>Adds a key, keeping keys ordered by time; a key at an existing time replaces it.</summary>
    public AnimationCurve AddKey(float time, float value)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].time < time) i++;
        if (i < _keys.Count && _keys[i].time == time) _keys[i] = (time, value);
        else _keys.Insert(i, (time, value));
        return this;
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[n - 1].time) return _keys[n - 1].value;
        int i = 1;
        while (_keys[i].time < time) i++;
        var (t0, v0) = _keys[i - 1];
        var (t1, v1) = _keys[i];
        float span = t1 - t0;
        float u = span > 0f ? (time - t0) / span : 1f;
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return v0;
            case CurveInterpolation.Smooth:
            {
                float m0 = Slope(i - 1) * span, m1 = Slope(i) * span;
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * m1;
            }
            default:
                return v0 + (v1 - v0) * u;
        }
    }

    private float Slope(int i)
    {
        if (i <= 0 || i >= _keys.Count - 1) return 0f;
        var (ta, va) = _keys[i - 1];
        var (tb, vb) = _keys[i + 1];
        return tb > ta ? (vb - va) / (tb - ta) : 0f;
    }
}
