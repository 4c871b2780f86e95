using System.Numerics;

namespace Pelorin.Engine;

/// <summary>The root of a UI tree, drawn over the world. Its size in canvas units follows the screen scaled
/// from a portrait <see cref="ReferenceResolution"/>. By default (<see cref="CanvasScaleMode.Expand"/>) the
/// scale is the smaller of the two ratios, so the whole reference box fits any window: a 9:16 window shows
/// exactly the reference, a wider one adds canvas units at the sides, a taller one above and below, and
/// rects anchored to edges or the centre follow them. <see cref="CanvasScaleMode.MatchWidthOrHeight"/>
/// keeps the reference width (0), the reference height (1) or a logarithmic blend of the two. Children with
/// a <see cref="RectTransform"/> are laid out and drawn in tree order (later siblings on top).</summary>
public sealed class Canvas : Component, IOverlayDrawable
{
    private readonly UIDrawContext _ctx = new();
    private RectTransform? _rect;
    private int _sortOrder;
    private int _layoutFrame = -1;
    private int _layoutW, _layoutH;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;
    /// <summary>The blend of width and height (only with <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The narrowest the canvas may be made by the player's UI scale, in canvas units (0: any): a screen
    /// whose parts do not reflow below this width takes as much of the UI scale as keeps it this wide.</summary>
    public float MinimumWidth { get; set; }

    /// <summary>The same for the height: a screen laid out from the top without scrolling.</summary>
    public float MinimumHeight { get; set; }

