/*
 * Checks the UI kit from layout to input to drawing. Most tests build a canvas with UIBuilder in a
 * HeadlessWorld, then either lay it out and compare rects, or feed pointer states through Press
 * and Click, which step the world, and compare the controls' state and events. Drawing tests pass
 * a RecordingGraphics to DrawOverlay and read the recorded calls. Unless a test gives a window
 * size, the screen is 540x960 and the canvas 1080x1920, so one canvas unit is half a pixel; both
 * measure y from the bottom.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests;

/// <summary>Records what a canvas draws, in order.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Each entry is a word for the shape and then its numbers, rounded to whole pixels, so tests
    /// can search by prefix or compare whole strings.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>
    /// Clear, StrokeRect, FillGradientV and Line record nothing, so a test that needs one of them
    /// must first make it add an entry.
    /// </summary>
    public void Clear(Color color) { }
    /// <summary>
    /// Of the shapes, only the plain rect records its alpha; the group alpha test reads it from
    /// here.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Color color) => Calls.Add($"rect {x:0} {y:0} {w:0} {h:0} a{color.a:0.00}");
    public void FillRoundedRect(float x, float y, float w, float h, float roundness, Color color) => Calls.Add($"round {x:0} {y:0} {w:0} {h:0}");
    public void StrokeRect(float x, float y, float w, float h, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add($"circle {center.X:0} {center.Y:0} {radius:0}");
    public void FillGradientV(float x, float y, float w, float h, Color top, Color bottom) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
    /// <summary>
    /// Fixed metrics keep results apart from a real font: four characters at size 20 measure 40 by
    /// 20, bold or not.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
    /// <summary>
    /// The size must stay the last word of the entry, as the legibility test splits at spaces and
    /// parses the end.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false) =>
        Calls.Add($"text {text} {position.X:0} {position.Y:0} {size:0}");
    public void BeginClip(float x, float y, float w, float h) => Calls.Add($"clip {x:0} {y:0} {w:0} {h:0}");
    public void EndClip() => Calls.Add("endclip");
}

/// <summary>A component beside a scroll view that watches its drags.</summary>
public sealed class DragWatcher : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>
    /// Holds the drag events in order, which shows both how many arrived and that begin came before
    /// end.
    /// </summary>
    public readonly List<string> Seen = new();
    public void OnBeginDrag(PointerEventData e) => Seen.Add("begin");
    public void OnEndDrag(PointerEventData e) => Seen.Add("end");
}

public class UIKitTests
{
    /// <summary>
    /// Sets one pointer state and runs one step, so a test spells out a gesture frame by frame. A
    /// drag is a series of held calls, and a release names the point where the pointer is let go.
    /// </summary>
    private static void Press(HeadlessWorld k, Vector2 screen, bool held)
    {
        k.Runtime.Input.SetPointer(screen, held);
        k.Step();
    }

    /// <summary>
    /// Press and release at one point take two steps, so the button has time to enter its pressed
    /// state.
    /// </summary>
    private static void Click(HeadlessWorld k, Vector2 screen)
    {
        Press(k, screen, true);
        Press(k, screen, false);
    }

    /// <summary>
    /// Match 0 uses the width ratio, 1 the height ratio, and values between blend their logarithms.
    /// For 720x960 the ratios are 0.6667 and 0.5, and halfway gives the square root of their
    /// product, 0.57735; the canvas is then 720 / 0.57735 = 1247.08 wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f, 1080f, 1920f)]    // same shape as the reference: half scale
    [InlineData(1080, 2400, 0f, 1f, 1080f, 2400f)]   // taller phone, width matched
    [InlineData(1200, 1920, 1f, 1f, 1200f, 1920f)]   // wider, height matched
    [InlineData(720, 960, 0.5f, 0.57735f, 1247.08f, 1662.77f)] // blended logarithmically
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float match, float scale, float cw, float ch)
    {
        using var k = new HeadlessWorld(w, h, repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime, matchWidthOrHeight: match);
        canvas.UpdateLayout();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(cw, canvas.Size.X, 0);
        Assert.Equal(ch, canvas.Size.Y, 0);
    }

    /// <summary>
    /// Without a match value the smaller of the two ratios wins. For 1280x720 these are 1280 / 1080
    /// = 1.185 and 720 / 1920 = 0.375, so the scale is 0.375 and the width becomes 1280 / 0.375 =
    /// 3413.33 units.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]      // portrait 9:16: exactly the reference
    [InlineData(1280, 720, 0.375f, 3413.33f, 1920f)] // landscape: the height fits, canvas units added at the sides
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920f)]
    [InlineData(1080, 2400, 1f, 1080f, 2400f)]      // a taller phone: the width fits, units added above and below
    [InlineData(270, 480, 0.25f, 1080f, 1920f)]
    public void Canvas_by_default_fits_the_reference_box_into_any_window(int w, int h, float scale, float cw, float ch)
    {
        using var k = new HeadlessWorld(w, h, repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var centre = UIBuilder.Image(canvas.SceneObject, "Centre", Color.Black);
        centre.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(1080f, 1920f), Vector2.Zero);
        var corner = UIBuilder.Image(canvas.SceneObject, "Corner", Color.Black);
        // The pivot is the rect's own top right corner, so with no offset that corner falls on the
        // canvas corner, which the last assertion checks.
        corner.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(100f, 100f), Vector2.Zero, new Vector2(1f, 1f));
        canvas.UpdateLayout();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal((cw, ch), (canvas.Size.X, canvas.Size.Y), new ToleranceComparer(0.5f));
        // The reference box anchored at the centre lies inside the window; a corner rect sits in the corner.
        var box = centre.RectTransform.WorldRect;
        Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.X + box.Width <= cw + 0.5f && box.Y + box.Height <= ch + 0.5f, $"{box}");
        var c = corner.RectTransform.WorldRect;
        Assert.Equal((cw, ch), (c.X + c.Width, c.Y + c.Height), new ToleranceComparer(0.5f));
    }

    /// <summary>
    /// Compares pairs of sizes within a tolerance, as the expected values are rounded to two
    /// decimals.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and near values can't be hashed
        /// reliably, so a constant is used.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void Anchored_rects_follow_the_screen(int w, int h)
    {
        using var k = new HeadlessWorld(w, h, repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var title = UIBuilder.Text(canvas.SceneObject, "Title", "Pelorin", 80f, Color.White);
        // No pivot is given, so it follows the anchor, here the top centre. The top edge sits 50
        // units below the canvas top, which gives y from H - 150 to H - 50, and x starts at 540 -
        // 300 = 240.
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(600f, 100f), new Vector2(0f, -50f));
        var bar = UIBuilder.Image(canvas.SceneObject, "Bar", Color.Black);
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1f, 0f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        // Offsets are measured from the anchors, the bottom edge from left to right: x runs from
        // 20 to 1080 - 20 and y from 10 to 130, so the bar is 1040 by 120.
        bar.RectTransform.SetOffsets(new Vector2(20f, 10f), new Vector2(-20f, 130f));
        var badge = UIBuilder.Image(bar.SceneObject, "Badge", Color.Red);
        badge.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(80f, 80f), new Vector2(-10f, 0f));
        // Scaling makes the 80 unit badge 120 wide. It grows away from its pivot at x 1050, to the
        // left only, and evenly up and down around y 70, the middle of the bar.
        badge.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        canvas.UpdateLayout();

        float H = canvas.Size.Y;
        Assert.Equal(1080f, canvas.Size.X, 2);
        Assert.Equal(new Rect(240f, H - 150f, 600f, 100f), Round(title.RectTransform.WorldRect));
        Assert.Equal(new Rect(20f, 10f, 1040f, 120f), Round(bar.RectTransform.WorldRect));
        // Pivot at its right edge, 10 units in from the bar's right end, scaled about the pivot.
        Assert.Equal(new Rect(1050f - 120f, 70f - 60f, 120f, 120f), Round(badge.RectTransform.WorldRect));

        // Moving the object by hand moves its anchored position, and it stays moved after a layout.
        var lp = title.Transform.LocalPosition;
        // The anchored y goes from -50 to -69 and the bottom edge from H - 150 to H - 169. The
        // forced layout must keep the new position and not write the old one back.
        title.Transform.LocalPosition = lp with { Y = lp.Y - 19f };
        canvas.UpdateLayout(force: true);
        Assert.Equal(-69f, title.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(H - 169f, title.RectTransform.WorldRect.Y, 2);
    }

    /// <summary>
    /// Rounds to hundredths, since the rects are compared exactly and float arithmetic leaves small
    /// remainders.
    /// </summary>
    private static Rect Round(Rect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Fact]
    public void Button_clicks_on_press_and_release_inside_only_when_interactable()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        int clicks = 0;
        var button = UIBuilder.Button(canvas.SceneObject, "Play", "PLAY", Color.Green, Color.White, onClick: () => clicks++);
        button.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f), new Vector2(400f, 200f), Vector2.Zero);
        var centre = new Vector2(270f, 480f); // screen pixels, y from the bottom
        var outside = new Vector2(270f, 700f);
        // The first step lays out the canvas; the button then covers screen x 170 to 370 and y 430
        // to 530, so the outside point at y 700 clears it.
        k.Step();

        Click(k, centre);
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so it shows the highlighted
        // colour, not its normal one.
        Assert.True(button.IsHovered);
        Assert.Equal(button.HighlightedColor, button.TargetGraphic!.Tint);

        Press(k, centre, true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        // A release off the button cancels the press, and the next pair checks the reverse: a
        // release on it counts only if the press began there too.
        Press(k, outside, false); // released elsewhere
        Assert.Equal(1, clicks);

        Press(k, outside, true); // pressed elsewhere, released on it
        Press(k, centre, false);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click(k, centre);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);

        button.Interactable = true;
        // The group sits on the canvas, above the button in the tree. It must block the click
        // although the button's own Interactable is true.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(k, centre);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        Click(k, centre);
        Assert.Equal(2, clicks);

        // A higher canvas on top takes the pointer.
        var overlay = UIBuilder.Canvas(k.Runtime, "Overlay", sortOrder: 10);
        // The shade has no click handler; as a stretched image on a canvas with a higher sort
        // order, it stops the pointer just by being hit first.
        UIBuilder.Image(overlay.SceneObject, "Shade", new Color(0, 0, 0, 0.5f)).RectTransform.Stretch();
        Click(k, centre);
        Assert.Equal(2, clicks);
        // Switching the overlay off must give the pointer back to the canvas below.
        overlay.SceneObject.SetActive(false);
        Click(k, centre);
        Assert.Equal(3, clicks);
    }

    /// <summary>
    /// Builds a list of cards in a centred view of 1000 by 1000 units. A clicked card adds its
    /// index to the caller's list, and the closing step leaves the layout ready to read.
    /// </summary>
    private static (UIScrollView view, List<UIButton> items) List(HeadlessWorld k, Canvas canvas, int count, List<int> clicked)
    {
        // With no spacing the content is exactly 200 units per card, so ten cards give 2000 and
        // leave 1000 to scroll.
        var view = UIBuilder.ScrollView(canvas.SceneObject, "List", spacing: 0f);
        view.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f), new Vector2(1000f, 1000f), Vector2.Zero);
        var items = new List<UIButton>();
        for (int i = 0; i < count; i++)
        {
            // The lambda needs a copy of its own: all the closures would share the loop variable,
            // and each card would report its final value.
            int id = i;
            var b = UIBuilder.Button(view.Content!.SceneObject, "Card" + i, "Song " + i, Color.Gray, Color.White, onClick: () => clicked.Add(id));
            b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 200f);
            items.Add(b);
        }
        k.Step();
        return (view, items);
    }

    [Fact]
    public void Scroll_view_drags_wheels_and_clamps()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime); // 0.5 px per unit
        var clicked = new List<int>();
        var (view, _) = List(k, canvas, 10, clicked);
        Assert.Equal(2000f, view.Content!.WorldRect.Height, 2);
        // 1 means the top and 0 the bottom, so a new list starts at its first card.
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        // Tap the first card (top of the viewport: canvas y 1460..1260 → screen y 730..630).
        Click(k, new Vector2(270f, 700f));
        Assert.Equal(new[] { 0 }, clicked);

        // Drag up by 200 px = 400 units: the content follows, and the card under the finger is not clicked.
        view.Inertia = false;
        var watcher = view.SceneObject.AddComponent<DragWatcher>();
        Press(k, new Vector2(270f, 500f), true);
        for (int y = 520; y <= 700; y += 20) Press(k, new Vector2(270f, y), true);
        Press(k, new Vector2(270f, 700f), false);
        Assert.Equal(new[] { 0 }, clicked);
        // The drag moved the content 400 of 1000 units, so 1 - 0.4 = 0.6. Inertia is off, so the
        // view stays where the release left it.
        Assert.Equal(0.6f, view.VerticalNormalizedPosition, 3);
        // The watcher sits on the scroll view's own object: both get the drag, and many moves
        // still make one begin and one end.
        Assert.Equal(new[] { "begin", "end" }, watcher.Seen);

        // Far past the end: clamped at the bottom.
        Press(k, new Vector2(270f, 300f), true);
        // The finger travels 640 px, or 1280 units, while only 600 units are left to scroll.
        for (int y = 340; y <= 940; y += 40) Press(k, new Vector2(270f, y), true);
        Press(k, new Vector2(270f, 940f), false);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(view.Viewport!.WorldRect.YMin, view.Content.WorldRect.YMin, 2);

        // The wheel scrolls back up, and never above the top.
        k.Runtime.Input.MovePointer(new Vector2(270f, 480f));
        k.Runtime.Input.AddScroll(2f); // two notches of 80 units
        k.Step();
        // The view stood at the very bottom, so two notches lift it from 0 by 160 of the 1000
        // units.
        Assert.Equal(160f / 1000f, view.VerticalNormalizedPosition, 3);
        k.Runtime.Input.AddScroll(100f);
        k.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(view.Viewport.WorldRect.YMax, view.Content.WorldRect.YMax, 2);

        view.VerticalNormalizedPosition = 0.25f;
        // The position reads back at once, with no step between setting and reading.
        Assert.Equal(0.25f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_view_glides_after_a_flick_and_stops_at_the_end()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var (view, _) = List(k, canvas, 10, new List<int>());
        Press(k, new Vector2(270f, 400f), true);
        // Moves of 30 px per step up to the release leave the view with speed, since inertia stays
        // on here.
        for (int y = 430; y <= 520; y += 30) Press(k, new Vector2(270f, y), true);
        Press(k, new Vector2(270f, 520f), false);
        float released = view.VerticalNormalizedPosition;
        k.Step(10);
        // Gliding on toward the bottom lowers the value; 0.05 stands for 50 units of travel after
        // the finger has left.
        Assert.True(view.VerticalNormalizedPosition < released - 0.05f);
        k.Step(600);
        Assert.InRange(view.VerticalNormalizedPosition, 0f, 1f);
        // The speed must reach exactly zero within the 600 steps, not just become small.
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        // Three cards make 600 units in a view of 1000, so there is nothing to scroll and the
        // downward wheel must leave the content's top edge in place.
        var (view, _) = List(k, canvas, 3, new List<int>());
        k.Runtime.Input.MovePointer(new Vector2(270f, 480f));
        k.Runtime.Input.AddScroll(-5f);
        k.Step();
        Assert.Equal(view.Viewport!.WorldRect.YMax, view.Content!.WorldRect.YMax, 2);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var slider = UIBuilder.Slider(canvas.SceneObject, "Volume", Color.Gray, Color.Green, Color.White, value: 0.5f);
        slider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f), new Vector2(800f, 60f), Vector2.Zero);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        k.Step();
        // The track spans canvas x 140..940 = screen x 70..470.
        Press(k, new Vector2(170f, 480f), true);
        // The track is 400 px long from x 70, so a press at 170 gives 100 / 400 = 0.25 at once,
        // without a drag; 370 gives 0.75.
        Assert.Equal(0.25f, slider.Value, 3);
        Press(k, new Vector2(370f, 480f), true);
        // Holding still for another frame must not raise the event again, so 0.75 appears just
        // once in the list below.
        Press(k, new Vector2(370f, 480f), true);
        Assert.Equal(0.75f, slider.Value, 3);
        Press(k, new Vector2(900f, 480f), true); // beyond the end
        Press(k, new Vector2(900f, 480f), false);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        // Three changes give three events; the release adds none.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));

        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        // Whole numbers round 3.4 to 3, and the fill shows the share of the range, 3 / 10 = 0.3. A
        // value below the range is raised to its lower end, 0.
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, slider.FillRect.AnchorMax.X, 4);
        slider.Value = -5f;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var toggle = UIBuilder.Toggle(canvas.SceneObject, "Sound", "Sound", Color.Gray, Color.Green, Color.White);
        toggle.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f), new Vector2(600f, 100f), Vector2.Zero);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        k.Step();
        Click(k, new Vector2(270f, 480f)); // on the label: the toggle's own rect has no graphic, the label is not a target
        Click(k, new Vector2(135f, 480f)); // on the box (canvas x 240..312)
        // One event for two clicks: the click on the label did nothing, and the one on the box
        // turned the toggle off, so it had started on.
        Assert.Equal(new[] { false }, seen);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic!.Enabled);
        toggle.IsOn = true;
        // Setting the value from code must update the checkmark as a click does.
        Assert.True(toggle.Graphic.Enabled);
    }

    [Fact]
    public void Canvas_draws_in_tree_order_with_group_alpha_and_clipping()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var panel = UIBuilder.Image(canvas.SceneObject, "Panel", Color.Blue);
        panel.RectTransform.Stretch();
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UIBuilder.Text(panel.SceneObject, "Label", "Настройки", 40f, Color.White);
        var (view, _) = List(k, canvas, 10, new List<int>());
        var g = new RecordingGraphics();
        canvas.DrawOverlay(g);
        // The parent is drawn before its child. The opaque blue panel comes out at alpha 0.50
        // through its group, and 1080x1920 units become 540x960 px.
        Assert.Equal("rect 0 0 540 960 a0.50", g.Calls[0]);
        Assert.StartsWith("text Настройки", g.Calls[1]);
        // The 1000 unit view is 500 px in size and centred, so it starts at (540 - 500) / 2 = 20
        // and (960 - 500) / 2 = 230.
        int clip = g.Calls.IndexOf("clip 20 230 500 500");
        Assert.True(clip > 1);
        // The list comes last in the tree, so closing its clip is the last call.
        Assert.Equal("endclip", g.Calls[^1]);
        // Only the five cards inside the viewport are drawn (a card is a rounded rect and a label).
        Assert.Equal(5, g.Calls.Skip(clip).Count(c => c.StartsWith("round")));
        _ = label;
        _ = view;
    }
    /// <summary>
    /// At 270x480 a unit is a quarter pixel: size 40 gives 10 px, which is raised to 11 if it fits.
    /// In a rect of 80 units, 20 px wide, "HARD" fits up to 10 px, so it stays there.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 40f, 600f, 20f)]  // at its own size: 20 px
    [InlineData(270, 480, 40f, 600f, 11f)]  // 10 px of its own, raised to the legible 11
    [InlineData(270, 480, 40f, 80f, 10f)]   // raised only as far as its rect has room (a 20 px wide badge)
    [InlineData(270, 480, 80f, 600f, 20f)]  // big enough already
    public void Texts_keep_a_legible_size_where_there_is_room(int w, int h, float fontSize, float rectWidth, float pixels)
    {
        using var k = new HeadlessWorld(w, h, repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        var label = UIBuilder.Text(canvas.SceneObject, "Badge", "HARD", fontSize, Color.White);
        // Without wrapping the word must fit on one line, so the width of its rect limits the
        // size.
        label.WordWrap = false;
        label.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(rectWidth, 100f), Vector2.Zero);
        var g = new RecordingGraphics();
        // No step has run before this, so drawing must bring the layout up to date itself.
        canvas.DrawOverlay(g);
        // The recording font is half as wide as high: "HARD" at s px is 2 s wide.
        Assert.Equal(pixels, float.Parse(g.Calls.Single().Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture), 0);
    }
}
