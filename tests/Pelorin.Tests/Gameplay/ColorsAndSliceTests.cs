/*
 * Checks how ColorChanger turns a scheme number into shader globals and material colours, how
 * FX_Control reacts to sound levels, and how SliceController cuts a ball into two pooled halves.
 * xUnit builds a new instance for each test, so a test gets its own runtime, which Dispose tears
 * down afterwards. Changer and SlicedBall set up the scene for the colour and cutting tests and
 * step it once before handing it over. Time moves only when a test steps the runtime or calls Step
 * on the backdrop itself. Results are read back through the static Shader and PoolManager as well
 * as from the objects.
 */
using System.Numerics;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay;

public class ColorsAndSliceTests : IDisposable
{
    private readonly GameplayRuntime _rt = new();
    /// <summary>
    /// Three filters but two ball and two character colours: the lists wrap at different scheme
    /// numbers, so an index taken modulo the wrong list shows up in the assertions.
    /// </summary>
    private readonly Texture2D[] _filters = { new(1, 1, null, "f0"), new(1, 1, null, "f1"), new(1, 1, null, "f2") };
    private readonly Color[] _balls = { Color.Red, Color.Blue };
    private readonly Color[] _characters = { Color.White, Color.Yellow };

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds a changer with all its lists and materials in place and the scheme number set before
    /// the first step, because that step already publishes the scheme. The materials are handed out
    /// so that a test can read their colours later.
    /// </summary>
    private ColorChanger Changer(int i, out Material body, out Material blade, out Material glow)
    {
        var o = _rt.Make("Game");
        var c = o.AddComponent<ColorChanger>();
        c.colorFilter = _filters;
        c.ballFilter = _balls;
        c.characterFilter = _characters;
        c.characterMaterial = body = new Material("body");
        c.katanaMaterial = blade = new Material("blade");
        c.katanaGlowMaterial = glow = new Material("glow");
        c.i = i;
        _rt.Step();
        return c;
    }

    private static string Pass1 => Shader.GetGlobalTexture("_PassText1")!.Name;
    private static string Pass2 => Shader.GetGlobalTexture("_PassText2")!.Name;

    /// <summary>
    /// Scheme 4 wraps separately in each list: filters 4 % 3 = 1 and 5 % 3 = 2, ball colours 4 % 2
    /// = 0 and 5 % 2 = 1, character colour 4 % 2 = 0. The blend stays at 0, so only the first of
    /// each pair shows.
    /// </summary>
    [Fact]
    public void First_frame_shows_the_songs_scheme()
    {
        Changer(4, out var body, out var blade, out var glow);
        Assert.Equal(("f1", "f2"), (Pass1, Pass2));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_BallFilter1"));
        Assert.Equal(Color.Blue, Shader.GetGlobalColor("_BallFilter2"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_ColorBlend1_2"));
        Assert.Equal(Color.White, body.Color);
        Assert.Equal(Color.White, blade.Color);
        Assert.Equal(Color.White, glow.GetColor("_EmisColor"));
    }

    /// <summary>
    /// Starting at 1, four changes bring the number to 5. The last one blends from scheme 4 (filter
    /// 1, ball 0) to scheme 5 (filter 2, ball 1), while the character already has colour 5 % 2 = 1,
    /// yellow.
    /// </summary>
    [Fact]
    public void Fourth_change_blends_filter_one_to_two_with_ball_colours_zero_and_one()
    {
        var c = Changer(1, out var body, out _, out var glow);
        for (int k = 0; k < 4; k++)
        {
            c.ChangeColor();
            _rt.Step(70); // let each blend finish
        }
        // The fourth change blended scheme 4 and prepared scheme 5.
        Assert.Equal(("f1", "f2"), (Pass1, Pass2));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_BallFilter1"));
        Assert.Equal(Color.Blue, Shader.GetGlobalColor("_BallFilter2"));
        Assert.Equal(5, c.i);
        Assert.Equal(Color.Yellow, body.Color);
        Assert.Equal(Color.Yellow, glow.GetColor("_EmisColor"));
        // The blend adds up frame steps, so it may end slightly past 1; the upper bound allows
        // about one frame of overshoot.
        Assert.InRange(Shader.GetGlobalFloat("_ColorBlend1_2"), 1f, 1.02f);
    }

    [Fact]
    public void A_second_change_cuts_the_blend_short_and_starts_from_zero_with_the_next_pair()
    {
        var c = Changer(0, out var body, out _, out _);
        c.ChangeColor();
        Assert.Equal(("f0", "f1"), (Pass1, Pass2));
        Assert.Equal(Color.Yellow, body.Color); // the avatar takes the next scheme at once
        _rt.Step(30);
        float halfway = Shader.GetGlobalFloat("_ColorBlend1_2");
        Assert.InRange(halfway, 0.4f, 0.6f);

        c.ChangeColor();
        Assert.Equal(("f1", "f2"), (Pass1, Pass2)); // jumps to where the first blend was heading
        // ChangeColor itself runs the first blend step, so one frame's share is there before the
        // runtime steps again. That is also why 30 more frames match the earlier halfway value.
        Assert.Equal(1f / 60f, Shader.GetGlobalFloat("_ColorBlend1_2"), 4);
        Assert.Equal(Color.White, body.Color);
        _rt.Step(30);
        Assert.Equal(halfway, Shader.GetGlobalFloat("_ColorBlend1_2"), 3);
    }

    /// <summary>
    /// In debug mode n1, n2 and blend take the place of the scheme number: ChangeColor leaves i at
    /// 0 and the character white, and a new blend value shows after the next step.
    /// </summary>
    [Fact]
    public void Debug_mode_follows_its_own_values()
    {
        var c = Changer(0, out var body, out _, out _);
        c.DebugMode = true;
        c.n1 = 2;
        c.n2 = 1;
        c.blend = 0.3f;
        c.ChangeColor();
        _rt.Step();
        Assert.Equal(0, c.i);
        Assert.Equal(("f2", "f1"), (Pass1, Pass2));
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_ColorBlend1_2"));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_BallFilter1")); // 2 mod 2
        Assert.Equal(Color.Blue, Shader.GetGlobalColor("_BallFilter2"));
        Assert.Equal(Color.White, body.Color);
        c.blend = 0.8f;
        _rt.Step();
        Assert.Equal(0.8f, Shader.GetGlobalFloat("_ColorBlend1_2"));
    }

