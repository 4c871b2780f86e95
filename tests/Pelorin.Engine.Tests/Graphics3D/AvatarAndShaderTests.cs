/*
 * Covers two separate things without opening a window: the joints of the model that AvatarModel
 * builds, and the values that shaders and materials keep by name. The avatar test compares world
 * positions before and after one joint is turned. The shader test holds two runtimes at once,
 * because the static Shader calls name no runtime and a value set for one must not show up in the
 * other.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests.Graphics3D;

public sealed class AvatarAndShaderTests
{
    [Fact]
    public void Avatar_parts_hang_from_their_joints_and_swing_with_their_local_rotation()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        var body = new Material("Body");
        var blade = new Material("Blade");
        // BladeGlow can be null, but it must exist here, where a glow material is passed.
        var a = AvatarModel.Create(rt, body, blade, new Material("Glow") { EmissionColor = Color.White });
        foreach (var part in new[] { a.Body, a.Head, a.LeftArm, a.RightArm, a.LeftLeg, a.RightLeg, a.Blade, a.BladeGlow! })
            Assert.NotNull(part.SceneObject.GetComponent<MeshRenderer>());
        Assert.Same(a.RightArm, a.Blade.Parent);
        Assert.Same(a.LeftArm, a.Find("LeftArm"));
        // Same, not Equal: the parts use the caller's material itself, so a later change to it
        // shows on the model.
        Assert.Same(blade, a.Blade.SceneObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(body, a.Head.SceneObject.GetComponent<MeshRenderer>()!.Material);

        // Feet near the ground, head at the top, blade forward of the body.
        var bounds = WorldBounds(a.Renderers);
        Assert.InRange(bounds.min.Y, -0.05f, 0.1f);
        Assert.InRange(bounds.max.Y, 1.6f, 2.2f);
        Assert.True(a.Blade.TransformPoint(new Vector3(0, 1, 0)).Z > a.Body.Position.Z + 0.3f);

        var shoulder = a.LeftArm.Position;
        var hand = a.LeftArm.TransformPoint(new Vector3(0, -0.5f, 0));
        // A quarter turn about x takes the point (0, -0.5, 0) below the joint to (0, 0, 0.5), half
        // a unit up and half a unit forward for an arm that hung straight down. The limits of 0.3
        // leave room for a slightly different rest pose.
        a.LeftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var raised = a.LeftArm.TransformPoint(new Vector3(0, -0.5f, 0));
        Assert.True(raised.Y > hand.Y + 0.3f && raised.Z > hand.Z + 0.3f, "the arm swings forward about the shoulder");
        Assert.True(Vector3.Distance(shoulder, a.LeftArm.Position) < 1e-5f, "the joint stays put");
    }

    private static (Vector3 min, Vector3 max) WorldBounds(IReadOnlyList<MeshRenderer> parts)
    {
        // The bounds start inside out, so the first vertex sets both ends.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in parts)
        foreach (var v in r.Mesh!.Vertices)
        {
            var w = r.Transform.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    [Fact]
    public void Shader_globals_and_material_parameters_are_stored_by_name()
    {
        using var t = new HeadlessWorld();
        using var other = new HeadlessWorld();
        // The other world was made last, so the first runtime is made current before the static
        // calls.
        t.Runtime.MakeCurrent();
        var tex = new Texture2D(2, 2, name: "filter-test");
        Shader.SetGlobalFloat("_TestBlend", 0.75f);
        Shader.SetGlobalColor("_TestBall", Color.Red);
        Shader.SetGlobalTexture("_TestPass", tex);
        Assert.Equal(0.75f, Shader.GetGlobalFloat("_TestBlend"));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_TestBall"));
        Assert.Same(tex, Shader.GetGlobalTexture("_TestPass"));
        Assert.True(Shader.HasGlobal("_TestPass"));
        // A name that was never set reads as 0 or null and does not throw.
        Assert.Equal(0f, Shader.GetGlobalFloat("_TestMissing"));
        Assert.Null(Shader.GetGlobalTexture("_TestMissing"));
        // Another runtime's globals are its own.
        Assert.False(other.Runtime.ShaderGlobals.Has("_TestPass"));
        Assert.Equal(0.75f, t.Runtime.ShaderGlobals.GetFloat("_TestBlend"));
        tex.Destroy();

        var m = new Material("Glow");
        // These two names reach the same values as the EmissionColor and Color properties, while
        // _Other can be read only by its name.
        m.SetColor("_EmisColor", Color.Blue);
        m.SetColor("_Color", Color.Green);
        m.SetColor("_Other", Color.Yellow);
        Assert.Equal(Color.Blue, m.EmissionColor);
        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(Color.Yellow, m.GetColor("_Other"));
        var c = m.Clone();
        c.SetColor("_Other", Color.Red);
        Assert.Equal(Color.Yellow, m.GetColor("_Other"));
    }
}
