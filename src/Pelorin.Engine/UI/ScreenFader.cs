namespace Pelorin.Engine;

/// <summary>Scene changes through a fade: the screen darkens over <see cref="FadeSeconds"/>, the scene loads in
/// the background, and the new scene fades in. Lives on an object that survives scene loads, drawn above every
/// canvas; drawn over everything while it runs.</summary>
public sealed class ScreenFader : Component, IOverlayDrawable
{
    public const string TAG = nameof(ScreenFader);
    public const int DrawOrder = 100000;

    public float FadeSeconds { get; set; } = 0.25f;
    public Color FadeColor { get; set; } = new(0.02f, 0.02f, 0.06f);

    /// <summary>Darkness now: 0 clear, 1 covered.</summary>
    public float Alpha { get; private set; }

    public int OverlayOrder => DrawOrder;

    private int _direction; // 1 darkening, -1 clearing, 0 still
    private string? _pending;
    private AsyncOperation? _op;

    public static ScreenFader For(EngineRuntime runtime)
    {
        var existing = runtime.FindObjectOfType<ScreenFader>(includeInactive: true);
        if (existing != null && !existing.IsDestroyed) return existing;
        var o = new SceneObject(runtime, TAG);
        SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<ScreenFader>();
    }

    /// <summary>Fades out, loads <paramref name="scene"/> in the background and fades in; the operation completes
    /// when the new scene is built. In a headless run the fade takes no time to draw but keeps its length.</summary>
    public static AsyncOperation LoadScene(EngineRuntime runtime, string scene) => For(runtime).FadeTo(scene);

    public AsyncOperation FadeTo(string scene)
    {
        var op = new AsyncOperation();
        if (!SceneObject.Runtime.Scenes.Contains(scene))
        {
            SceneObject.Runtime.Scenes.Load(scene); // logs the unknown name
            op.Complete();
            return op;
        }
        _op?.Complete();
        _op = op;
        _pending = scene;
        _direction = 1;
        if (FadeSeconds <= 0f) Alpha = 1f;
        return op;
    }

    /// <summary>Whether a fade runs.</summary>
    public bool IsFading => _direction != 0;

    protected override void Update()
    {
        if (_direction == 0) return;
        float dt = SceneObject.Runtime.Clock.UnscaledDeltaTime;
        float step = FadeSeconds <= 0f ? 1f : dt / FadeSeconds;
        if (_direction > 0)
        {
            Alpha = MathF.Min(1f, Alpha + step);
            if (Alpha < 1f || _pending == null) return;
            var name = _pending;
            var op = _op;
            _pending = null;
            _op = null;
            ClearWhenLoaded(SceneObject.Runtime.Scenes.LoadAsync(name), op);
            _direction = 2; // waiting for the load
            return;
        }
        if (_direction == 2) return;
        Alpha = MathF.Max(0f, Alpha - step);
        if (Alpha <= 0f) _direction = 0;
    }

    // Its own method, so that the closure is made only for a load (an optimised build may make a lambda's
    // closure where the method starts, that is on every frame's update).
    private void ClearWhenLoaded(AsyncOperation load, AsyncOperation? op) =>
        load.Completed += _ =>
        {
            _direction = -1;
            op?.Complete();
        };

    public void DrawOverlay(IGraphics g)
    {
        if (Alpha <= 0f) return;
        g.FillRect(0, 0, g.Width, g.Height, FadeColor.WithAlpha(Alpha));
    }
}
