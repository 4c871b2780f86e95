/*
 * Checks how a rigid body turns forces, torques, gravity, drag and explosions into velocity and
 * movement. Each test puts bodies in a headless world, applies a push and compares the result with
 * the closed formula, with tolerances where stepping differs from it. A step lasts 1/60 s of game
 * time. Impulse torques and explosions show in the velocity at once, while continuous forces need
 * a step to act.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests;

public class RigidbodyTests
{
    /// <summary>
    /// Every row pushes with 2 along +Z. With mass 2 an impulse gives 2 / 2 = 1 and a force 2 / 2 /
    /// 60, while VelocityChange and Acceleration ignore the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]        // Δv = F / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f)] // Δv = F
    [InlineData(ForceMode.Force, 2f, 1f / 60f)]    // Δv = F / m · dt, one frame
    [InlineData(ForceMode.Acceleration, 2f, 2f / 60f)]
    public void Force_modes_change_velocity(ForceMode mode, float mass, float expectedDv)
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var body = k.Make().AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = mass;
        body.AddForce(new Vector3(0, 0, 2f), mode);
        k.Step();
        Assert.Equal(expectedDv, body.Velocity.Z, 4);
        k.Step(); // continuous forces last one step only
        Assert.Equal(expectedDv, body.Velocity.Z, 4);
    }

    [Fact]
    public void Falls_under_the_runtime_gravity_and_kinematic_bodies_stay()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        k.Runtime.Physics.Gravity = new Vector3(0, -10f, 0);
        var falling = k.Make().AddComponent<Rigidbody>();
        var pinned = k.Make().AddComponent<Rigidbody>();
        pinned.IsKinematic = true;
        pinned.AddForce(Vector3.UnitY * 100f, ForceMode.Impulse);
        // After 60 steps the speed is 10 × 1 s. Adding velocity before position would give a fall
        // of 10 × 61 / 120 ≈ 5.08 instead of the exact 5, and the range below admits both.
        k.Step(60);
        Assert.Equal(-10f, falling.Velocity.Y, 3);
        Assert.InRange(falling.Transform.Position.Y, -5.2f, -4.9f); // ½ g t²
        Assert.Equal(Vector3.Zero, pinned.Transform.Position);
        Assert.Equal(Vector3.Zero, pinned.Velocity);
        // A time scale of 0 freezes physics although steps still run, so the height must match
        // exactly.
        k.Runtime.Clock.TimeScale = 0f;
        var y = falling.Transform.Position.Y;
        k.Step(10);
        Assert.Equal(y, falling.Transform.Position.Y);
    }

    [Fact]
    public void Impulse_torque_spins_about_its_axis_up_to_the_cap_and_drag_slows_it()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var body = k.Make().AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.Inertia = 1f;
        body.AddTorque(new Vector3(3f, 0, 0), ForceMode.Impulse);
        Assert.Equal(3f, body.AngularVelocity.X, 5);
        k.Step(30); // half a second at 3 rad/s about x
        // A unit quaternion holds cos(angle / 2) in W, so this recovers the turn: 3 rad/s × 0.5 s
        // = 1.5 rad. X is then sin(0.75) ≈ 0.68, which shows that the axis is x.
        var angle = 2f * MathF.Acos(Math.Clamp(body.Transform.Rotation.W, -1f, 1f));
        Assert.Equal(1.5f, angle, 2);
        Assert.True(MathF.Abs(body.Transform.Rotation.X) > 0.5f);
        // 3 + 100 would be 103 rad/s, but the speed is capped at 7. Drag of 1 for half a second
        // then leaves roughly 7 × e^-0.5 ≈ 4.2.
        body.AddTorque(new Vector3(100f, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(7f, body.AngularVelocity.Length(), 4);
        body.AngularDrag = 1f;
        k.Step(30);
        Assert.True(body.AngularVelocity.Length() < 5f);
        // Clearing both velocities stops it dead (a restore after a fall).
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var r = body.Transform.Rotation;
        k.Step(5);
        Assert.Equal(r, body.Transform.Rotation);
    }

    [Fact]
    public void Explosion_pushes_away_with_falloff()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var near = k.Make().AddComponent<Rigidbody>();
        var far = k.Make().AddComponent<Rigidbody>();
        near.Transform.Position = new Vector3(1, 0, 0);
        far.Transform.Position = new Vector3(20, 0, 0);
        // The push falls off linearly with distance: 10 × (1 - 1 / 5) = 8 at distance 1. The far
        // body, at 20, lies outside the radius of 5 and gets nothing.
        near.AddExplosionForce(10f, Vector3.Zero, 5f);
        far.AddExplosionForce(10f, Vector3.Zero, 5f);
        Assert.Equal(8f, near.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }
}
