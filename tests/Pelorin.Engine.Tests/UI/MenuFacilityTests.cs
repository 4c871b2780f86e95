/*
 * Checks the parts that menus rest on by running a HeadlessWorld: a test sets the pointer, steps
 * the world so the UI handles it, then reads the result. TestCapture registers with the runtime's
 * UIEventSystem and claims the pointer while its flag is up. The browser tests need no world,
 * because a recording launcher keeps the program and arguments instead of starting a process. The
 * fade test steps until the load and then the clearing are done.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests;

/// <summary>A stand-in for a full-screen overlay that takes the pointer while it is up.</summary>
public sealed class TestCapture : Component, IPointerCapture
{
    /// <summary>
    /// Read at each query, so a test can raise or drop the overlay without enabling or disabling
    /// the component.
    /// </summary>
    public bool Up;
    public bool CapturesPointer(Vector2 screenPoint) => Up;
    /// <summary>
    /// Registration follows the enabled state; OnDisable must remove what was added here, or the
    /// event system would go on asking a disabled component.
    /// </summary>
    protected override void OnEnable() => UIEventSystem.For(SceneObject.Runtime).AddCapture(this);
    protected override void OnDisable() => UIEventSystem.For(SceneObject.Runtime).RemoveCapture(this);
}

/// <summary>The engine's pieces under the menus: the scrollbar, the pointer-over-UI test, pointer captures,
/// the browser opener and scene fades.</summary>
public class MenuFacilityTests
{
    /// <summary>
    /// Runs one step per pointer state, so that press, moves and release reach the UI as separate
    /// frames.
    /// </summary>
    private static void Press(HeadlessWorld k, Vector2 screen, bool held)
    {
        k.Runtime.Input.SetPointer(screen, held);
        k.Step();
    }

    /// <summary>
    /// Ten cards of 200 units fill 2000 units in a view 1000 high, which leaves 1000 units to
    /// scroll. Both objects are returned after a layout, ready to be read.
    /// </summary>
    private static (UIScrollView View, UIScrollbar Bar) ListWithBar(HeadlessWorld k)
    {
        var canvas = UIBuilder.Canvas(k.Runtime); // 0.5 px per unit on 540x960
        var view = UIBuilder.ScrollView(canvas.SceneObject, "List");
        view.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f), new Vector2(1000f, 1000f), Vector2.Zero);
        for (int i = 0; i < 10; i++)
        {
            var b = UIBuilder.Button(view.Content!.SceneObject, "Card" + i, "Song " + i, Color.Gray, Color.White);
            b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 200f);
        }
        var barImg = UIBuilder.Image(view.SceneObject, "Bar", Color.Gray);
        barImg.RectTransform.AnchorMin = new Vector2(1f, 0f);
        barImg.RectTransform.AnchorMax = Vector2.One;
        // Anchored to the view's right edge over its full height, the offsets -20 and 0 make a
        // strip 20 units (10 px) wide inside that edge.
        barImg.RectTransform.SetOffsets(new Vector2(-20f, 0f), Vector2.Zero);
        var handle = UIBuilder.Image(barImg.SceneObject, "Handle", Color.White);
        // The handle lies over the bar; as it takes no raycasts, a press on it lands on the bar's
        // image, whose object carries the UIScrollbar.
        handle.RaycastTarget = false;
        var bar = barImg.SceneObject.AddComponent<UIScrollbar>();
        bar.ScrollView = view;
        bar.Handle = handle.RectTransform;
        k.Step(2);
        return (view, bar);
    }

    [Fact]
    public void Scrollbar_follows_its_view_and_dragging_the_handle_scrolls_it()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var (view, bar) = ListWithBar(k);
        Assert.Equal(0.5f, bar.Size, 3); // 1000 of 2000 units visible
        Assert.Equal(1f, bar.Value, 3);
        // The handle's anchors show size and value together: at value 1 with size 0.5 it covers
        // 0.5 to 1 of the bar, at value 0 it covers 0 to 0.5.
        Assert.Equal(0.5f, bar.Handle!.AnchorMin.Y, 3);
        Assert.Equal(1f, bar.Handle.AnchorMax.Y, 3);

        view.VerticalNormalizedPosition = 0f;
        k.Step();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(0f, bar.Handle.AnchorMin.Y, 3);

        // Drag the handle from the bottom half to the top: bar travel is 500 units = 250 px.
        view.Inertia = false;
        // The list is 500 px wide around x 270, so its right edge is at 520; 5 px less gives 515,
        // the middle of the 10 px bar.
        var x = 540f / 2f + 250f - 5f;
        // The list spans screen y 230 to 730 and the handle now fills the lower half, 230 to 480,
        // so y 300 is on it. The drag to 560 covers 260 px, a little over the 250 px of travel, so
        // the view ends at the top.
        Press(k, new Vector2(x, 300f), true);
        for (int y = 320; y <= 560; y += 20) Press(k, new Vector2(x, y), true);
        Press(k, new Vector2(x, 560f), false);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 2);
        Assert.Equal(1f, bar.Value, 2);
    }

    [Fact]
    public void Pointer_over_UI_and_presses_taken_by_a_capture_reach_nothing_below()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var canvas = UIBuilder.Canvas(k.Runtime);
        int clicks = 0;
        var button = UIBuilder.Button(canvas.SceneObject, "B", "B", Color.Gray, Color.White, onClick: () => clicks++);
        button.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f), new Vector2(400f, 200f), Vector2.Zero);
        var capture = new SceneObject(k.Runtime, "Overlay").AddComponent<TestCapture>();
        var events = UIEventSystem.For(k.Runtime);
        var centre = new Vector2(270f, 480f);
        k.Runtime.Input.MovePointer(centre);
        k.Step();
        Assert.True(events.IsPointerOverUI());
        // The button covers x 170 to 370 and y 430 to 530 on screen, so this corner point misses
        // it.
        k.Runtime.Input.MovePointer(new Vector2(20f, 20f));
        k.Step();
        Assert.False(events.IsPointerOverUI());

        capture.Up = true;
        k.Step();
        Assert.True(events.IsPointerOverUI(), "the overlay counts as UI");
        // Pressed right over the button, so the zero clicks below can only come from the capture.
        Press(k, centre, true);
        Assert.True(events.PressBeganOverUI(), "a press on the overlay belongs to the UI side, not to the game");
        Press(k, centre, false);
        Assert.Equal(0, clicks);
        capture.Up = false;
        Press(k, centre, true);
        Press(k, centre, false);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "xdg-open", "https://example.org/terms")]
    [InlineData(RuntimePlatform.OSXPlayer, "open", "https://example.org/terms")]
    [InlineData(RuntimePlatform.WindowsPlayer, "rundll32", "url.dll,FileProtocolHandler|https://example.org/terms")]
    public void Browser_hands_the_address_to_the_platform_opener_as_one_argument(RuntimePlatform platform, string program, string args)
    {
        var b = new Browser { Launcher = new RecordingProcessLauncher() };
        Assert.True(b.Open("https://example.org/terms", platform));
        var started = ((RecordingProcessLauncher)b.Launcher).Started.Single();
        Assert.Equal(program, started.Program);
        // The inline data joins the expected arguments with '|': Windows gets two, the handler and
        // the address, the others the address alone.
        Assert.Equal(args.Split('|'), started.Arguments);
    }

    [Theory]
    [InlineData("https://example.org/a b;rm -rf ~", true)]
    [InlineData("http://127.0.0.1:8080/privacy-policy", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("-a evil", false)]
    [InlineData("example.org", false)]
    [InlineData(null, false)]
    public void Browser_opens_only_web_addresses_and_never_through_a_shell(string? url, bool opens)
    {
        var rec = new RecordingProcessLauncher();
        var b = new Browser { Launcher = rec };
        Assert.Equal(opens, b.Open(url, RuntimePlatform.LinuxPlayer));
        // A refused address must return false and also start no process.
        Assert.Equal(opens ? 1 : 0, rec.Started.Count);
        if (opens) Assert.Single(rec.Started[0].Arguments); // the whole address, escaped, as one argument
    }

    [Fact]
    public void Scene_fade_darkens_loads_in_the_background_and_clears()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        int built = 0;
        k.Runtime.Scenes.Register("A", _ => { });
        k.Runtime.Scenes.Register("B", _ => built++);
        k.Runtime.Scenes.Load("A");
        var fader = ScreenFader.For(k.Runtime);
        var op = ScreenFader.LoadScene(k.Runtime, "B");
        k.Step(5);
        Assert.InRange(fader.Alpha, 0.2f, 0.99f);
        // After five steps the screen is partly dark and B's builder has not run: the scene is
        // built only later in the fade.
        Assert.Equal(0, built);
        Assert.True(k.Host.RunUntil(() => op.IsDone, 60));
        Assert.Equal(1, built);
        Assert.Equal("B", k.Runtime.Scenes.ActiveSceneName);
        Assert.True(k.Host.RunUntil(() => fader.Alpha == 0f && !fader.IsFading, 60));
        // The fader outlives the scene change, so the runtime still hands out the same object.
        Assert.Same(fader, ScreenFader.For(k.Runtime));
        // An unknown scene completes at once and leaves the scene in place.
        Assert.True(ScreenFader.LoadScene(k.Runtime, "Nope").IsDone);
        Assert.Equal("B", k.Runtime.Scenes.ActiveSceneName);
    }
}
