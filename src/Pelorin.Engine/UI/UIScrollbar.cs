using System.Numerics;

namespace Pelorin.Engine;

/// <summary>A vertical scrollbar bound to a <see cref="UIScrollView"/>: the handle's length is the visible share
/// of the content and its place the view's position (top at the top); dragging the handle scrolls the view.
/// Reads the rects of the frame's layout, so following the view costs no extra layout pass.</summary>
public sealed class UIScrollbar : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIScrollView? ScrollView { get; set; }
    /// <summary>The handle: a child stretched across the bar whose vertical anchors this bar sets.</summary>
    public RectTransform? Handle { get; set; }
    /// <summary>Smallest handle length as a share of the bar.</summary>
    public float MinHandleSize { get; set; } = 0.08f;

    /// <summary>Visible share of the content (1 when it all fits).</summary>
    public float Size { get; private set; } = 1f;
    /// <summary>1 at the top of the content, 0 at its bottom.</summary>
    public float Value { get; private set; } = 1f;

    private float _dragStartValue;
    private Vector2 _dragStart;

    protected override void LateUpdate() => Follow();

    /// <summary>Puts the handle where the view stands now.</summary>
    public void Follow()
    {
        var view = ScrollView;
        if (view?.Content == null || Handle == null) return;
        var viewport = (view.Viewport ?? view.GetComponent<RectTransform>())!.WorldRect;
        var content = view.Content.WorldRect;
        float range = content.Height - viewport.Height;
        Size = content.Height <= 0f ? 1f : Math.Clamp(viewport.Height / content.Height, 0f, 1f);
        Value = range <= 0f ? 1f : Math.Clamp(1f - (content.YMax - viewport.YMax) / range, 0f, 1f);
        float size = MathF.Max(Size, MinHandleSize);
        float bottom = (1f - size) * Value;
        Handle.AnchorMin = new Vector2(0f, bottom);
        Handle.AnchorMax = new Vector2(1f, bottom + size);
        Handle.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragStart = e.PressPosition;
        _dragStartValue = ScrollView?.VerticalNormalizedPosition ?? 1f;
        if (ScrollView != null) ScrollView.Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var bar = GetComponent<RectTransform>();
        if (ScrollView == null || bar?.Canvas == null) return;
        float travel = bar.WorldRect.Height * (1f - MathF.Max(Size, MinHandleSize)) * bar.Canvas.ScaleFactor;
        if (travel <= 0f) return;
        float dy = e.Position.Y - _dragStart.Y;
        ScrollView.VerticalNormalizedPosition = Math.Clamp(_dragStartValue + dy / travel, 0f, 1f);
        ScrollView.Velocity = Vector2.Zero;
    }

    public void OnEndDrag(PointerEventData e) { }
}
