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
        jingle.Group = AudioGroup.Music;
        var intro = root.AddComponent<IntroManager>();
        intro.Sound = jingle;
        root.SetActive(true);

        // The title over the backdrop, on a canvas of its own (so a scene dump lists it).
        var canvas = UIBuilder.Canvas(runtime, "IntroCanvas", sortOrder: 5);
        var logo = UIBuilder.Node(canvas.SceneObject, "Logo");
        logo.Anchor(new Vector2(0.5f, 1f), new Vector2(1000f, 320f), new Vector2(0f, -150f), new Vector2(0.5f, 1f));
        var title = UIBuilder.Text(logo.SceneObject, "Title", "PELORIN", 150f, new Color(1f, 0.85f, 0.35f), bold: true);
        title.ShadowColor = new Color(0.9f, 0.2f, 0.6f, 0.55f);
        title.RectTransform.StretchTop(180f);
        var tagline = UIBuilder.Text(logo.SceneObject, "Tagline", Texts.Get("intro.tagline"), 56f, new Color(0.85f, 0.9f, 1f, 0.9f));
        tagline.RectTransform.StretchTop(80f, 190f);
        var loading = UIBuilder.Text(canvas.SceneObject, "Loading", Texts.Get("common.loading"), 50f, new Color(1f, 1f, 1f, 0.8f));
        loading.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(900f, 80f), new Vector2(0f, 200f));
        loading.SceneObject.AddComponent<PulseAlpha>();
        intro.Logo = logo.SceneObject;
        intro.Intro = root;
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
    }
}

/// <summary>Makes a text breathe: its opacity swings slowly.</summary>
internal sealed class PulseAlpha : Component
{
    public const string TAG = nameof(PulseAlpha);

    protected override void Update()
    {
        var text = GetComponent<UIText>();
        if (text == null) return;
        float t = (float)SceneObject.Runtime.Clock.UnscaledTime;
        text.Color = text.Color.WithAlpha(0.75f + 0.25f * MathF.Sin(t * 3f));
    }
}
