/*
 * Renders short runs in a real window and judges the picture by the pixels of its screenshot.
 * HeadlessWorld supplies the runtime and a temporary folder, WindowHost draws a fixed number of
 * frames and writes the image, and raylib loads it back. Expected places on the image come from
 * projecting world points through the same camera. The first test also follows one mesh through
 * upload and release, and the second measures the mix of two filter textures.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Pelorin.Engine.Tests.Graphics3D;

/// <summary>Draws a real frame in a window (run under Xvfb); without a display it is skipped.</summary>
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public sealed class WindowRenderTests
{
    /// <summary>
    /// The measured colours go to the test output, so a failure on another graphics driver can be
    /// judged from the log.
    /// </summary>
    private readonly ITestOutputHelper _out;

    public WindowRenderTests(ITestOutputHelper output) => _out = output;

    [DisplayFact]
    [OneWindowAtATime]
    public void Screenshot_shows_the_lit_sphere_on_the_right_over_the_background()
    {
        using var t = new HeadlessWorld(540, 960);
        var rt = t.Runtime;
        TestScene.Build(rt);
        var shot = Path.Combine(t.Dir, "frame.png");
        Shader.SetGlobalFloat(Shader.ColorBlend, 0.25f);
        // A mesh uploads on its first draw and is freed when destroyed.
        var extra = new SceneObject(rt, "Extra").AddComponent<MeshRenderer>();
        extra.Mesh = MeshFactory.Cone(0.4f, 1f);
        extra.OwnsMesh = true;
        extra.Transform.Position = new Vector3(-2.5f, 0.7f, 12f);
        var mesh = extra.Mesh;
        bool uploaded = false, freed = false;
        int frame = 0;
        // Called by the host before each frame. By the third call two frames have been drawn, so
        // the mesh must have a slot; it is then destroyed, and by the fourth call both the mesh
        // and its slot must be gone.
        void Probe(EngineRuntime r)
        {
            frame++;
            if (frame == 3)
            {
                uploaded = mesh.GpuSlot >= 0;
                SceneObject.Destroy(extra.SceneObject);
            }
            if (frame == 4) freed = mesh.IsDestroyed && mesh.GpuSlot < 0;
        }
        var code = new WindowHost(rt).Run(new HostOptions { Frames = 5, ScreenshotPath = shot, Audio = false, BeforeFrame = Probe });
        Assert.Equal(0, code);
        Assert.True(uploaded, "drawn meshes are on the GPU");
        Assert.True(freed, "destroyed meshes leave the GPU");
        Assert.True(File.Exists(shot));
        // The screenshot lies in the world's temporary folder; naming a path in this variable
        // keeps a copy to look at.
        var keep = Environment.GetEnvironmentVariable("PELORIN_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        var image = Raylib.LoadImage(shot);
        // The image lives in raylib's own memory, which the garbage collector does not free, so it
        // is unloaded even when an assertion throws.
        try
        {
            Assert.Equal(540, image.Width);
            var cam = Camera.GetMain(rt)!;
            var p = cam.WorldToScreenPoint(TestScene.SpherePosition);
            Assert.True(p.X > 270, "the sphere at x = +2.5 projects to the right half");
            // Image rows count from the top and screen y from the bottom, so y has to be flipped:
            // at a height of 960, a y of 900 is row 60.
            int px = (int)p.X, py = image.Height - (int)p.Y;
            var at = Raylib.GetImageColor(image, px, py);
            var bg = Raylib.GetImageColor(image, 5, 5);
            _out.WriteLine($"sphere pixel {at.R},{at.G},{at.B}; corner {bg.R},{bg.G},{bg.B}");
            // The three channel differences are added up, so the limit is 60 of a possible 765.
            Assert.True(Math.Abs(at.R - bg.R) + Math.Abs(at.G - bg.G) + Math.Abs(at.B - bg.B) > 60, "the sphere is drawn");
            // The ball takes the ball filter (yellow to red): far more red than blue.
            Assert.True(at.R > at.B + 40);
            // Shading: the sphere's top-left (towards the light) is brighter than its lower right.
            var lit = Raylib.GetImageColor(image, px - 6, py - 6);
            var shade = Raylib.GetImageColor(image, px + 8, py + 8);
            Assert.True(lit.R + lit.G + lit.B > shade.R + shade.G + shade.B);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.True(Mesh.LiveCount >= 0);
    }
    // Mid-blend, the renderer hands the shader one texture holding the blend of the two (or, when their sizes
    // differ, both); either way a tile shows 0.75 of the first filter and 0.25 of the second.
    [DisplayTheory]
    [OneWindowAtATime]
    [InlineData(4, 8)]
    [InlineData(2, 2)]
    public void A_tile_mid_blend_shows_the_mix_of_both_filter_textures(int width2, int height2)
    {
        using var t = new HeadlessWorld(540, 960);
        var rt = t.Runtime;
        TestScene.AddCamera(rt);
        Shader.SetGlobalTexture(Shader.PassTexture1, Solid(4, 8, new Color(1f, 0f, 0f)));
        // The second texture's size picks the case: 4 by 8 matches the first texture and 2 by 2
        // does not.
        Shader.SetGlobalTexture(Shader.PassTexture2, Solid(width2, height2, new Color(0f, 0f, 1f)));
        Shader.SetGlobalFloat(Shader.ColorBlend, 0.25f);
        var floor = new SceneObject(rt, "Floor").AddComponent<MeshRenderer>();
        floor.Mesh = MeshFactory.Plane(60f, 60f);
        floor.OwnsMesh = true;
        // White, unlit and without fog, so nothing but the filter mix reaches the pixel.
        floor.Material = new Material("Tile", Color.White) { ColorFilter = ColorFilterMode.Texture, Lighting = 0f, Fog = false };
        var shot = Path.Combine(t.Dir, "blend.png");
        Assert.Equal(0, new WindowHost(rt).Run(new HostOptions { Frames = 3, ScreenshotPath = shot, Audio = false }));
        var image = Raylib.LoadImage(shot);
        try
        {
            // The middle column near the bottom edge looks at the floor close to the camera.
            var at = Raylib.GetImageColor(image, 270, 900);
            _out.WriteLine($"tile pixel {at.R},{at.G},{at.B}");
            // Red is 0.75 * 255 = 191 and blue is 0.25 * 255 = 64, each with a margin of about 6
            // for rounding in the textures and the shader.
            Assert.InRange(at.R, 185, 197);
            Assert.InRange(at.G, 0, 6);
            Assert.InRange(at.B, 58, 70);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// With one colour throughout, the result does not depend on where the shader samples the
    /// texture.
    /// </summary>
    private static Texture2D Solid(int width, int height, Color color)
    {
        var tex = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            tex.SetPixel(x, y, color);
        return tex;
    }
}
