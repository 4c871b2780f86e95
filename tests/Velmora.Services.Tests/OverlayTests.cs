/*
 * Checks that the house ad overlay shows text just while a video ad plays. The test configures the
 * ad SDK on a headless runtime, starts the bootstrap, steps a few frames and then finds the
 * overlay component. It calls the overlay's drawing method directly with a recorder that keeps the
 * strings and discards shapes, so the assertions need no window or pixels.
 */
using System.Numerics;
using Pelorin.Engine;
using Velmora.Ads;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Services.Tests;

public sealed class OverlayTests
{
    private sealed class TextRecorder : IGraphics
    {
        public readonly List<string> Texts = new();
        public int Width => 540;
        public int Height => 960;
        public void Clear(Color color) { }
        public void FillRect(float x, float y, float w, float h, Color color) { }
        public void FillRoundedRect(float x, float y, float w, float h, float roundness, Color color) { }
        public void StrokeRect(float x, float y, float w, float h, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void FillGradientV(float x, float y, float w, float h, Color top, Color bottom) { }
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
        /// <summary>
        /// Stands in for font metrics with half the size per character: ten characters at size 20
        /// measure 100 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size / 2, size);
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false) => Texts.Add(text);
    }

    [Fact]
    public void The_overlay_draws_the_promoted_song_and_the_countdown()
    {
        using var w = new ServiceWorld();
        var sdk = HouseAdSdk.For(w.Runtime);
        sdk.Settings = new HouseAdSettings { LatencySeconds = 0, VideoSeconds = 5 };
        sdk.Creatives = () => new[] { new HouseAdCreative("Neon Horizon", "Kalvex") };
        w.StartBootstrap();
        w.Host.Step(3);
        var overlay = w.Runtime.FindObjectOfType<HouseAdOverlay>()!;
        Assert.Contains(overlay, w.Runtime.Rendering.Overlay);

        // With no ad requested yet, the overlay must write nothing, although it is already
        // registered for drawing.
        var idle = new TextRecorder();
        overlay.DrawOverlay(idle);
        Assert.Empty(idle.Texts);

        Bootstrap.GetService<IVideoAds>()!.ShowRewardedVideo();
        // With zero latency the five-second video is about 1.1 s in, so some 3.9 s remain and the
        // countdown reads 4.
        w.Run(1.1);
        var g = new TextRecorder();
        overlay.DrawOverlay(g);
        Assert.Contains("Neon Horizon", g.Texts);
        Assert.Contains("Reward in 4 s", g.Texts);
    }
}
