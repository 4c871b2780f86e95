using System.Numerics;

namespace Level;

/// <summary>A ball floating above a target.</summary>
public class BallTarget : BaseTarget
{
    public new const string TAG = nameof(BallTarget);

    public BallTarget(Vector2 position, float size) : base(position, size)
    {
        AddKind(TargetType.Ball);
    }

    /// <summary>The ball as if made anew at <paramref name="position"/>.</summary>
    internal void Reuse(Vector2 position, float size)
    {
        Restart(position, size);
        AddKind(TargetType.Ball);
    }
}
