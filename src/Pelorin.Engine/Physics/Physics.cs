using System.Numerics;

namespace Pelorin.Engine;

/// <summary>The physics settings of one runtime.</summary>
public sealed class PhysicsWorld
{
    /// <summary>Acceleration applied to bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Longest integration step; a longer frame is split into equal sub-steps.</summary>
    public float MaxStep { get; set; } = 0.02f;
}

