/*
 * Runs a real window for five frames over the scene from TestScene, saves a screenshot and judges
 * the drawing by single pixels. During the run a probe called before each frame follows one extra
 * mesh from upload to release. After the run the screenshot is loaded back, and the sphere's world
 * position is projected through the scene's camera to find which pixels to read.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Pelorin.Engine.Tests.Graphics3D;

/// <summary>Draws a real frame in a window (run under Xvfb); without a display it is skipped.</summary>
[Collection("Window")]
public sealed class WindowRenderTests
{
    private readonly ITestOutputHelper _out;

    public WindowRenderTests(ITestOutputHelper output) => _out = output;

    [DisplayFact]
    [OneWindowAtATime]
    public void Screenshot_shows_the_lit_sphere_on_the_right_over_the_background()
    {
        using var t = new TempRuntime(540, 960);
        var rt = t.Runtime;
        TestScene.Build(rt);
        var shot = Path.Combine(t.Dir, "frame.png");
        Shader.SetGlobalFloat(Shader.ColorBlend, 0.25f);
        // A mesh uploads on its first draw and is freed when destroyed.
        var extra = new SceneObject(rt, "Extra").AddComponent<MeshRenderer>();
        extra.Mesh = MeshFactory.Cone(0.4f, 1f);
        // Ownership ties the mesh to its renderer, so destroying the object destroys the mesh too;
        // the check in frame 4 depends on it.
        extra.OwnsMesh = true;
        extra.Transform.Position = new Vector3(-2.5f, 0.7f, 12f);
        // Held separately because the probe still reads the mesh after the object is destroyed.
        var mesh = extra.Mesh;
        bool uploaded = false, freed = false;
        int frame = 0;
        // The count starts at 1, so the third call comes after two drawn frames, when the upload
        // must have happened. The object is destroyed there, and the fourth call looks for the
        // release one frame later.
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
        var keep = Environment.GetEnvironmentVariable("PELORIN_KEEP_SCREENSHOT");
        // The variable holds a target path, and a file already there is overwritten.
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            var cam = Camera.GetMain(rt)!;
            var p = cam.WorldToScreenPoint(TestScene.SpherePosition);
            // 270 is half the window's width of 540.
            Assert.True(p.X > 270, "the sphere at x = +2.5 projects to the right half");
            // Screen points count y upwards from the bottom while image rows count down from the
            // top, so y is flipped: in a 960 high image, y = 700 is row 260.
            int px = (int)p.X, py = image.Height - (int)p.Y;
            var at = Raylib.GetImageColor(image, px, py);
            var bg = Raylib.GetImageColor(image, 5, 5);
            _out.WriteLine($"sphere pixel {at.R},{at.G},{at.B}; corner {bg.R},{bg.G},{bg.B}");
            // The three channel differences are summed, so the threshold is 60 out of a possible
            // 765.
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
            // The image's pixels are native memory that the garbage collector does not release, so
            // they are freed even when an assertion throws.
            Raylib.UnloadImage(image);
        }
        Assert.True(Mesh.LiveCount >= 0);
    }
}