    [Fact]
    public void Backdrop_restarts_its_effects_at_most_four_times_a_second()
    {
        var data = _rt.Make("Spectrum");
        data.SetActive(false);
        var spectrum = data.AddComponent<AudioSpectrumData>();
        spectrum.soundPowerLow = 1f;
        spectrum.soundPowerHight = 0.5f;
        var fx = _rt.Make("Backdrop").AddComponent<FX_Control>();
        // Disabled so that only the explicit Step calls below drive it, with a known frame time.
        fx.Enabled = false;
        fx.aData = spectrum;
        var sparks = _rt.Make("Sparks").AddComponent<ParticleSystem>();
        fx.playEffects = new[] { sparks };
        // Sixty steps make one second. With at least a quarter of a second between restarts that
        // allows four, or five when the first comes at the very start.
        for (int k = 0; k < 60; k++) fx.Step(1f / 60f);
        Assert.InRange(fx.EffectRestarts, 4, 5);
        Assert.True(sparks.IsPlaying);
        Assert.InRange(fx.audioPower, 0.55f, 0.6f);
    }

    /// <summary>
    /// The colour flips between color1 and color2 when the sound gets loud, and must get quiet
    /// before it can flip again. A flip in each loud frame would make 60 flips and end on color1,
    /// so finding color2 after the first passage rules that out.
    /// </summary>
    [Fact]
    public void Loud_passages_switch_the_backdrop_colour_once_until_it_quietens()
    {
        var cam = _rt.Make("Camera").AddComponent<Camera>();
        var data = _rt.Make("Spectrum");
        data.SetActive(false);
        var spectrum = data.AddComponent<AudioSpectrumData>();
        var fx = _rt.Make("Backdrop").AddComponent<FX_Control>();
        fx.Enabled = false;
        fx.aData = spectrum;
        fx.curColor = fx.color1;
        spectrum.soundPowerHight = 0.4f;
        for (int k = 0; k < 60; k++) fx.Step(1f / 60f);
        Assert.Equal(fx.color2, fx.curColor);
        Assert.Equal(fx.color2.r * 0.2f, cam.BackgroundColor.r, 4);
        spectrum.soundPowerHight = 0f;
        for (int k = 0; k < 60; k++) fx.Step(1f / 60f);
        spectrum.soundPowerHight = 0.4f;
        for (int k = 0; k < 60; k++) fx.Step(1f / 60f);
        Assert.Equal(fx.color1, fx.curColor);
    }

    /// <summary>
    /// Fills the level's pools, takes a ball from them and steps once so that its components are
    /// running before a test cuts it. The position and the scale of 2.7 are distinctive values that
    /// the halves must take over.
    /// </summary>
    private SliceController SlicedBall(out SceneObject ball)
    {
        var root = _rt.Make("Level");
        PoolManager.Initialize(GamePrefabs.LevelPools(_rt.Runtime, null, 1, 1, 1, 2), root);
        ball = PoolManager.GetObject(TAGS.Ball, new Vector3(1f, 1.8f, 4f), Quaternion.Identity)!;
        ball.Transform.LocalScale = new Vector3(2.7f);
        _rt.Step();
        return ball.GetComponent<SliceController>()!;
    }

