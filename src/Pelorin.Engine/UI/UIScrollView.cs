using System.Numerics;

namespace Pelorin.Engine;

/// <summary>A scrolling view: <see cref="Content"/> moves inside <see cref="Viewport"/> when dragged with the pointer
/// or scrolled with the wheel, keeps its momentum after a drag and never leaves the viewport's bounds (content
/// shorter than the viewport sits at the top). Put a <see cref="UIRectMask"/> on the viewport to clip the content.
/// Drag callbacks also reach other components on this object that handle them.</summary>
public sealed class UIScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's rect when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    /// <summary>1 at the top of the content, 0 at its bottom (1 when it all fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var v, out var c)) return 1f;
            float range = c.Height - v.Height;
            return range <= 0f ? 1f : Math.Clamp(1f - (c.YMax - v.YMax) / range, 0f, 1f);
        }
        set
        {
            if (!Measure(out var v, out var c)) return;
            float range = MathF.Max(0f, c.Height - v.Height);
            float target = v.YMax + (1f - Math.Clamp(value, 0f, 1f)) * range;
            MoveWorld(new Vector2(0f, target - c.YMax));
        }
    }

    /// <summary>0 at the left of the content, 1 at its right (0 when it all fits).</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Measure(out var v, out var c)) return 0f;
            float range = c.Width - v.Width;
            return range <= 0f ? 0f : Math.Clamp((v.X - c.X) / range, 0f, 1f);
        }
        set
        {
            if (!Measure(out var v, out var c)) return;
            float range = MathF.Max(0f, c.Width - v.Width);
            float target = v.X - Math.Clamp(value, 0f, 1f) * range;
            MoveWorld(new Vector2(target - c.X, 0f));
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content?.Canvas == null) return;
        var delta = e.Delta / Content.Canvas.ScaleFactor;
        var moved = MoveWorld(Axes(delta));
        float dt = SceneObject.Runtime.Clock.UnscaledDeltaTime;
        if (dt > 0f) Velocity = Vector2.Lerp(Velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        Velocity = Vector2.Zero;
        var d = Vertical ? new Vector2(0f, -e.ScrollDelta * ScrollSensitivity) : new Vector2(e.ScrollDelta * ScrollSensitivity, 0f);
        MoveWorld(d);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_dragging || !Inertia || Velocity.LengthSquared() < 1f) return;
        float dt = SceneObject.Runtime.Clock.UnscaledDeltaTime;
        var wanted = Velocity * dt;
        var moved = MoveWorld(wanted);
        // Hitting an end stops the glide along that axis.
        var v = Velocity * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (MathF.Abs(moved.X) < MathF.Abs(wanted.X) * 0.5f) v.X = 0f;
        if (MathF.Abs(moved.Y) < MathF.Abs(wanted.Y) * 0.5f) v.Y = 0f;
        Velocity = v;
    }

    /// <summary>Keeps the content within bounds (after the content or the viewport changed size).</summary>
    public void Clamp() => MoveWorld(Vector2.Zero);

    private Vector2 Axes(Vector2 d) => new(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);

    private bool Measure(out Rect viewport, out Rect content)
    {
        viewport = content = default;
        var view = View;
        if (Content == null || view == null) return false;
        var canvas = Content.Canvas ?? GetComponentInParent<Canvas>();
        canvas?.UpdateLayout(force: true);
        viewport = view.WorldRect;
        content = Content.WorldRect;
        return canvas != null;
    }

    /// <summary>Moves the content by a canvas-space offset, clamped; returns the offset applied.</summary>
    private Vector2 MoveWorld(Vector2 delta)
    {
        if (!Measure(out var v, out var c)) return Vector2.Zero;
        var min = c.Min + delta;
        var max = c.Max + delta;
        var applied = delta;
        if (Vertical || delta.Y != 0f)
        {
            if (c.Height <= v.Height) applied.Y = v.YMax - c.YMax;
            else if (max.Y < v.YMax) applied.Y = v.YMax - c.YMax;
            else if (min.Y > v.YMin) applied.Y = v.YMin - c.YMin;
        }
        if (Horizontal || delta.X != 0f)
        {
            if (c.Width <= v.Width) applied.X = v.X - c.X;
            else if (min.X > v.X) applied.X = v.X - c.X;
            else if (max.X < v.XMax) applied.X = v.XMax - c.XMax;
        }
        if (applied == Vector2.Zero) return applied;
        var parentScale = Content!.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.WorldScale ?? Vector2.One;
        Content.AnchoredPosition += applied / Vector2.Max(parentScale, new Vector2(1e-6f));
        if (OnValueChanged.ListenerCount > 0)
        {
            // The moved content, without another layout pass.
            var moved = new Rect(c.X + applied.X, c.Y + applied.Y, c.Width, c.Height);
            float rangeY = moved.Height - v.Height, rangeX = moved.Width - v.Width;
            float ny = rangeY <= 0f ? 1f : Math.Clamp(1f - (moved.YMax - v.YMax) / rangeY, 0f, 1f);
            float nx = rangeX <= 0f ? 0f : Math.Clamp((v.X - moved.X) / rangeX, 0f, 1f);
            OnValueChanged.Invoke(new Vector2(nx, ny));
        }
        return applied;
    }
}
