using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Authors the game scene's HUD (progress bar with three stars, score, combo, song title, the prompt
/// to start, the result) and its panels on a canvas, and hands them to the controller.</summary>
public static class GameHud
{
    public const string TAG = "GameHud";

    private static readonly Color Ink = new(1f, 1f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0.05f, 0.55f);
    private static readonly Color Gold = new(1f, 0.84f, 0.32f);

    /// <summary>Side of a star that is not reached yet; a reached star is scaled up by the controller.</summary>
    public const float StarSize = 30f;

    public static Canvas Build(EngineRuntime rt, GameManager gm)
    {
        var canvas = UIBuilder.Canvas(rt, "HUD", sortOrder: 10);
        var root = canvas.SceneObject;

        // Progress bar across the top, stars at the shares that earn them.
        var bar = UIBuilder.Slider(root, "LevelProgress", new Color(1f, 1f, 1f, 0.18f), new Color(1f, 0.86f, 0.4f), new Color(1f, 1f, 1f, 0f));
        bar.Rect().Anchor(new Vector2(0.5f, 1f), new Vector2(780f, 20f), new Vector2(0f, -86f));
        bar.Interactable = false;
        bar.HandleRect?.SceneObject.SetActive(false);
        gm.LevelProgress = bar;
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
        tutorial.RaycastTarget = false;
        tutorial.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(820f, 250f), new Vector2(0f, 300f));
        var touch = UIBuilder.Text(tutorial.SceneObject, "Prompt", "CLICK TO START", 64f, Ink, bold: true);
        touch.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(800f, 100f), new Vector2(0f, -30f));
        touch.SceneObject.AddComponent<Pulse>();
        var hint = UIBuilder.Text(tutorial.SceneObject, "Hint", "drag, or hold ← →, to land on the tiles", 36f, new Color(1f, 1f, 1f, 0.8f));
        hint.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(800f, 80f), new Vector2(0f, 40f));
        gm.tutorialPanel = tutorial.Transform;

        // The result once the run is over.
        var result = UIBuilder.Image(root, "ResultPanel", new Color(0.02f, 0.03f, 0.1f, 0.78f), roundness: 0.2f);
        result.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900f, 560f), new Vector2(0f, 40f));
        gm.resultLabel = UIBuilder.Text(result.SceneObject, "Result", "", 56f, Ink, bold: true);
        gm.resultLabel.LineSpacing = 1.35f;
        // The text fills the panel above the hint line at its foot.
        gm.resultLabel.RectTransform.Stretch(30f).SetOffsets(new Vector2(30f, 120f), new Vector2(-30f, -30f));
        var again = UIBuilder.Text(result.SceneObject, "Again", "tap to play again   ·   arrow keys: another song", 32f, new Color(1f, 1f, 1f, 0.75f));
        again.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(860f, 60f), new Vector2(0f, 55f));
        again.SceneObject.AddComponent<Pulse>();
        result.SceneObject.AddComponent<AfterRun>();
        result.SceneObject.SetActive(false);
        gm.resultPanel = result.SceneObject;

        // Panels of the end, pause and revive flows: simple overlays, shown by the flows that use them.
        gm.DieScreen = Panel(root, "DieScreen", new Color(0.5f, 0f, 0.05f, 0.25f));
        gm.gameOverScreen = Panel(root, "GameOverScreen", new Color(0f, 0f, 0f, 0.45f));
        gm.buttonsPanel = Panel(root, "ButtonsPanel", new Color(0.02f, 0.03f, 0.1f, 0.85f));
        gm.pauseScreen = Panel(root, "PauseScreen", new Color(0f, 0f, 0f, 0.55f)).Transform;
        gm.reviveScreen = Panel(root, "ReviveScreen", new Color(0f, 0f, 0f, 0.55f)).Transform;
        gm.LoadingScreen = Panel(root, "LoadingScreen", new Color(0.03f, 0.03f, 0.08f, 1f));
        gm.WinScreenListContainer = UIBuilder.Node(gm.buttonsPanel, "WinScreenListContainer").SceneObject;

        // Sparkles near the top of the view while the bar fills.
        var fxObj = new SceneObject(rt, "LevelProgressFx");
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
        fx.MaxParticles = 24;
        gm.LevelProgressFx = fx;
        return canvas;
    }

    private static UIImage Star(SceneObject bar, string name, float share)
    {
        var star = UIBuilder.Image(bar, name, new Color(1f, 1f, 1f, 0.45f), ImageShape.Star);
        star.RaycastTarget = false;
        star.PreserveAspect = true;
        star.RectTransform.Anchor(new Vector2(share, 0.5f), new Vector2(StarSize, StarSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
        return star;
    }

    private static SceneObject Panel(SceneObject root, string name, Color color)
    {
        var img = UIBuilder.Image(root, name, color);
        img.RectTransform.Stretch();
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }

    private static RectTransform Rect(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Shows the name of the song being played.</summary>
    private sealed class SongTitle : Component
    {
        public UIText? label;

        protected override void Update()
        {
            var level = GameManager.Instance?.CurrentLevel;
            if (label == null || level == null) return;
            label.Text = level.author.Length > 0 ? level.name + "  ·  " + level.author : level.name;
            Enabled = false;
        }
    }

    /// <summary>While the result shows: a tap plays the song again, the arrow keys open the catalogue's
    /// previous or next song. Waits a moment first, so the touch that ended the run does not count.</summary>
    internal sealed class AfterRun : Component
    {
        public const float Delay = 0.8f;
        private float _shownAt;

        protected override void OnEnable() => _shownAt = Time.UnscaledElapsed;

        protected override void Update()
        {
            if (Time.UnscaledElapsed - _shownAt < Delay) return;
            int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
            if (step == 0 && !Input.GetMouseButtonDown(0)) return;
            if (step != 0) ChooseNeighbour(step);
            Enabled = false;
            SceneObject.Runtime.Scenes.Load(Scenes.GameScene.Name);
        }

        /// <summary>Stores the id of the song <paramref name="step"/> places from the current one (wrapping).</summary>
        internal static void ChooseNeighbour(int step)
        {
            var levels = Catalogue.JsonHandler.Instance.GetData()?.levels;
            if (levels == null || levels.Count == 0) return;
            int current = PlayerSettings.GetInt(Utils.Prefs.LEVEL_ID_I, 0);
            int i = levels.FindIndex(l => l.id == current);
            int next = i < 0 ? 0 : ((i + step) % levels.Count + levels.Count) % levels.Count;
            PlayerSettings.SetInt(Utils.Prefs.LEVEL_ID_I, levels[next].id);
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
            _text.Color = new Color(c.r, c.g, c.b, 0.8f + 0.2f * MathF.Sin(Time.UnscaledElapsed * 4f));
        }
    }
}
