using System.Numerics;

namespace Pelorin.Engine;

public enum ForceMode
{
    /// <summary>A continuous force over the next step (mass-dependent).</summary>
    Force,
    /// <summary>A continuous acceleration over the next step (mass-independent).</summary>
    Acceleration,
    /// <summary>An instant push (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass-independent).</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotation = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
}

/// <summary>A body that moves its object by velocity and spins it by angular velocity, with gravity, drag,
/// forces and torques. There are no collisions. It integrates once per frame on game time (semi-implicit Euler,
/// in sub-steps no longer than <see cref="PhysicsWorld.MaxStep"/>).</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _force;
    private Vector3 _torque;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-7f && !float.IsNaN(value) ? value : 1e-7f;
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>World angular velocity in radians per second (axis × rate).</summary>
    public Vector3 AngularVelocity { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved only by its transform; forces and integration are ignored.</summary>
    public bool IsKinematic { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Resistance to turning; null uses a unit cube's, mass / 6.</summary>
    public float? Inertia { get; set; }
    public float MaxAngularVelocity { get; set; } = 7f;
    public RigidbodyConstraints Constraints { get; set; }

    private float EffectiveInertia => Inertia is float i && i > 1e-7f ? i : _mass / 6f;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !Finite(torque)) return;
        float inertia = EffectiveInertia;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * inertia; break;
            case ForceMode.Impulse: AngularVelocity = Clamp(AngularVelocity + torque / inertia); break;
            case ForceMode.VelocityChange: AngularVelocity = Clamp(AngularVelocity + torque); break;
        }
    }

    /// <summary>Pushes the body away from <paramref name="position"/>, falling off linearly to nothing at
    /// <paramref name="radius"/>; <paramref name="upwardsModifier"/> lowers the centre so the push also lifts.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Impulse)
    {
        var centre = position - new Vector3(0f, upwardsModifier, 0f);
        var d = Transform.Position - centre;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        AddForce(dir * force * falloff, mode);
    }

    protected override void Update()
    {
        var runtime = SceneObject.Runtime;
        Step(runtime.Clock.DeltaTime, runtime.Physics);
    }

    /// <summary>Integrates <paramref name="delta"/> seconds.</summary>
    public void Step(float delta, PhysicsWorld world)
    {
        if (IsKinematic || delta <= 0f)
        {
            if (delta > 0f) ClearAccumulators();
            return;
        }
        int steps = Math.Max(1, (int)MathF.Ceiling(delta / MathF.Max(1e-4f, world.MaxStep)));
        float h = delta / steps;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var accel = _force / _mass + (UseGravity ? world.Gravity : Vector3.Zero);
        var angularAccel = _torque / EffectiveInertia;
        for (int i = 0; i < steps; i++)
        {
            var v = Velocity + accel * h;
            v *= MathF.Max(0f, 1f - h * Drag);
            v = Freeze(v);
            Velocity = v;
            pos += v * h;

            var w = AngularVelocity + angularAccel * h;
            w *= MathF.Max(0f, 1f - h * AngularDrag);
            if ((Constraints & RigidbodyConstraints.FreezeRotation) != 0) w = Vector3.Zero;
            w = Clamp(w);
            AngularVelocity = w;
            float rate = w.Length();
            if (rate > 1e-7f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / rate, rate * h) * rot);
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
        ClearAccumulators();
    }

    private void ClearAccumulators()
    {
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
    }

    private Vector3 Freeze(Vector3 v)
    {
        if ((Constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((Constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((Constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private Vector3 Clamp(Vector3 w)
    {
        float rate = w.Length();
        return MaxAngularVelocity > 0f && rate > MaxAngularVelocity ? w * (MaxAngularVelocity / rate) : w;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
