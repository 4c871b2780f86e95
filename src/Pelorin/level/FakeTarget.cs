/*
 * Records the fake kind once the base is built, then answers every collision test with false,
 * whatever the point.
 */
using System.Numerics;

namespace Level;

/// <summary>A decoy; it never collides.</summary>
public class FakeTarget : BaseTarget
{
    public new const string TAG = nameof(FakeTarget);

    public FakeTarget(Vector2 position, float size) : base(position, size)
    {
        AddKind(TargetType.Fake);
    }

    public override bool IsCollided(Vector3 point) => false;
}
