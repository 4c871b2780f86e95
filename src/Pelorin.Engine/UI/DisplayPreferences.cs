using System.Numerics;

namespace Pelorin.Engine;

/// <summary>How the player wants the runtime shown: the UI scale every canvas multiplies its own by (1 to 2),
/// reduced flashing and motion, and high contrast. A service of the runtime; <see cref="Changed"/> tells a
/// screen to look again.</summary>
public sealed class DisplayPreferences
{
    public const float MinUiScale = 1f, MaxUiScale = 2f;

    private float _uiScale = 1f;
    private bool _reduceMotion, _highContrast;

    public static DisplayPreferences For(EngineRuntime runtime) => runtime.Services.GetOrAdd(_ => new DisplayPreferences());

    /// <summary>The UI's size against its design (1 = 100 %).</summary>
    public float UiScale
    {
        get => _uiScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f;
            if (v == _uiScale) return;
            _uiScale = v;
            Changed?.Invoke();
        }
    }

    /// <summary>Fewer and softer flashes, no camera motion beyond following the player, slower colour changes.</summary>
    public bool ReduceMotion
    {
        get => _reduceMotion;
        set
        {
            if (value == _reduceMotion) return;
            _reduceMotion = value;
            Changed?.Invoke();
        }
    }

    public bool HighContrast
    {
        get => _highContrast;
        set
        {
            if (value == _highContrast) return;
            _highContrast = value;
            Changed?.Invoke();
        }
    }

    public event Action? Changed;
}

/// <summary>Scales its rect down (about its pivot) so that it fits inside its parent's rect with a margin: a
/// fixed-size panel stays whole on a canvas made smaller by a large UI scale or a window shape.</summary>
public sealed class UIFitInside : Component
{
    /// <summary>Canvas units kept free at each side.</summary>
    public float Margin { get; set; } = 20f;

    protected override void LateUpdate() => Fit();

    protected override void Start() => Fit();

    /// <summary>The scale that makes <paramref name="size"/> fit <paramref name="room"/> less the margins (at most 1).</summary>
    public static float ScaleFor(Vector2 size, Vector2 room, float margin)
    {
        if (size.X <= 0f || size.Y <= 0f) return 1f;
        float sx = (room.X - 2f * margin) / size.X, sy = (room.Y - 2f * margin) / size.Y;
        return Math.Clamp(MathF.Min(sx, sy), 0.05f, 1f);
    }

    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (rt == null || parent == null) return;
        float s = ScaleFor(rt.Size, parent.Size, Margin);
        var ls = Transform.LocalScale;
        if (MathF.Abs(ls.X - s) > 1e-4f) Transform.LocalScale = new Vector3(s, s, ls.Z == 0f ? 1f : ls.Z);
    }
}
