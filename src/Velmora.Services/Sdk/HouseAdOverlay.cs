/*
 * Puts the house ads on screen and turns the player's input into calls on HouseAdSdk. Each Update
 * first ticks the SDK, then reads close keys, then the pointer; DrawOverlay paints from the SDK's
 * state and changes nothing. Hit tests and drawing share the same layout functions, so a change to
 * one of those moves the picture and its touch area together. The frame mark _tookFrame keeps
 * input captured for the rest of the frame in which a press closed an ad.
 */
using System.Globalization;
using System.Numerics;
using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>Screen rectangle in pixels, origin top-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    /// <summary>
    /// All four edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>Drives the house network each frame and draws what it shows: an interstitial card promoting a
/// song with a close button, a rewarded "video" with a countdown, a banner strip. Pointer presses on the close
/// button, the ad and the banner are the player's actions; without a pointer, Esc, Enter or Backspace (the
/// pad's south, east or back button) press the close button, which then shows a focus ring.</summary>
public sealed class HouseAdOverlay : Component, IOverlayDrawable, IPointerCapture
{
    public const string TAG = "HouseAdOverlay";

    public HouseAdSdk? Sdk { get; internal set; }

    public int OverlayOrder => 10_000;

    /// <summary>
    /// Frame in which this overlay last took a press; -1 stands for none yet.
    /// </summary>
    private int _tookFrame = -1;
    /// <summary>
    /// Set by a key or pad press that does not close the ad, and cleared by Update once no
    /// full-screen ad is showing. It only decides whether the focus ring is drawn.
    /// </summary>
    private bool _keyFocus;

    /// <summary>
    /// The side is 9% of the shorter screen edge but at least 40 pixels, set 16 pixels in from the
    /// top right. On 1080 x 1920 the side is 97.2 and X is 1080 - 97.2 - 16 = 966.8.
    /// </summary>
    public static ScreenRect CloseButton(int width, int height)
    {
        float s = Math.Max(40f, Math.Min(width, height) * 0.09f);
        return new ScreenRect(width - s - 16, 16, s, s);
    }

    public static ScreenRect AdButton(int width, int height) =>
        new(width * 0.2f, height * 0.66f, width * 0.6f, height * 0.08f);

    /// <summary>
    /// The strip spans the full width at the bottom, 6% of the height but at least 50 pixels. A
    /// height of 1000 gives 60 pixels, from Y 940 to 1000.
    /// </summary>
    public static ScreenRect Banner(int width, int height)
    {
        float h = Math.Max(50f, height * 0.06f);
        return new ScreenRect(0, height - h, width, h);
    }

    /// <summary>
    /// Capture is registered only while the component is enabled, so OnDisable must stay the exact
    /// counterpart.
    /// </summary>
    protected override void OnEnable() => UIEventSystem.For(SceneObject.Runtime).AddCapture(this);

    protected override void OnDisable() => UIEventSystem.For(SceneObject.Runtime).RemoveCapture(this);

    /// <summary>A full-screen ad takes the whole screen, a banner its strip.</summary>
    public bool CapturesPointer(Vector2 screenPoint)
    {
        var sdk = Sdk;
        if (sdk == null) return false;
        // A press this overlay took this frame stays its own even when it closed the ad.
        if (sdk.IsShowing || _tookFrame == SceneObject.Runtime.Clock.FrameCount) return true;
        if (!sdk.BannerVisible) return false;
        int w = SceneObject.Runtime.Screen.Width, h = SceneObject.Runtime.Screen.Height;
        // Pointer Y is counted from the bottom while ScreenRect counts from the top, hence the
        // flip. With a height of 1000, a pointer Y of 30 becomes 970, which lies in the banner.
        return Banner(w, h).Contains(new Vector2(screenPoint.X, h - screenPoint.Y));
    }

