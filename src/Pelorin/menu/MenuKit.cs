using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The look shared by the meta screens (tuning panel, options, calibration): a dark backdrop, a
/// top bar with a back button and a title, and a centred column that keeps the portrait width in a wide
/// window.</summary>
public static class MenuKit
{
    public const string TAG = nameof(MenuKit);

    /// <summary>Width of the column in canvas units (the portrait reference width).</summary>
    public const float ColumnWidth = 1080f;
    public const float TopBarHeight = 170f;

    public static readonly Color Ink = new(1f, 1f, 1f);
    public static readonly Color Dim = new(0.78f, 0.82f, 0.95f, 0.85f);
    public static readonly Color Gold = new(1f, 0.84f, 0.32f);
    public static readonly Color Panel = new(0.09f, 0.1f, 0.2f, 0.92f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    public static readonly Color Fill = new(0.45f, 0.7f, 1f);
    public static readonly Color Accent = new(0.3f, 0.5f, 0.95f);
    public static readonly Color Warn = new(1f, 0.5f, 0.45f);

    /// <summary>A canvas (the reference box fits any window) with the backdrop; returns the centred column
    /// (full height, portrait width).</summary>
    public static (Canvas canvas, RectTransform column) Screen(EngineRuntime rt, string name, int sortOrder = 0)
    {
        var canvas = UIBuilder.Canvas(rt, name, sortOrder);
        var zoom = canvas.SceneObject.AddComponent<LandscapeZoom>();
        var bg = UIBuilder.Image(canvas.SceneObject, "Backdrop", new Color(0.04f, 0.05f, 0.12f));
        bg.RectTransform.Stretch();
        var column = UIBuilder.Node(canvas.SceneObject, "Column");
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.SizeDelta = new Vector2(ColumnWidth, 0f);
        column.AnchoredPosition = Vector2.Zero;
        zoom.Column = column;
        zoom.Fit();
        return (canvas, column);
    }

    /// <summary>The bar at the top of a column: a back button at the left and the title.</summary>
    public static UIButton TopBar(RectTransform column, string title, string back, Action onBack)
    {
        var bar = UIBuilder.Image(column.SceneObject, "TopBar", new Color(0.07f, 0.08f, 0.18f));
        bar.RectTransform.StretchTop(TopBarHeight);
        var button = UIBuilder.Button(bar.SceneObject, "BackButton", back, Accent, Ink, 42f, onBack);
        button.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(250f, 100f), new Vector2(30f, 0f), new Vector2(0f, 0.5f));
        var text = UIBuilder.Text(bar.SceneObject, "Title", title, 60f, Gold, bold: true);
        text.RectTransform.Stretch();
        text.RectTransform.SetOffsets(new Vector2(300f, 0f), new Vector2(-40f, 0f));
        text.Alignment = TextAlign.Right;
        return button;
    }

    /// <summary>A vertical list filling the column below the top bar.</summary>
    public static UIScrollView List(RectTransform column, float spacing = 12f)
    {
        var view = UIBuilder.ScrollView(column.SceneObject, "List", spacing);
        var rt = view.SceneObject.GetComponent<RectTransform>()!;
        rt.Stretch();
        rt.SetOffsets(new Vector2(0f, 0f), new Vector2(0f, -TopBarHeight));
        var layout = view.Content!.SceneObject.GetComponent<UIVerticalLayout>()!;
        layout.PaddingTop = 24f;
        layout.PaddingBottom = 60f;
        layout.PaddingLeft = layout.PaddingRight = 30f;
        return view;
    }

    /// <summary>A header row of a list.</summary>
    public static SceneObject HeaderRow(Transform parent, string text = "")
    {
        var row = UIBuilder.Node(parent.SceneObject, "Header");
        row.SizeDelta = new Vector2(0f, 110f);
        var label = UIBuilder.Text(row.SceneObject, "Text", text, 50f, Gold, TextAlign.Left, bold: true);
        label.RectTransform.Stretch();
        label.RectTransform.SetOffsets(new Vector2(10f, 0f), new Vector2(-10f, -20f));
        label.VerticalAlignment = VerticalAlign.Bottom;
        var rule = UIBuilder.Image(row.SceneObject, "Rule", new Color(1f, 0.84f, 0.32f, 0.4f));
        rule.RaycastTarget = false;
        rule.RectTransform.AnchorMin = Vector2.Zero;
        rule.RectTransform.AnchorMax = new Vector2(1f, 0f);
        rule.RectTransform.Pivot = new Vector2(0.5f, 0f);
        rule.RectTransform.SizeDelta = new Vector2(0f, 4f);
        rule.RectTransform.AnchoredPosition = Vector2.Zero;
        return row.SceneObject;
    }

    /// <summary>A slider styled for the meta screens.</summary>
    public static UISlider Slider(SceneObject parent, string name) => UIBuilder.Slider(parent, name, Track, Fill, Ink);

    public static RectTransform Rect(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;
}

/// <summary>In a window wider than tall-portrait the reference box is made shorter (down to
/// <see cref="MinHeight"/> units), so that a menu's column is drawn larger there instead of as a thin strip;
/// the screens lay out from the top and scroll, so they fit either height.</summary>
public sealed class LandscapeZoom : Component
{
    public const string TAG = nameof(LandscapeZoom);

    public const float MinHeight = 1500f;
    public const float PortraitHeight = 1920f;

    private Canvas? _canvas;

    /// <summary>The screen's column: as wide as the portrait reference, or the canvas where a large UI scale
    /// leaves it narrower.</summary>
    public RectTransform? Column { get; set; }

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas == null) return;
        var screen = SceneObject.Runtime.Screen;
        float height = Math.Clamp(MenuKit.ColumnWidth * screen.Height / MathF.Max(1f, screen.Width), MinHeight, PortraitHeight);
        var wanted = new System.Numerics.Vector2(MenuKit.ColumnWidth, height);
        if (_canvas.ReferenceResolution != wanted) _canvas.ReferenceResolution = wanted;
        if (Column == null) return;
        float scale = _canvas.ScaleFor(screen.Width, screen.Height);
        float width = MathF.Min(MenuKit.ColumnWidth, screen.Width / MathF.Max(1e-6f, scale));
        if (MathF.Abs(Column.SizeDelta.X - width) > 0.01f) Column.SizeDelta = new System.Numerics.Vector2(width, Column.SizeDelta.Y);
    }
}
