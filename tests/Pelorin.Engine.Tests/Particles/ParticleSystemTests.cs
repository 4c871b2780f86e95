/*
 * Runs particle systems in a headless world and checks emission, motion, shapes, playback control
 * and drawing. Each test builds its system through Make, which applies the settings before the
 * object is enabled, then advances time with k.Step, where 60 steps make one second. Results come
 * from ParticleCount or from Read, which copies the live particles out. Automatic emission is
 * mostly switched off with a zero rate, so that Emit or a burst gives an exact number to count.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds a system on a new object. The fixed seed makes random draws repeat from run to run.
    /// Setup has to run while the object is inactive, because enabling it starts playback: a burst
    /// at time 0 has already fired when this returns.
    /// </summary>
    private static ParticleSystem Make(HeadlessWorld k, Action<ParticleSystem>? setup = null, string name = "Fx")
    {
        var o = k.Make(name);
        o.SetActive(false); // author before the first enable, as a scene would
        var ps = o.AddComponent<ParticleSystem>();
        ps.RandomSeed = 12345;
        setup?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Copies the live particles into arrays sized from ParticleCount, so every slot is filled and
    /// one index means the same particle in all three. The result is a snapshot and does not follow
    /// later steps.
    /// </summary>
    private static (Vector3[] pos, float[] size, Color[] color) Read(ParticleSystem ps)
    {
        var pos = new Vector3[ps.ParticleCount];
        var size = new float[ps.ParticleCount];
        var color = new Color[ps.ParticleCount];
        ps.GetParticles(pos, size, color);
        return (pos, size, color);
    }

    [Fact]
    public void Rate_emits_over_time_up_to_the_cap()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        // The 100 s lifetime keeps particles from expiring during the test, so the count shows
        // emission alone.
        var ps = Make(k, p => { p.RateOverTime = 10f; p.StartLifetimeMin = p.StartLifetimeMax = 100f; });
        k.Step(60);
        // One second at 10 a second gives 10, and 9 is allowed in case rounding leaves the last
        // one just short.
        Assert.InRange(ps.ParticleCount, 9, 10);
        ps.MaxParticles = 12;
        // Two more seconds would add 20 particles, but the cap of 12 stops the count there.
        k.Step(120);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_finished_system_is_not_alive()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var ps = Make(k, p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 20));
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
            p.StartLifetimeMin = p.StartLifetimeMax = 0.3f;
        });
        Assert.Equal(20, ps.ParticleCount);
        // 20 steps are 0.33 s, past the 0.3 s lifetime, so the first burst is gone. After 32 steps
        // (0.53 s) the burst at 0.5 s has fired and its five particles are still young.
        k.Step(20);
        Assert.Equal(0, ps.ParticleCount);
        k.Step(12);
        Assert.Equal(5, ps.ParticleCount);
        k.Step(30); // a new cycle: the burst at 0 again
        Assert.Equal(20, ps.ParticleCount);

        ps.Looping = false;
        // Two seconds outlast both the 1 s cycle and the last particle, so a system that no longer
        // loops ends by itself without a call to Stop.
        k.Step(120);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Gravity_colour_and_size_over_lifetime()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var ps = Make(k, p =>
        {
            p.RateOverTime = 0f;
            p.StartSpeedMin = p.StartSpeedMax = 0f;
            p.StartLifetimeMin = p.StartLifetimeMax = 2f;
            p.Shape = ParticleShape.Point;
            p.GravityModifier = 1f;
            p.StartColor = new Color(1f, 0.5f, 0f);
            p.ColorOverLifetime = Gradient.FadeOut(Color.White);
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.StartSizeMin = p.StartSizeMax = 0.4f;
        });
        ps.Emit(3);
        // One second is half of the 2 s lifetime, so both curves are read at their midpoint. The
        // fall is ½ g t², about 4.9 for g near 9.8, with room for stepwise integration. Alpha
        // halves to 0.5, green stays at the start colour's 0.5 because the gradient is white, and
        // size is 0.4 × 0.5 = 0.2.
        k.Step(60);
        var (pos, size, color) = Read(ps);
        Assert.All(pos, p => Assert.InRange(p.Y, -5.1f, -4.8f));
        Assert.All(color, c => { Assert.Equal(0.5f, c.a, 2); Assert.Equal(0.5f, c.g, 4); });
        Assert.All(size, s => Assert.Equal(0.2f, s, 2));
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void Particles_follow_the_object_only_in_local_space(SimulationSpace space, float expectedX)
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var ps = Make(k, p =>
        {
            p.SimulationSpace = space;
            p.RateOverTime = 0f;
            p.Shape = ParticleShape.Point;
            p.StartSpeedMin = p.StartSpeedMax = 0f;
        });
        // The particle must be emitted before the object moves. With a point shape and no speed,
        // only the object's move can change X: a world-space particle stays at 0, a local one is
        // carried to 10.
        ps.Emit(1);
        ps.Transform.Position = new Vector3(10f, 0, 0);
        k.Step();
        Assert.Equal(expectedX, Read(ps).pos[0].X, 4);
    }

    [Fact]
    public void Shapes_bound_directions_and_positions()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var cone = Make(k, p =>
        {
            p.RateOverTime = 0f; p.ConeAngle = 20f; p.Radius = 0.5f; p.StartSpeedMin = p.StartSpeedMax = 1f;
            p.SimulationSpace = SimulationSpace.World;
        });
        cone.Emit(200);
        var before = Read(cone).pos;
        // Particles are compared by index before and after, so none may expire and their order
        // must hold during this second.
        cone.Simulate(1f);
        var after = Read(cone).pos;
        for (int i = 0; i < before.Length; i++)
        {
            // The direction of travel is taken from the displacement, and its angle to the +Z axis
            // may not exceed the 20 degree cone. The clamp keeps rounding just above 1 from
            // turning Acos into NaN.
            var d = Vector3.Normalize(after[i] - before[i]);
            Assert.True(MathF.Acos(Math.Clamp(d.Z, -1f, 1f)) * MathUtil.Rad2Deg <= 20.01f);
            Assert.True(new Vector2(before[i].X, before[i].Y).Length() <= 0.5001f);
        }
        var sphere = Make(k, p => { p.RateOverTime = 0f; p.Shape = ParticleShape.Sphere; p.Radius = 2f; }, "Sphere");
        sphere.Emit(200);
        Assert.All(Read(sphere).pos, p => Assert.True(p.Length() <= 2.0001f));
    }

    [Fact]
    public void Play_stop_clear_reach_children_and_reactivation_restarts()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var parent = Make(k, p => { p.PlayOnAwake = false; p.RateOverTime = 60f; });
        var child = Make(k, p => { p.PlayOnAwake = false; p.RateOverTime = 60f; }, "Child");
        // Playback calls on the parent reach systems below it in the hierarchy, so the child has
        // to be attached before Play.
        child.Transform.SetParent(parent.Transform);
        Assert.False(parent.IsAlive());
        parent.Play();
        Assert.True(child.IsPlaying);
        k.Step(10);
        Assert.True(child.ParticleCount > 0);
        parent.Stop();
        Assert.True(parent.IsAlive()); // particles still live
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive());

        var fx = Make(k, p => p.RateOverTime = 60f, "LineFx");
        k.Step(10);
        Assert.True(fx.ParticleCount > 0);
        // Deactivating drops the live particles, and activating starts again from time 0. Play on
        // a running system keeps its time, whereas Restart resets the time and clears the
        // particles.
        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Equal(0f, fx.Time);
        k.Step(10);
        fx.Play(); // playing already: continues
        Assert.True(fx.Time > 0f);
        fx.Restart();
        Assert.Equal(0f, fx.Time);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Draw_hook_gets_the_live_particles()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var ps = Make(k, p => { p.RateOverTime = 0f; p.StartColor = Color.Red; });
        ps.Emit(7);
        int drawn = 0;
        Color seen = default;
        k.Runtime.Rendering.Particles = new Drawer((pos, size, col) => { drawn = pos.Length; seen = col[0]; Assert.Equal(pos.Length, size.Length); });
        // A null graphics object will do here because Drawer ignores that argument and passes on
        // only the spans.
        ps.DrawWorld(null!);
        Assert.Equal(7, drawn);
        Assert.Equal(Color.Red, seen);
    }

    /// <summary>
    /// A named delegate can take spans without relying on ref structs being allowed as generic type
    /// arguments.
    /// </summary>
    private delegate void DrawSpans(ReadOnlySpan<System.Numerics.Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<Color> colors);

    private sealed class Drawer(DrawSpans draw) : IParticleRenderer
    {
        public void DrawParticles(IGraphics g, ReadOnlySpan<System.Numerics.Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<Color> colors) =>
            draw(positions, sizes, colors);
    }
}
