/*
 * Writes an elevation into each line in the order given, carrying the last height forward from
 * zero. Process decides where a step is due, and GetElevation draws its direction and length,
 * holding the result between -5 and 5.
 */
namespace Level;

/// <summary>A random walk of line elevations, stepping where lines lie far enough apart.</summary>
public class ElevationModificator : IModificator
{
    public const string TAG = nameof(ElevationModificator);

    private readonly float _speed;
    private readonly float _step = 1f;
    private readonly float _max = 5f;
    private readonly Random _random;

    /// <summary>With a seeded <paramref name="random"/> the walk is reproducible.</summary>
    public ElevationModificator(float speed, Random random)
    {
        _speed = speed;
        _random = random;
    }

    public void Process(IEnumerable<ILine> lines)
    {
        float last = 0f;
        ILine? prev = null;
        foreach (var cur in lines)
        {
            if (prev == null)
            {
                cur.SetFloat(Properties.PROPERTY_ELEVATION_F, 0f);
            }
            else
            {
                float dist = cur.GetPosition() - prev.GetPosition();
                // At speed 10 a gap of 5 or less repeats the previous height, and a longer one may
                // step.
                if (dist / _speed > 0.5f) last = GetElevation(last, dist);
                cur.SetFloat(Properties.PROPERTY_ELEVATION_F, last);
            }
            prev = cur;
        }
        prev?.SetFloat(Properties.PROPERTY_ELEVATION_F, last);
    }

    public float GetElevation(float lastElevation, float dist)
    {
        dist = float.IsNaN(dist) ? 1.1f : Math.Clamp(dist, 1.1f, _max * 0.5f); // a NaN distance must not make a NaN hill
        // Next excludes its upper bound, so the walk goes down, stays level or goes up.
        int a = _random.Next(-1, 2);
        float e = lastElevation + Between(1f, dist) * _step * a;
        // From 4.5, a step of +2 gives 6.5, which becomes either 5 or a height 1 to 2.5 lower.
        if (e > _max) return _max - Between(1f, dist) * _step * _random.Next(0, 2);
        if (e < -_max) return Between(1f, dist) * _step * _random.Next(0, 2) - _max;
        return e;
    }

    private float Between(float min, float max) => min + _random.NextSingle() * (max - min);
}
