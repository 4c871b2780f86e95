/*
 * Renders a hand-built menu scene for a few frames and compares six screenshot pixels with the
 * colours the layout arithmetic predicts. The test first fills a runtime with the canvas, then
 * hands that runtime to a window host, which draws it and writes the picture. The checks run on
 * the saved file after the runtime is disposed. Layout and checks are tied only by numbers: the
 * canvas figures are twice the pixel figures, so moving, resizing or recolouring a checked element
 * means working out its pixel again.
 */
using System.Numerics;
using Raylib_cs;

namespace Pelorin.Engine.Tests;

/// <summary>Draws a small menu in a real window and checks the screenshot. Needs a display
/// (run under <c>xvfb-run</c>); without one it is skipped.</summary>
[Trait("Category", "Window")]
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public class UIWindowTests
{
    /// <summary>
    /// Gold and Play are used both to draw and to check, so changing either one keeps the two sides
    /// in step.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(255, 204, 64);
    private static readonly Color Play = Color.FromBytes(76, 217, 100);

    [DisplayFact]
    [OneWindowAtATime]
    public void Menu_canvas_draws_in_a_window()
    {
        // The GUID gives each run its own directory, which serves as the runtime's data path and
        // holds the screenshot.
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "menu.png");
        using (var runtime = new EngineRuntime(new EngineOptions { DataPath = dir, AssetsPath = RepoPaths.Assets }))
        {
            // The scene has to exist before the host runs, because the host is given only the
            // runtime and draws what is already in it.
            Build(runtime);
            var host = new WindowHost(runtime);
            Assert.Equal(0, host.Run(new HostOptions { Frames = 4, ScreenshotPath = shot, Title = "UI kit" }));
        }
        Assert.True(File.Exists(shot));
        // The copy has a fixed name and is made before any pixel is checked, so the picture can
        // still be looked at when a check fails or after the run's own directory is deleted.
        var copy = Path.Combine("/tmp", "pelorin-ui-menu.png");
        File.Copy(shot, copy, overwrite: true);

        // The image lives in native memory that the garbage collector does not free, hence the
        // finally below.
        var image = Raylib.LoadImage(shot);
        try
        {
            // No size is passed in the host options, so these are the host's own default
            // dimensions.
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            AssertNear(Play, Raylib.GetImageColor(image, 270, 960 - 150)); // the play button, 150 px from the bottom
            // The card's left edge is at (1080 - 960) / 2 = 60, so the star spans 360 to 450 and
            // its centre is 405, or pixel 202. The card's bottom is 430 + 300 = 730 from the top,
            // so the star's centre is at 730 - 30 - 45 = 655, or pixel 327.
            AssertNear(Gold, Raylib.GetImageColor(image, 202, 327)); // the first star's centre
            AssertNear(Gold, Raylib.GetImageColor(image, 335, 505)); // first row of the list, left of its label
            AssertNear(Play, Raylib.GetImageColor(image, 335, 562)); // second row, cut by the viewport
            // The second row would reach from 1070 to 1170 units, pixels 535 to 585, but the
            // viewport ends at 1140, pixel 570. At 580 the background must therefore show; without
            // clipping this would be the row's green.
            AssertNear(Color.FromBytes(24, 18, 46), Raylib.GetImageColor(image, 335, 580)); // below the viewport: clipped
            AssertNear(new Color(0.55f, 0.2f, 0.75f), Raylib.GetImageColor(image, 105, 290)); // the cover texture's centre
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The expected channels run from 0 to 1 and the image's from 0 to 255, so the former are
    /// scaled first. A difference of 12 is accepted, so a green of 204 passes from 192 to 216.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Raylib_cs.Color actual)
    {
        Assert.InRange(actual.R, expected.r * 255 - 12, expected.r * 255 + 12);
        Assert.InRange(actual.G, expected.g * 255 - 12, expected.g * 255 + 12);
        Assert.InRange(actual.B, expected.b * 255 - 12, expected.b * 255 + 12);
    }

    /// <summary>
    /// Offsets are measured from the anchor with y pointing up, so elements anchored to the top
    /// have a negative y and those anchored to the bottom a positive one.
    /// </summary>
    private static void Build(EngineRuntime runtime)
    {
        var canvas = UIBuilder.Canvas(runtime, "Menu");
        var root = canvas.SceneObject;
        // The clipping check expects exactly this colour where the list is cut off.
        var bg = UIBuilder.Image(root, "Background", Color.FromBytes(24, 18, 46));
        bg.RectTransform.Stretch();

        var title = UIBuilder.Text(root, "Title", "PELORIN", 132f, Color.White, bold: true);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(1000f, 160f), new Vector2(0f, -110f));
        title.ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        var subtitle = UIBuilder.Text(root, "Subtitle", "Настройки", 64f, Color.FromBytes(190, 180, 255));
        subtitle.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(1000f, 90f), new Vector2(0f, -280f));

        // A song card: cover, name, difficulty, stars.
        var card = UIBuilder.Image(root, "Card", Color.FromBytes(48, 38, 92), roundness: 0.25f);
        card.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(960f, 300f), new Vector2(0f, -430f));
        // White leaves the texture's own colours unchanged, which the check at the cover's centre
        // relies on.
        var cover = UIBuilder.Image(card.SceneObject, "Cover", Color.White);
        cover.Texture = CoverTexture();
        cover.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(240f, 240f), new Vector2(30f, 0f));
        var name = UIBuilder.Text(card.SceneObject, "Name", "Neon Drift", 60f, Color.White, TextAlign.Left, bold: true);
        name.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(620f, 80f), new Vector2(300f, -30f));
        var difficulty = UIBuilder.Text(card.SceneObject, "Difficulty", "HARD", 44f, Color.FromBytes(138, 254, 241), TextAlign.Left);
        difficulty.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(620f, 60f), new Vector2(300f, -110f));
        // Stars are 90 wide and placed 100 apart, leaving gaps of 10. The first two are gold and
        // the third is dim, as for a rating of two out of three.
        for (int i = 0; i < 3; i++)
        {
            var star = UIBuilder.Image(card.SceneObject, "Star" + (i + 1), i < 2 ? Gold : Color.FromBytes(90, 80, 130), ImageShape.Star);
            star.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(90f, 90f), new Vector2(300f + i * 100f, 30f), new Vector2(0f, 0f));
        }

        var volume = UIBuilder.Text(root, "VolumeLabel", "Громкость", 48f, Color.White, TextAlign.Left);
        volume.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(800f, 70f), new Vector2(80f, -800f));
        var slider = UIBuilder.Slider(root, "Volume", Color.FromBytes(60, 52, 110), Color.FromBytes(140, 110, 255), Color.White, 0.7f);
        slider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(880f, 36f), new Vector2(0f, -900f));
        // The handle is twice as high as the 36-unit bar, so it stands out above and below it.
        slider.HandleRect!.SizeDelta = new Vector2(72f, 72f);

        var toggle = UIBuilder.Toggle(root, "Vibration", "Вибрация", Color.FromBytes(60, 52, 110), Color.FromBytes(140, 110, 255), Color.White);
        toggle.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 1f), new Vector2(800f, 90f), new Vector2(80f, -1000f));

        // A short list beside the toggle: only what lies inside its viewport shows.
        var list = UIBuilder.ScrollView(root, "List", spacing: 10f);
        list.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(360f, 180f), new Vector2(-80f, -960f));
        // Four rows of 100 with three gaps of 10 need 430 units, while the viewport is 180 high,
        // so the content must overflow for the clipping check to mean anything.
        for (int i = 0; i < 4; i++)
        {
            var row = UIBuilder.Image(list.Content!.SceneObject, "Row" + i, i % 2 == 0 ? Gold : Play, roundness: 0.3f);
            // Only the height is given here; the width is left to the list, and the checks at x =
            // 335 need the row to reach across it.
            row.RectTransform.SizeDelta = new Vector2(0f, 100f);
            var label = UIBuilder.Text(row.SceneObject, "Label", "Трек " + (i + 1), 40f, Color.FromBytes(24, 18, 46), bold: true);
            label.RectTransform.Stretch();
        }

        var ring = UIBuilder.Image(root, "Loading", Color.FromBytes(140, 110, 255));
        ring.FillMethod = FillMethod.Radial360;
        // The fill and the "65%" label are set separately, so change them together.
        ring.FillAmount = 0.65f;
        ring.RingThickness = 0.28f;
        ring.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(160f, 160f), new Vector2(0f, 520f));
        var percent = UIBuilder.Text(ring.SceneObject, "Percent", "65%", 40f, Color.White, bold: true);
        percent.RectTransform.Stretch();

        var play = UIBuilder.Button(root, "Play", "PLAY", Play, Color.White, 64f);
        play.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(640f, 160f), new Vector2(0f, 220f));
        var footer = UIBuilder.Text(root, "Footer", "v1.0 · Kalvex", 32f, new Color(1f, 1f, 1f, 0.4f));
        footer.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(900f, 60f), new Vector2(0f, 60f));
    }

    private static Texture2D CoverTexture()
    {
        var t = new Texture2D(64, 64, name: "cover");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Dividing by 63 rather than 64 makes the first and last pixels land exactly on 0
                // and 1.
                float u = x / 63f, v = y / 63f;
                // White where the distance from the centre is between 0.25 and 0.35. The centre
                // itself lies outside that band and gets the gradient at u = v = 0.5, which is
                // (0.55, 0.2, 0.75), the colour the screenshot check expects.
                bool ring = MathF.Abs(Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) - 0.3f) < 0.05f;
                t.SetPixel(x, y, ring ? Color.White : new Color(0.9f * u + 0.1f, 0.2f, 0.9f * v + 0.3f));
            }
        return t;
    }
}