    /// <summary>Texts are never drawn smaller than this many pixels high (before their own scaling, so a
    /// zoom animation stays proportional): a small window keeps its texts legible.</summary>
    public float MinTextPixels { get; set; } = 11f;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            SceneObject.Runtime.Rendering.InvalidateOrder();
        }
    }

    public int OverlayOrder => _sortOrder;
    /// <summary>Screen pixels per canvas unit (from the last layout).</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>Canvas size in canvas units (from the last layout).</summary>
    public Vector2 Size { get; private set; }
    public RectTransform RectTransform => _rect != null && !_rect.IsDestroyed ? _rect : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Whether this canvas draws and takes input itself (it is not inside another canvas).</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    public Vector2 ScreenToCanvas(Vector2 screenPointFromBottom) => screenPointFromBottom / ScaleFactor;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => UIEventSystem.For(SceneObject.Runtime).Register(this);

    protected override void OnDisable() => UIEventSystem.For(SceneObject.Runtime).Unregister(this);

    protected override void Update()
    {
        if (IsRoot) UIEventSystem.For(SceneObject.Runtime).ProcessFrame();
    }

    /// <summary>Lays out every root canvas of the current runtime now.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in EngineRuntime.Current.FindObjectsOfType<Canvas>()) c.UpdateLayout(force: true);
    }

    /// <summary>Computes every rect of the tree for the current screen size (once per frame unless forced).</summary>
    public void UpdateLayout(bool force = false)
    {
        if (!IsRoot) return;
        var screen = SceneObject.Runtime.Screen;
        int frame = SceneObject.Runtime.Clock.FrameCount;
        if (!force && frame == _layoutFrame && screen.Width == _layoutW && screen.Height == _layoutH) return;
        _layoutFrame = frame;
        _layoutW = screen.Width;
        _layoutH = screen.Height;
        ScaleFactor = ComputeScale(screen.Width, screen.Height);
        Size = new Vector2(screen.Width, screen.Height) / ScaleFactor;
        var root = RectTransform;
        root.LayoutRoot(Size, this);
        GetComponent<UIVerticalLayout>()?.Arrange(root);
        LayoutChildren(Transform, root);
    }

    private bool _whole;

    /// <summary>Lays out every element now, those out of a mask's view too (for code that reads the rects of
    /// elements out of view, such as focus moving through a list).</summary>
    public void LayoutWhole()
    {
        _whole = true;
        try
        {
            UpdateLayout(force: true);
        }
        finally
        {
            _whole = false;
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public float ScaleFor(int width, int height) => ComputeScale(width, height);

    private float ComputeScale(int width, int height)
    {
        var reference = Vector2.Max(ReferenceResolution, new Vector2(1f));
        // The player's UI scale makes every unit bigger: the canvas has fewer units and its screens lay out in them.
        float ui = SceneObject.Runtime.Services.TryGet<DisplayPreferences>()?.UiScale ?? 1f;
        if (ScaleMode == CanvasScaleMode.Expand)
        {
            float fit = MathF.Min(width / reference.X, height / reference.Y);
            float scaled = fit * ui;
            if (ui > 1f && MinimumWidth > 0f) scaled = MathF.Min(scaled, width / MinimumWidth);
            if (ui > 1f && MinimumHeight > 0f) scaled = MathF.Min(scaled, height / MinimumHeight);
            return MathF.Max(fit, scaled);
        }
        float logW = MathF.Log2(width / reference.X), logH = MathF.Log2(height / reference.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m) * ui;
    }

    private void LayoutChildren(Transform parent, RectTransform parentRect) => LayoutChildren(parent, parentRect, default, false);

    /// <summary>Lays out the children. Inside a mask, the parts of an element outside the clip are laid out once and
    /// then wait until it comes into view (drawing and hits skip such an element whole), so a long list costs what
    /// its visible rows cost.</summary>
    private void LayoutChildren(Transform parent, RectTransform parentRect, Rect clip, bool clipping)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt == null)
            {
                LayoutChildren(child, parentRect, clip, clipping);
                continue;
            }
            // A layout group sizes itself from its children before its own rect is computed.
            child.SceneObject.GetComponent<UIVerticalLayout>()?.Arrange(rt);
            rt.Layout(parentRect.Rect, parentRect.WorldPivot, parentRect.WorldScale, this);
            if (clipping && !_whole && !rt.WorldRect.Overlaps(clip) && rt.PartsLaidOut) continue;
            rt.PartsLaidOut = true;
            var mask = child.SceneObject.GetComponent<UIRectMask>();
            if (mask != null && mask.Enabled)
                LayoutChildren(child, rt, clipping ? clip.Intersect(rt.WorldRect) : rt.WorldRect, true);
            else
                LayoutChildren(child, rt, clip, clipping);
        }
    }

    // ---- drawing ------------------------------------------------------------------------------------

    public void DrawOverlay(IGraphics g)
    {
        if (!IsRoot) return;
        UpdateLayout(force: true); // changes made after this frame's input pass show at once
        _ctx.Graphics = g;
        _ctx.Scale = ScaleFactor;
        _ctx.MinTextPixels = MinTextPixels;
        _ctx.ScreenHeight = SceneObject.Runtime.Screen.Height;
        DrawNode(Transform, 1f, default, false);
        UIEventSystem.For(SceneObject.Runtime).Navigation.DrawRing(this, _ctx);
    }

    private void DrawNode(Transform t, float alpha, Rect clip, bool clipping)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var rt = so.GetComponent<RectTransform>();
        // Inside a mask, an element outside the clip is skipped with everything under it (a long list draws
        // only its visible rows; rows keep their parts within their own rect).
        if (clipping && rt != null && !rt.WorldRect.Overlaps(clip)) return;
        var comps = so.Components;
        _ctx.Alpha = alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIGraphic graphic || !graphic.IsActiveAndEnabled) continue;
            long mark = so.Runtime.AllocationMark();
            try
            {
                graphic.Draw(_ctx);
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Drawing {graphic}", e);
            }
            so.Runtime.ReportAllocation("render: ui", graphic, mark);
        }
        var mask = rt != null ? so.GetComponent<UIRectMask>() : null;
        var children = t.Children;
        if (mask != null && mask.Enabled)
        {
            var inner = clipping ? clip.Intersect(rt!.WorldRect) : rt!.WorldRect;
            if (inner.Width <= 0f || inner.Height <= 0f) return;
            var s = _ctx.ToScreen(inner);
            _ctx.Graphics.BeginClip(s.X, s.Y, s.Width, s.Height);
            for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha, inner, true);
            _ctx.Graphics.EndClip();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) DrawNode(children[i], alpha, clip, clipping);
        }
    }

    // ---- hits ---------------------------------------------------------------------------------------

    /// <summary>The topmost object with a raycast target under the screen point (pixels, y from the bottom).</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        if (!IsRoot || !IsActiveAndEnabled) return null;
        UpdateLayout();
        var p = ScreenToCanvas(screenPoint);
        SceneObject? hit = null;
        Hit(Transform, p, ref hit, false);
        return hit;
    }

    private static void Hit(Transform t, Vector2 p, ref SceneObject? hit, bool masked)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return;
        var rt = so.GetComponent<RectTransform>();
        if (rt != null)
        {
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UIGraphic g && g.IsActiveAndEnabled && g.RaycastTarget && rt.WorldRect.Contains(p))
                {
                    hit = so;
                    break;
                }
            }
            // Inside a mask an element keeps its parts within its rect: one the point misses is passed over whole.
            if (masked && !rt.WorldRect.Contains(p)) return;
            var mask = so.GetComponent<UIRectMask>();
            if (mask != null && mask.Enabled)
            {
                if (!rt.WorldRect.Contains(p)) return;
                masked = true;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Hit(children[i], p, ref hit, masked);
    }
}

/// <summary>How a canvas scales from its reference resolution.</summary>
public enum CanvasScaleMode
{
    /// <summary>The smaller of the width and height ratios: the reference box always fits.</summary>
    Expand,
    /// <summary>The reference width, height or a blend of them (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
}
