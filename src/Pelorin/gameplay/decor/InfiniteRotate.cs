using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Turns its object slowly about the world up axis, from a random start angle.</summary>
public sealed class InfiniteRotate : Component
{
    public const string TAG = nameof(InfiniteRotate);

    public float angle;

    /// <summary>The start angle comes from the run's randomness (none outside a run: no turn).</summary>
    protected override void Start() => Turn((GameManager.Instance?.RandomFor(TAG).NextSingle() ?? 0f) * 360f);

    protected override void Update() => Turn(Time.DeltaTime * 20f);

    private void Turn(float degrees)
    {
        // About the world up axis through the object's own position: only the rotation changes.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        Transform.Rotation = Quaternion.Normalize(q * Transform.Rotation);
    }
}
