/*
 * Compares two ways of drawing the same picture and allows only small differences between their
 * screenshots. Shoot renders one scene with light and fog worked out per pixel or per vertex, and
 * RunLabel renders an outlined label for a chosen number of frames, so that the run ends either
 * before or after its image is made. Both return the pixels as a flat byte array, which the tests
 * compare value by value. Each comparison also counts bright values, because two empty pictures
 * would match perfectly. The last test checks only that the swap interval can be set.
 */
using System.Numerics;
using Raylib_cs;

namespace Pelorin.Engine.Tests.Graphics3D;

/// <summary>The window's savings in drawing work keep the look: light and fog worked out at the corners of a cut
/// floor, textured meshes through their own variant, and outlined labels made into images only once they hold
/// still (under Xvfb; skipped without a display).</summary>
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public sealed class WorldDrawingWorkTests
{
    /// <summary>
    /// Shared so that the quad is placed and later looked up on the screenshot at the same point.
    /// </summary>
    private static readonly Vector3 QuadPosition = new(0f, 4f, 30f);

    /// <summary>A lit, fogged floor cut into 4 m cells and a small textured quad; returns the screenshot's pixels.</summary>
    private static byte[] Shoot(bool vertexLighting, out int width)
    {
        using var t = new HeadlessWorld(320, 480);
        var rt = t.Runtime;
        TestScene.AddCamera(rt);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.08f, 0.07f, 0.14f);
        RenderSettings.FogStartDistance = 20f;
        RenderSettings.FogEndDistance = 90f;
        var floor = new SceneObject(rt, "Floor");
        // The floor is 200 long and centred on z = 80, so it runs from -20 to 180. The whole fog
        // range of 20 to 90 falls on it, and so do stretches with no fog and with full fog.
        floor.Transform.Position = new Vector3(0f, -1.2f, 80f);
        var fr = floor.AddComponent<MeshRenderer>();
        // 96 / 24 and 200 / 50 both give cells of 4. Values worked out at the corners are blended
        // across a cell, so larger cells would move the picture further from the per-pixel one.
        fr.Mesh = MeshFactory.Plane(96f, 200f, 24, 50);
        fr.OwnsMesh = true;
        // VertexLighting is the only thing that differs between the two shots.
        fr.Material = new Material("Floor", new Color(0.3f, 0.35f, 0.6f)) { Lighting = 0.8f, VertexLighting = vertexLighting };
        var texture = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++)
            texture.SetPixel(x, y, new Color(0.9f, 0.1f, 0.1f));
        var quad = new SceneObject(rt, "Quad");
        quad.Transform.Position = QuadPosition;
        var qr = quad.AddComponent<MeshRenderer>();
        qr.Mesh = MeshFactory.Quad(6f, 6f);
        qr.OwnsMesh = true;
        // Unlit and without fog, so the quad shows its plain texture colour, about 230, 26, 26.
        // The check below would fail if the textured mesh were drawn without its texture.
        qr.Material = new Material("Picture") { MainTexture = texture, Lighting = 0f, Fog = false };
        var shot = Path.Combine(t.Dir, "frame.png");
        Assert.Equal(0, new WindowHost(rt).Run(new HostOptions { Frames = 2, ScreenshotPath = shot, Audio = false }));
        var image = Raylib.LoadImage(shot);
        try
        {
            width = image.Width;
            var pixels = new byte[image.Width * image.Height * 4];
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // Four bytes per pixel, row by row: at a width of 320, pixel (2, 1) starts at (320
                // + 2) * 4 = 1288.
                int i = (y * image.Width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
            var p = Camera.GetMain(rt)!.WorldToScreenPoint(QuadPosition);
            var centre = Raylib.GetImageColor(image, (int)p.X, image.Height - (int)p.Y);
            Assert.True(centre.R > 180 && centre.G < 60 && centre.B < 60, $"the quad shows its red texture ({centre.R},{centre.G},{centre.B})");
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Light_and_fog_at_the_corners_of_a_cut_floor_look_as_worked_out_at_every_pixel()
    {
        var perPixel = Shoot(false, out _);
        var perVertex = Shoot(true, out _);
        int worst = 0;
        long sum = 0, lit = 0;
        for (int i = 0; i < perPixel.Length; i++)
        {
            // Every fourth byte is alpha, which says nothing about the look.
            if (i % 4 == 3) continue;
            int d = Math.Abs(perPixel[i] - perVertex[i]);
            worst = Math.Max(worst, d);
            sum += d;
            if (perPixel[i] > 40) lit++;
        }
        Assert.True(lit > 10_000, "the floor is drawn and lit");
        Assert.True(worst <= 6, $"largest difference {worst} of 255");
        // The mean is taken over the colour bytes, three of every four. A limit of 0.1 catches a
        // slight shift of the whole floor that the limit on the worst value would let through.
        Assert.True(sum / (double)(perPixel.Length * 3 / 4) < 0.1, $"mean difference {sum / (double)(perPixel.Length * 3 / 4):0.00}");
    }

    private sealed class Label : Component, IOverlayDrawable
    {
        public int Frame;
        public readonly List<int> Images = new();
        public int OverlayOrder => 0;

        /// <summary>
        /// The size runs 20, 23 and so on to 47 in frames 0 to 9 and stays at 48 from frame 10, so
        /// no two zooming frames could share an image.
        /// </summary>
        public void DrawOverlay(IGraphics g)
        {
            // Zooms for ten frames, then holds its size.
            float size = Frame < 10 ? 20f + 3f * Frame : 48f;
            g.OutlinedText("X12", new Vector2(40, 40), size, new Color(1f, 0.84f, 0.32f), new Color(0.3f, 0.1f, 0f, 0.9f), 2f,
                new Color(0f, 0f, 0f, 0.5f), new Vector2(2f, 3f));
            // Read after the text is drawn, so an image made by this very call is counted. The
            // cast holds because the label is drawn only by WindowHost.
            Images.Add(((RaylibGraphics)g).OutlinedImages);
            Frame++;
        }
    }

    private static (List<int> images, byte[] pixels) RunLabel(int frames)
    {
        using var t = new HeadlessWorld(320, 480);
        var label = new SceneObject(t.Runtime, "Label").AddComponent<Label>();
        var shot = Path.Combine(t.Dir, "label.png");
        Assert.Equal(0, new WindowHost(t.Runtime).Run(new HostOptions { Frames = frames, ScreenshotPath = shot, Audio = false }));
        var image = Raylib.LoadImage(shot);
        try
        {
            // Only the top left 200 by 100 pixels are kept, where the label at (40, 40) lies. The
            // smaller area keeps the empty background out of the comparison.
            var pixels = new byte[200 * 100 * 3];
            for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                int i = (y * 200 + x) * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = (c.R, c.G, c.B);
            }
            return (label.Images, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void An_outlined_label_gets_its_image_once_it_holds_still_and_none_while_it_zooms()
    {
        // Frame 10 is the first at the held size (drawn in layers), frame 11 makes the image and draws it.
        var (images, still) = RunLabel(14);
        // Entries 0 to 10 cover the zoom and the first held frame. From entry 11 on the count
        // stays at 1, so the image is made once and then reused.
        Assert.All(images.Take(11), n => Assert.Equal(0, n));
        Assert.All(images.Skip(11), n => Assert.Equal(1, n));
        // A run of 11 frames ends on frame 10, already at size 48 but still drawn in layers. Its
        // screenshot therefore shows the same label as the longer run, drawn the other way.
        var (_, layered) = RunLabel(11);
        int worst = 0, drawn = 0;
        for (int i = 0; i < still.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(still[i] - layered[i]));
            if (layered[i] > 100) drawn++;
        }
        Assert.True(drawn > 500, "the label is on screen");
        Assert.True(worst <= 3, $"the image differs from the layers by up to {worst} of 255");
    }

    [DisplayFact]
    public void An_uncapped_window_can_turn_off_the_wait_for_the_display()
    {
        using var t = new HeadlessWorld(320, 480);
        bool set = false;
        // The swap interval belongs to the current OpenGL context, which exists only while the
        // window is open, so it is set from inside the run and not before it.
        var options = new HostOptions { Frames = 2, Audio = false, FrameRateCap = 0, BeforeFrame = _ => set = GlfwEventHooks.SetSwapInterval(0) };
        Assert.Equal(0, new WindowHost(t.Runtime).Run(options));
        Assert.True(set, "the swap interval is reachable in raylib's windowing library");
    }
}