    /// <summary>
    /// A visible banner alone leaves the keys to the game; only a full-screen ad, or the frame of a
    /// press taken here, claims them.
    /// </summary>
    public bool CapturesKeys => Sdk is { } sdk && (sdk.IsShowing || _tookFrame == SceneObject.Runtime.Clock.FrameCount);

    protected override void Update()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        var runtime = SceneObject.Runtime;
        // Ticking before input is read lets this frame's presses act on loads and a countdown that
        // are already up to date. The unscaled delta keeps the countdown independent of the game's
        // time scale.
        sdk.Tick(runtime.Clock.UnscaledDeltaTime);
        var input = runtime.Input;
        if (!sdk.IsShowing) _keyFocus = false;
        else if (CloseKeyPressed(input))
        {
            // The frame is marked because PressClose clears Showing at once; without the mark, the
            // same key press could reach the game behind the ad.
            _tookFrame = runtime.Clock.FrameCount;
            sdk.PressClose();
            // Leaving here stops a pointer press in the same frame from also hitting the banner
            // that the closed ad had covered.
            return;
        }
        else if (AnyKeyOrPad(input)) _keyFocus = true;
        if (!input.PointerDown) return;
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        var p = new Vector2(input.PointerPosition.X, h - input.PointerPosition.Y);
        if (sdk.IsShowing)
        {
            // A full-screen ad takes the press wherever it lands, even when it hits neither button
            // and nothing else happens.
            _tookFrame = runtime.Clock.FrameCount;
            if (CloseButton(w, h).Contains(p)) sdk.PressClose();
            else if (AdButton(w, h).Contains(p)) sdk.PressAd();
        }
        else if (sdk.BannerVisible && Banner(w, h).Contains(p))
        {
            _tookFrame = runtime.Clock.FrameCount;
            sdk.PressBanner();
        }
    }

    private static bool CloseKeyPressed(InputState input) =>
        input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Backspace)
        || input.GetGamepadButtonDown(GamepadButton.South) || input.GetGamepadButtonDown(GamepadButton.East)
        || input.GetGamepadButtonDown(GamepadButton.Back);

    /// <summary>
    /// Update asks this only after the close keys were ruled out, so an arrow key, for example,
    /// brings up the focus ring instead of closing the ad.
    /// </summary>
    private static bool AnyKeyOrPad(InputState input)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind is InputEventKind.KeyDown or InputEventKind.PadDown) return true;
        return false;
    }

    public void DrawOverlay(IGraphics g)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        int w = g.Width, h = g.Height;
        if (sdk.IsShowing)
        {
            DrawFullScreen(g, sdk, w, h);
            if (_keyFocus)
            {
                var close = CloseButton(w, h);
                // Drawn after the card so that it lies on top, 6 pixels outside the button on each
                // side, which adds 12 to both width and height.
                g.StrokeRect(close.X - 6, close.Y - 6, close.W + 12, close.H + 12, 3f, new Color(1f, 0.84f, 0.32f));
            }
        }
        else if (sdk.BannerVisible) DrawBanner(g, sdk, w, h);
    }

    private static void DrawFullScreen(IGraphics g, HouseAdSdk sdk, int w, int h)
    {
        var creative = sdk.ShowingCreative ?? new HouseAdCreative("Pelorin", "");
        bool rewarded = sdk.Showing == HouseAdKind.Rewarded;
        g.FillRect(0, 0, w, h, new Color(0, 0, 0, 0.88f));
        var card = new ScreenRect(w * 0.08f, h * 0.16f, w * 0.84f, h * 0.64f);
        g.FillGradientV(card.X, card.Y, card.W, card.H, new Color(0.25f, 0.1f, 0.45f), new Color(0.05f, 0.2f, 0.4f));
        g.StrokeRect(card.X, card.Y, card.W, card.H, 2f, new Color(1f, 0.85f, 0.35f, 0.8f));
        float unit = h * 0.03f;
        g.Text(rewarded ? "REWARDED VIDEO" : "SPONSORED", new Vector2(w / 2f, card.Y + unit), unit * 0.8f, new Color(1, 1, 1, 0.7f), TextAlign.Center);
        // A disc with rings stands for the song's cover.
        var disc = new Vector2(w / 2f, card.Y + card.H * 0.32f);
        float r = Math.Min(card.W, card.H) * 0.2f;
        g.FillCircle(disc, r, new Color(0.08f, 0.08f, 0.12f));
        g.FillCircle(disc, r * 0.66f, new Color(0.16f, 0.14f, 0.24f));
        g.FillCircle(disc, r * 0.2f, new Color(1f, 0.85f, 0.35f));
        g.Text(creative.Title, new Vector2(w / 2f, card.Y + card.H * 0.58f), unit * 1.4f, Color.White, TextAlign.Center, bold: true);
        if (creative.Subtitle.Length > 0)
            g.Text(creative.Subtitle, new Vector2(w / 2f, card.Y + card.H * 0.58f + unit * 1.8f), unit, new Color(0.85f, 0.9f, 1f), TextAlign.Center);

        var button = AdButton(w, h);
        g.FillRoundedRect(button.X, button.Y, button.W, button.H, 0.5f, new Color(1f, 0.78f, 0.2f));
        g.Text("PLAY NOW", new Vector2(button.Center.X, button.Y + button.H * 0.28f), button.H * 0.42f, new Color(0.1f, 0.05f, 0.2f), TextAlign.Center, bold: true);

        if (rewarded)
        {
            // The lower bound avoids a division by zero when the video length is set to 0.
            float total = Math.Max(0.001f, sdk.Settings.VideoSeconds);
            // With 15 seconds in total and 6 remaining, 0.6 of the bar is filled.
            float done = 1f - (float)(sdk.VideoRemaining / total);
            var bar = new ScreenRect(w * 0.1f, h * 0.84f, w * 0.8f, h * 0.012f);
            g.FillRect(bar.X, bar.Y, bar.W, bar.H, new Color(1, 1, 1, 0.2f));
            g.FillRect(bar.X, bar.Y, bar.W * Math.Clamp(done, 0, 1), bar.H, new Color(1f, 0.85f, 0.35f));
            // Rounding up shows 5 for 4.2 seconds left, and keeps the text from reading 0 before
            // the reward is earned.
            var text = sdk.VideoCompleted
                ? "Reward earned - close to continue"
                : "Reward in " + Math.Ceiling(sdk.VideoRemaining).ToString(CultureInfo.InvariantCulture) + " s";
            g.Text(text, new Vector2(w / 2f, h * 0.87f), unit, Color.White, TextAlign.Center);
        }

        var close = CloseButton(w, h);
        g.FillCircle(close.Center, close.W / 2, new Color(1, 1, 1, 0.85f));
        // Each arm of the cross reaches 22% of the side along both axes, about 31% diagonally,
        // which stays inside the disc's 50% radius.
        float k = close.W * 0.22f;
        var c = close.Center;
        g.Line(c - new Vector2(k, k), c + new Vector2(k, k), 3f, new Color(0.1f, 0.1f, 0.1f));
        g.Line(c + new Vector2(-k, k), c + new Vector2(k, -k), 3f, new Color(0.1f, 0.1f, 0.1f));
    }

    private static void DrawBanner(IGraphics g, HouseAdSdk sdk, int w, int h)
    {
        var b = Banner(w, h);
        g.FillGradientV(b.X, b.Y, b.W, b.H, new Color(0.2f, 0.08f, 0.38f), new Color(0.08f, 0.04f, 0.2f));
        g.Text("Try \"" + sdk.BannerCreative.Title + "\" on Pelorin", new Vector2(w / 2f, b.Y + b.H * 0.28f), b.H * 0.4f, Color.White, TextAlign.Center);
    }
}
