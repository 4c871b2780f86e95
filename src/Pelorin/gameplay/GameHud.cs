/*
 * Creates every HUD object in a single Build call and stores the ones that change during play in
 * fields of the GameManager, which from then on fills the bar, lights the stars and shows or hides
 * the panels. The class itself keeps only constants. Two small components nested here run on their
 * own each frame: one waits for the song's name, the other pulses the start prompt. Build reads
 * the manager's MainCamera to attach the sparkles, so the camera has to be set before the call.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Authors the game scene's HUD (progress bar with three stars, score, combo, song title, the prompt
/// to start) on a canvas, and hands them to the controller.</summary>
public static class GameHud
{
    public const string TAG = "GameHud";

    private static readonly Color Ink = new(1f, 1f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0.05f, 0.55f);
    private static readonly Color Gold = new(1f, 0.84f, 0.32f);

    /// <summary>Side of a star that is not reached yet; a reached star is scaled up by the controller.</summary>
    public const float StarSize = 30f;

    /// <summary>
    /// The returned canvas is also kept as gm.Hud, whose object the manager deactivates when the
    /// end panel opens.
    /// </summary>
    public static Canvas Build(EngineRuntime rt, GameManager gm)
    {
        var canvas = UIBuilder.Canvas(rt, "HUD", sortOrder: 10);
        var root = canvas.SceneObject;
        gm.Hud = canvas;

        // Progress bar across the top, stars at the shares that earn them.
        var bar = UIBuilder.Slider(root, "LevelProgress", new Color(1f, 1f, 1f, 0.18f), new Color(1f, 0.86f, 0.4f), new Color(1f, 1f, 1f, 0f));
        bar.Rect().Anchor(new Vector2(0.5f, 1f), new Vector2(780f, 20f), new Vector2(0f, -86f));
        // The bar is display only: its value comes from the run's progress, so the player must not
        // drag it and its handle is hidden.
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        gm.LevelProgress = bar;
        // These shares only place the stars. Which star lights is decided by Common.GetStarCount
        // in UpdateProgress, so a change here must be matched there or a star lights away from its
        // mark.
        gm.Star1 = Star(bar.SceneObject, "Star1", 0.21f);
        gm.Star2 = Star(bar.SceneObject, "Star2", 0.6f);
        gm.Star3 = Star(bar.SceneObject, "Star3", 0.98f);
        gm.StarHighlighted = SceneArt.StarTexture();

        var title = UIBuilder.Text(root, "SongTitle", "", 34f, new Color(1f, 1f, 1f, 0.75f));
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(900f, 50f), new Vector2(0f, -124f));
        title.SceneObject.AddComponent<SongTitle>().label = title;

        gm.scoreLabel = UIBuilder.Text(root, "Score", "0", 120f, Ink, bold: true);
        gm.scoreLabel.ShadowColor = Shade;
        gm.scoreLabel.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(700f, 150f), new Vector2(0f, -160f));

        var combo = UIBuilder.Node(root, "Combo");
        // Value and caption are children of this node, so ComboAnimation scales them together by
        // scaling the node alone.
        combo.Anchor(new Vector2(0.5f, 1f), new Vector2(400f, 110f), new Vector2(0f, -330f), new Vector2(0.5f, 0.5f));
        combo.SceneObject.AddComponent<ComboAnimation>();
        gm.comboSection = combo.Transform;
        gm.comboValue = UIBuilder.Text(combo.SceneObject, "ComboValue", "", 84f, Gold, bold: true);
        gm.comboValue.OutlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        gm.comboValue.ShadowColor = Shade;
        gm.comboValue.RectTransform.Stretch();
        var comboCaption = UIBuilder.Text(combo.SceneObject, "ComboCaption", "COMBO", 30f, new Color(1f, 0.92f, 0.7f), bold: true);
        comboCaption.OutlineColor = new Color(0.3f, 0.1f, 0f, 0.9f);
        comboCaption.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(300f, 40f), new Vector2(0f, -18f));
        combo.SceneObject.SetActive(false);

        gm.missLabel = UIBuilder.Text(root, "Miss", "MISS", 84f, new Color(1f, 0.35f, 0.35f), bold: true);
        gm.missLabel.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(400f, 110f), new Vector2(0f, -330f), new Vector2(0.5f, 0.5f));
        gm.missLabel.SceneObject.SetActive(false);

        // The prompt while the run waits for the first touch.
        var tutorial = UIBuilder.Image(root, "TutorialPanel", new Color(0.02f, 0.03f, 0.1f, 0.6f), roundness: 0.35f);
        // UpdatePlayer ignores a press that began over UI. If the panel took raycasts, pressing on
        // the prompt itself would not start the run.
        tutorial.RaycastTarget = false;
        tutorial.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(820f, 250f), new Vector2(0f, 300f));
        var touch = UIBuilder.Text(tutorial.SceneObject, "Prompt", GameManager.StartPrompt, 64f, Ink, bold: true);
        touch.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(800f, 100f), new Vector2(0f, -30f));
        touch.SceneObject.AddComponent<Pulse>();
        var hint = UIBuilder.Text(tutorial.SceneObject, "Hint", "drag, or hold ← →, to land on the tiles", 36f, new Color(1f, 1f, 1f, 0.8f));
        hint.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(800f, 80f), new Vector2(0f, 40f));
        gm.tutorialPanel = tutorial.Transform;
        // ShowSongLoading rewrites this text whenever it differs from the loading or start
        // wording, so the text given above does not last.
        gm.tutorialPrompt = touch;

        // Sparkles near the top of the view while the bar fills.
        var fxObj = new SceneObject(rt, "LevelProgressFx");
        // As a child of the camera the emitter keeps its place in the view while the camera moves.
        fxObj.Transform.SetParent(gm.MainCamera.Transform, false);
        fxObj.Transform.LocalPosition = new Vector3(0f, 3.3f, 7f);
        var fx = fxObj.AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        fx.Looping = true;
        fx.RateOverTime = 10f;
        fx.Shape = ParticleShape.Sphere;
        fx.Radius = 2.4f;
        fx.StartLifetimeMin = 0.4f;
        fx.StartLifetimeMax = 0.9f;
        fx.StartSpeedMin = 0.1f;
        fx.StartSpeedMax = 0.4f;
        fx.StartSizeMin = 0.02f;
        fx.StartSizeMax = 0.05f;
        fx.StartColor = new Color(1f, 0.9f, 0.5f, 0.8f);
        fx.ColorOverLifetime = Gradient.FadeOut(Color.White);
        // At 10 particles a second living at most 0.9 s, about 9 exist at once, well below this
        // cap.
        fx.MaxParticles = 24;
        gm.LevelProgressFx = fx;
        return canvas;
    }

    private static UIImage Star(SceneObject bar, string name, float share)
    {
        var star = UIBuilder.Image(bar, name, new Color(1f, 1f, 1f, 0.45f), ImageShape.Star);
        star.RaycastTarget = false;
        star.PreserveAspect = true;
        // The share serves as the horizontal anchor: 0.6 on the 780-wide bar lies 468 from its
        // left end. HighlightStar later scales the star to 75 by 62.1 about its centre, so it
        // stays on the mark.
        star.RectTransform.Anchor(new Vector2(share, 0.5f), new Vector2(StarSize, StarSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
        return star;
    }

    private static RectTransform Rect(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Shows the name of the song being played.</summary>
    private sealed class SongTitle : Component
    {
        public UIText? label;

        /// <summary>
        /// Polls until the manager has a current level, writes the title once and disables itself;
        /// a level set later would not appear unless the component is enabled again. An empty
        /// author leaves the name without the separator.
        /// </summary>
        protected override void Update()
        {
            var level = GameManager.Instance?.CurrentLevel;
            if (label == null || level == null) return;
            label.Text = level.author.Length > 0 ? level.name + "  ·  " + level.author : level.name;
            Enabled = false;
        }
    }

    /// <summary>Breathes the alpha of a text.</summary>
    private sealed class Pulse : Component
    {
        private UIText? _text;

        protected override void Start() => _text = GetComponent<UIText>();

        protected override void Update()
        {
            if (_text == null) return;
            var c = _text.Color;
            // Alpha swings between 0.6 and 1.0 about every 1.57 s (2π / 4). Unscaled time keeps it
            // moving when game time is slowed or stopped.
            _text.Color = new Color(c.r, c.g, c.b, 0.8f + 0.2f * MathF.Sin(Time.UnscaledElapsed * 4f));
        }
    }
}
