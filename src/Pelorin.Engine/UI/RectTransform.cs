using System.Numerics;

namespace Pelorin.Engine;

/// <summary>The rectangle of a UI object inside its parent's: anchors (fractions of the parent rect, from its
/// bottom-left), a pivot (fraction of its own rect), a size delta (size beyond the anchors' span) and an
/// anchored position (the pivot's offset from the anchor point). The object's <see cref="Transform"/> local
/// position is kept in step: moving it by hand moves the anchored position; local scale scales the rect
/// around its pivot. Computed values are refreshed by the canvas's layout pass.</summary>
public sealed class RectTransform : Component
{
    private Vector2 _written;
    private bool _hasWritten;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchored;
        }
        set
        {
            SyncFromTransform();
            _anchored = value;
        }
    }

    private Vector2 _anchored;

    /// <summary>Own rect relative to the pivot, in own units (before scale).</summary>
    public Rect Rect { get; private set; }
    /// <summary>Rect on the canvas (canvas units, y up), scale applied.</summary>
    public Rect WorldRect { get; private set; }
    public Vector2 WorldScale { get; private set; } = Vector2.One;
    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPivot { get; private set; }
    public Canvas? Canvas { get; internal set; }
    /// <summary>Whether the layout pass has placed this element's parts at least once.</summary>
    internal bool PartsLaidOut { get; set; }
    public Vector2 Size => Rect.Size;

    /// <summary>Corner offsets from the anchors: bottom-left and top-right.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    public RectTransform SetOffsets(Vector2 min, Vector2 max)
    {
        SizeDelta = max - min;
        AnchoredPosition = min + SizeDelta * Pivot;
        return this;
    }

    /// <summary>Anchors at one point of the parent (e.g. (0.5, 1) top centre) with a fixed size.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        return SetOffsets(new Vector2(inset), new Vector2(-inset));
    }

    /// <summary>Spans the parent's width at its top, <paramref name="height"/> tall, <paramref name="top"/> below the top.</summary>
    public RectTransform StretchTop(float height, float top = 0f, float inset = 0f)
    {
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 1f);
        SizeDelta = new Vector2(-2f * inset, height);
        AnchoredPosition = new Vector2(0f, -top);
        return this;
    }

    public bool ContainsScreenPoint(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>A canvas point in this rect's local units relative to its pivot.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        (canvasPoint - WorldPivot) / Vector2.Max(WorldScale, new Vector2(1e-6f));

    private void SyncFromTransform()
    {
        if (!_hasWritten || SceneObject == null) return;
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (now == _written) return;
        _anchored += now - _written;
        _written = now;
    }

    /// <summary>Computes this rect from the parent's local rect (relative to its pivot), world pivot and scale.</summary>
    internal void Layout(Rect parentLocal, Vector2 parentPivotWorld, Vector2 parentScale, Canvas canvas)
    {
        SyncFromTransform();
        Canvas = canvas;
        var aMin = parentLocal.PointAt(AnchorMin);
        var aMax = parentLocal.PointAt(AnchorMax);
        var size = aMax - aMin + SizeDelta;
        var anchorRef = Vector2.Lerp(aMin, aMax, Pivot);
        var local = anchorRef + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        _written = local;
        _hasWritten = true;
        var ls = Transform.LocalScale;
        WorldScale = parentScale * new Vector2(ls.X, ls.Y);
        WorldPivot = parentPivotWorld + local * parentScale;
        Rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var wMin = WorldPivot + Rect.Min * WorldScale;
        var wMax = WorldPivot + Rect.Max * WorldScale;
        WorldRect = Rect.MinMax(Vector2.Min(wMin, wMax), Vector2.Max(wMin, wMax));
    }

    /// <summary>The root of a canvas: the whole canvas, pivot in its centre.</summary>
    internal void LayoutRoot(Vector2 canvasSize, Canvas canvas)
    {
        Canvas = canvas;
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f);
        SizeDelta = canvasSize;
        _anchored = Vector2.Zero;
        WorldScale = Vector2.One;
        WorldPivot = canvasSize * 0.5f;
        Rect = new Rect(-canvasSize.X * 0.5f, -canvasSize.Y * 0.5f, canvasSize.X, canvasSize.Y);
        WorldRect = new Rect(0f, 0f, canvasSize.X, canvasSize.Y);
    }
}
