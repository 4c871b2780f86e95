using System.Numerics;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The start-up scene: the title over a slowly moving backdrop and the jingle, driven by the
/// <see cref="IntroManager"/>, which leads on to the song list or the consent scene.</summary>
public static class IntroScene
{
    public const string TAG = "IntroScene";

    public static void Build(EngineRuntime runtime)
    {
        // The service layer comes first: everything after reaches services through its registry.
        FirstSceneServices.Place(runtime);
        PersistentObjects.Ensure(runtime);
        var root = new SceneObject(runtime, "Intro");
        root.SetActive(false);
        root.AddComponent<TitleCard>();
        var jingle = root.AddComponent<AudioSource>();
        jingle.Clip = MenuArt.Jingle();
        jingle.Volume = 0.7f;
        var intro = root.AddComponent<IntroManager>();
        intro.Sound = jingle;
        intro.Logo = root;
        root.SetActive(true);
    }
}

internal sealed class TitleCard : Component, IOverlayDrawable
{
    public const string TAG = "TitleCard";

    public int OverlayOrder => 0;

    public void DrawOverlay(IGraphics g)
    {
        float w = g.Width, h = g.Height;
        g.FillGradientV(0, 0, w, h, new Color(0.09f, 0.05f, 0.2f), new Color(0.02f, 0.12f, 0.22f));
        float t = Time.Elapsed;
        // Lanes converging towards the horizon, scrolling with time.
        var horizon = new Vector2(w / 2, h * 0.32f);
        for (int lane = -2; lane <= 2; lane++)
        {
            var bottom = new Vector2(w / 2 + lane * w * 0.32f, h);
            g.Line(horizon, bottom, 2f, new Color(0.5f, 0.8f, 1f, 0.35f));
        }
        for (int i = 0; i < 10; i++)
        {
            float k = ((i + t * 0.8f) % 10f) / 10f;
            float y = horizon.Y + (h - horizon.Y) * k * k;
            float half = w * 0.8f * k * k;
            g.Line(new Vector2(w / 2 - half, y), new Vector2(w / 2 + half, y), 1.5f, new Color(0.5f, 0.8f, 1f, 0.25f * k));
        }
        g.Text("PELORIN", new Vector2(w / 2, h * 0.14f), h * 0.075f, new Color(1f, 0.85f, 0.35f), TextAlign.Center, bold: true);
        g.Text("rhythm runner", new Vector2(w / 2, h * 0.14f + h * 0.085f), h * 0.03f, new Color(0.85f, 0.9f, 1f, 0.9f), TextAlign.Center);
        float pulse = 0.6f + 0.4f * MathF.Sin(t * 3f);
        g.Text("Loading…", new Vector2(w / 2, h * 0.88f), h * 0.028f, new Color(1, 1, 1, pulse), TextAlign.Center);
    }
}
