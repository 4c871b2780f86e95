namespace Pelorin.Engine;

/// <summary>Tweens placed on one timeline: <see cref="Append"/> after the last, <see cref="Join"/> alongside
/// the last appended, <see cref="Insert"/> at a time, intervals and callbacks. The sequence owns its tweens
/// (they are no longer ticked on their own) and loops, delays and kills them as one.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> _items = new();
    private float _lastStart;
    private int _loop;

    internal Sequence(object? target) : base(target, 0f) => SetEase(Ease.Linear);

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        _lastStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last appended tween.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) =>
        Append(new IntervalTween(null, 0f).OnComplete(callback));

    public Sequence Insert(float at, Tween tween)
    {
        if (tween.Parent != null || tween == this)
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        tween.Runner?.Detach(tween);
        tween.Parent = this;
        at = MathF.Max(0f, at);
        _items.Add((at, tween));
        if (!float.IsInfinity(tween.TotalDuration)) Duration = MathF.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    protected override void Apply(float eased, float raw, int loop)
    {
        float time = eased * Duration;
        if (loop != _loop)
        {
            _loop = loop;
            for (int i = 0; i < _items.Count; i++) _items[i].tween.Rewind();
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var (at, tween) = _items[i];
            if (time >= at || tween.Elapsed > 0f) tween.Goto(time - at);
        }
    }
}
