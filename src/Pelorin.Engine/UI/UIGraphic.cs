using System.Numerics;

namespace Pelorin.Engine;

/// <summary>What a graphic needs to draw itself: the graphics, the canvas's pixels per unit and the alpha
/// inherited from canvas groups. Screen rects are in pixels, top-left origin, y down.</summary>
public sealed class UIDrawContext
{
    public IGraphics Graphics { get; internal set; } = null!;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;
    public float ScreenHeight { get; internal set; }
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The smallest glyph height in pixels that a text of the canvas is drawn with at its own scale.</summary>
    public float MinTextPixels { get; internal set; }

    public Rect ToScreen(Rect canvasRect) =>
        new(canvasRect.X * Scale, ScreenHeight - canvasRect.YMax * Scale, canvasRect.Width * Scale, canvasRect.Height * Scale);

    public Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X * Scale, ScreenHeight - canvasPoint.Y * Scale);
}

/// <summary>A drawable UI element on an object with a <see cref="RectTransform"/> (added if missing).
/// Selectables tint it without touching <see cref="Color"/>.</summary>
public abstract class UIGraphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplier set by a button or toggle for its hover, pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    protected override void Awake() => _ = RectTransform;

    protected Color DrawColor(UIDrawContext ctx)
    {
        var c = Color * Tint;
        c.a *= ctx.Alpha;
        return c;
    }

    /// <summary>Draws the graphic in its rect.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);
}

/// <summary>Fades, and can disable, a whole subtree of UI.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>When cleared, buttons, toggles and sliders below do not react.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When cleared, the pointer passes through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of its children to its rect (scroll view viewports).</summary>
public sealed class UIRectMask : Component
{
}