    [Fact]
    public void Caught_ball_is_cut_into_two_flying_halves()
    {
        var slice = SlicedBall(out var ball);
        // A fixed seed makes the random choices of the cut the same in every run.
        slice.random = new Random(3);
        ball.GetComponent<TargetController>()!.Dispose();
        Assert.False(ball.ActiveSelf);
        // Pool 3 holds the lower halves and pool 4 the upper ones; the indexes depend on the order
        // in which LevelPools lists its pools.
        var lower = PoolManager.pools[3].ferula!.objects[0].SceneObject;
        var upper = PoolManager.pools[4].ferula!.objects[0].SceneObject;
        foreach (var half in new[] { lower, upper })
        {
            Assert.True(half.ActiveSelf);
            Assert.Null(half.Transform.Parent);
            Assert.Equal(new Vector3(1f, 1.8f, 4f), half.Transform.Position);
            Assert.Equal(new Vector3(2.7f), half.Transform.LocalScale);
            Assert.True(half.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount > 0);
        }
        var lb = lower.GetComponent<Rigidbody>()!;
        var ub = upper.GetComponent<Rigidbody>()!;
        // The halves part sideways, lower to the left and upper to the right, yet keep the same
        // forward speed and spin in opposite directions.
        Assert.True(lb.Velocity.X < 0 && ub.Velocity.X > 0);
        Assert.Equal(lb.Velocity.Z, ub.Velocity.Z, 4);
        Assert.Equal(-lb.AngularVelocity, ub.AngularVelocity);
        _rt.Step(90);
        Assert.False(lower.ActiveSelf); // back in its pool after its life
        // The half took the ball's scale of 2.7 while flying; back in the pool it must have its
        // own 2.45 again, or the next user would inherit the old size.
        Assert.Equal(Vector3.One * 2.45f, lower.Transform.LocalScale);
    }

    [Fact]
    public void A_repeated_cut_reuses_its_hulls_and_the_halves_never_free_them()
    {
        var slice = SlicedBall(out var ball);
        var plane = new Vector3(3, 1, 0);
        var first = slice.Slice(ball.Transform.Position, plane, slice.insideMaterial)!;
        // A shift of a thousandth and a normal of twice the length still count as the same cut, so
        // the lookup tolerates small offsets and ignores the normal's length.
        var again = slice.Slice(ball.Transform.Position + new Vector3(0.001f, 0f, 0f), plane * 2f, slice.insideMaterial)!;
        Assert.Same(first, again);
        Assert.NotSame(first, slice.Slice(ball.Transform.Position, Vector3.UnitY, slice.insideMaterial));

        // Cut for real twice: both halves show kept meshes, which outlive the halves' trips back to their pools.
        slice.randomSlice.Clear();
        // With one plane left to choose from, the random cut has to repeat the plane used above.
        slice.randomSlice.Add(plane);
        var shown = new List<Mesh>();
        for (int k = 0; k < 2; k++)
        {
            // Cutting puts the ball away, so it is woken before each pass; the 90 frames at the
            // end send the halves back to their pools.
            ball.SetActive(true);
            slice.Slice();
            var lower = PoolManager.pools[3].ferula!.objects.Select(o => o.SceneObject).First(o => o.ActiveSelf);
            var r = lower.GetComponent<MeshRenderer>()!;
            // A renderer that owned the mesh could destroy it along with its half, and the kept
            // hull would be gone for the next cut.
            Assert.False(r.OwnsMesh);
            shown.Add(r.Mesh!);
            _rt.Step(90);
        }
        Assert.Same(shown[0], shown[1]);
        Assert.False(shown[0].IsDestroyed);
        Assert.Equal(first.Lower.VertexCount, shown[0].VertexCount);
    }

    /// <summary>
    /// Null leaves the setting unstored, which gives the default range. Equal bounds give a
    /// constant, and bounds stored the wrong way round, such as 50 and 20, are put in order.
    /// </summary>
    [Theory]
    [InlineData(null, null, 35.5f, 45f)]
    [InlineData(40f, 40f, 40f, 40f)]
    [InlineData(50f, 20f, 20f, 50f)]
    public void Push_strength_lies_in_the_stored_range(float? min, float? max, float low, float high)
    {
        if (min is float a) _rt.Settings.SetFloat("SLICE_VEL_MIN", a);
        if (max is float b) _rt.Settings.SetFloat("SLICE_VEL_MAX", b);
        // Stored before the ball exists, and reversed on purpose: the controller must come up with
        // 0.2 to 0.5. Nothing is stored for Y, so its defaults apply.
        _rt.Settings.SetFloat("SLICE_X_MIN", 0.5f);
        _rt.Settings.SetFloat("SLICE_X_MAX", 0.2f);
        var slice = SlicedBall(out var ball);
        Assert.Equal((0.2f, 0.5f), (slice.sliceX_min, slice.sliceX_max));
        Assert.Equal((0.49f, 0.54f), (slice.sliceY_min, slice.sliceY_max));
        for (int k = 0; k < 20; k++)
        {
            ball.SetActive(true);
            slice.Slice();
            // Both impulse parts carry a factor of 0.7, and the sideways part is a share of the
            // forward one. With a strength of 40 and a share of 0.3, Z is 28 and X is 8.4;
            // dividing back gives 40 and 0.3.
            float v = slice.LastUpperImpulse.Z / 0.7f;
            Assert.InRange(v, low - 1e-3f, high + 1e-3f);
            Assert.InRange(slice.LastUpperImpulse.X / 0.7f / v, 0.2f - 1e-4f, 0.5f + 1e-4f);
            Assert.Equal(-slice.LastUpperImpulse.X, slice.LastLowerImpulse.X);
        }
    }
}
