using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>Shows the list's scrollbar while the list is dragged (or wheeled) and fades it out 1.5 s after.</summary>
public sealed class ScrollDetect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const string TAG = "ScrollDetect";
    public const float FadeDelay = 1.5f;
    public const float FadeSeconds = 0.35f;

    public static readonly Color BarColor = new(0.21f, 0.21f, 0.21f, 0.44f);

    public UIScrollView? contentSR;
    public UIScrollbar? Scroll;
    public UIImage? Handle;

    private UIImage? _bar;
    private float _fade = -1f;

    /// <summary>Opacity of the scrollbar now: 1 shown, 0 hidden.</summary>
    public float Visibility { get; private set; }

    protected override void Start() => SetVisibility(0f);

    public void OnBeginDrag(PointerEventData e) => Show();

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e) => StartDelayed();

    public void OnScroll(PointerEventData e)
    {
        Show();
        StartDelayed();
    }

    private void Show()
    {
        _fadeIn = -1f;
        _fade = -1f;
        SetVisibility(1f);
    }

    /// <summary>Fades the scrollbar out <see cref="FadeDelay"/> seconds from now (a timer, so a scroll makes no
    /// garbage).</summary>
    public void StartDelayed() => _fadeIn = FadeDelay;

    private float _fadeIn = -1f;

    protected override void Update()
    {
        float dt = SceneObject.Runtime.Clock.UnscaledDeltaTime;
        if (_fadeIn >= 0f)
        {
            _fadeIn -= dt;
            if (_fadeIn < 0f) _fade = 0f;
        }
        if (_fade < 0f) return;
        _fade += dt;
        float v = 1f - Math.Clamp(_fade / FadeSeconds, 0f, 1f);
        SetVisibility(v);
        if (v <= 0f) _fade = -1f;
    }

    private void SetVisibility(float v)
    {
        Visibility = v;
        _bar ??= Scroll?.SceneObject.GetComponentInChildren<UIImage>(includeInactive: true);
        if (_bar != null && _bar != Handle) _bar.Color = BarColor.WithAlpha(BarColor.a * v);
        if (Handle != null) Handle.Color = Color.White.WithAlpha(v);
    }
}
