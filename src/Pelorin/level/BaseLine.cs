using System.Numerics;
using Pelorin.AdsAnalytics;
using Utils;

namespace Level;

/// <summary>A line of targets; its catch window is as wide as its largest target.</summary>
public class BaseLine : BasePropertiesHandler, ILine
{
    public new const string TAG = nameof(BaseLine);

    protected float _size;
    protected readonly List<ITarget> _targets = new(1);   // most lines hold one target
    protected bool _disposed;
    private LevelShift? _shift;

    public void AddTarget(ITarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.Add(target);
        target.SetLine(this);
        if (_shift != null && target is BaseTarget moving) moving.Follow(_shift);
        float size = target.GetSize();
        if (size > _size) _size = size;
    }

    public List<ITarget> GetTargets() => _targets;

    public int GetTargetsCount() => _targets.Count;

    /// <summary>Makes the line's targets, and those added later, move with <paramref name="shift"/>; false when
    /// a target of another kind cannot.</summary>
    internal bool Follow(LevelShift? shift)
    {
        _shift = shift;
        bool all = true;
        foreach (var target in _targets)
        {
            if (target is BaseTarget moving) moving.Follow(shift);
            else all = false;
        }
        return all;
    }

    public float GetPosition() => _targets.Count == 0 ? 0f : _targets[0].GetPosition().Y;

    public bool IsInLine(Vector3 point) => MathF.Abs(point.Y - GetPosition()) < _size;

    public float GetDistance(Vector3 point) => point.Y - GetPosition();

    /// <summary>Disposes the targets (they stay in the list) and marks the line.</summary>
    public void Dispose()
    {
        foreach (var target in _targets) target.Dispose();
        _disposed = true;
    }

    public bool IsDisposed() => _disposed;

    public override string ToString() =>
        "Line: {0}, targets count: {1}, props: {2}".FormatWith(GetPosition(), _targets.Count, Entries().ToPrettyString());
}
