using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Builds common UI objects in code, as a scene file would author them. Every object gets a
/// <see cref="RectTransform"/> and is parented without moving; place it with the rect's helpers.</summary>
public static class UIBuilder
{
    /// <summary>
    /// The new object has no parent; pass its SceneObject as the parent to the other builders.
    /// </summary>
    public static Canvas Canvas(EngineRuntime runtime, string name = "Canvas", int sortOrder = 0, float? matchWidthOrHeight = null)
    {
        var o = new SceneObject(runtime, name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        // Null keeps the canvas's own scale mode. Zero is a real value, so passing 0 still
        // switches to MatchWidthOrHeight.
        if (matchWidthOrHeight is { } match)
        {
            c.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
            c.MatchWidthOrHeight = match;
        }
        return c;
    }

    /// <summary>An empty UI object under <paramref name="parent"/>.</summary>
    public static RectTransform Node(SceneObject parent, string name)
    {
        // Taking the runtime from the parent keeps a whole tree in one runtime.
        var o = new SceneObject(parent.Runtime, name);
        var rt = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        return rt;
    }

    /// <summary>
    /// UIImage uses roundness just for an unrotated rectangle without a texture, and clamps it to 0
    /// to 1 when drawing.
    /// </summary>
    public static UIImage Image(SceneObject parent, string name, Color color, ImageShape shape = ImageShape.Rectangle, float roundness = 0f)
    {
        var rt = Node(parent, name);
        var img = rt.SceneObject.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.Roundness = roundness;
        return img;
    }

    public static UIText Text(SceneObject parent, string name, string text, float size, Color color,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var rt = Node(parent, name);
        var t = rt.SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Label".</summary>
    public static UIButton Button(SceneObject parent, string name, string label, Color color, Color labelColor,
        float fontSize = 48f, Action? onClick = null)
    {
        var img = Image(parent, name, color, roundness: 0.5f);
        var button = img.SceneObject.AddComponent<UIButton>();
        var text = Text(img.SceneObject, "Label", label, fontSize, labelColor, TextAlign.Center, bold: true);
        // A label too long for its button (a longer language) is drawn smaller on its one line, not wrapped.
        text.ShrinkToFit = !label.Contains('\n');
        text.RectTransform.Stretch();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A slider: a rounded track ("Background"), a fill area with its fill ("Fill Area/Fill") and a round handle.</summary>
    public static UISlider Slider(SceneObject parent, string name, Color track, Color fill, Color handle, float value = 0f)
    {
        var root = Node(parent, name);
        var background = Image(root.SceneObject, "Background", track, roundness: 1f);
        background.RectTransform.Stretch();
        var area = Node(root.SceneObject, "Fill Area");
        area.Stretch();
        var fillImg = Image(area.SceneObject, "Fill", fill, roundness: 1f);
        // The fill takes no hits, so the pointer reaches the background or handle instead.
        fillImg.RaycastTarget = false;
        // Both anchors have x = 0 and span y from 0 to 1, so with zero offsets the fill starts
        // with no width and the full height of its area.
        fillImg.RectTransform.AnchorMin = Vector2.Zero;
        fillImg.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fillImg.RectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
        var handleArea = Node(root.SceneObject, "Handle Slide Area");
        handleArea.Stretch();
        var knob = Image(handleArea.SceneObject, "Handle", handle, ImageShape.Circle);
        // Coinciding anchors pin the handle to a point at the left middle, so its size doesn't
        // follow the slider's. No size is set here; change it through HandleRect.
        knob.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        knob.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        var slider = root.SceneObject.AddComponent<UISlider>();
        slider.FillRect = fillImg.RectTransform;
        slider.HandleRect = knob.RectTransform;
        slider.TargetGraphic = knob;
        // The starting value goes in after the rects are linked, and without notifying, since it
        // is not a change listeners should hear of.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A toggle: a box ("Background") with a checkmark ("Checkmark") and a label to its right.</summary>
    public static UIToggle Toggle(SceneObject parent, string name, string label, Color box, Color check, Color labelColor,
        float fontSize = 44f, bool isOn = true)
    {
        var root = Node(parent, name);
        var bg = Image(root.SceneObject, "Background", box, roundness: 0.3f);
        // Anchors and pivot at the left middle keep the box against the left edge: in a root 80
        // high it spans x 0 to 72 and y 4 to 76.
        bg.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        bg.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        bg.RectTransform.Pivot = new Vector2(0f, 0.5f);
        bg.RectTransform.SizeDelta = new Vector2(72f, 72f);
        var mark = Image(bg.SceneObject, "Checkmark", check, roundness: 0.3f);
        // A margin of 14 on each side leaves a 44 by 44 mark in the 72 box.
        mark.RectTransform.Stretch(14f);
        mark.RaycastTarget = false;
        var text = Text(root.SceneObject, "Label", label, fontSize, labelColor, TextAlign.Left);
        text.RectTransform.Stretch();
        // Moves the left edge in after stretching, leaving a gap of 28 beside the 72 wide box.
        text.RectTransform.OffsetMin = new Vector2(100f, 0f);
        var toggle = root.SceneObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A vertical scroll view: a clipping "Viewport" filling it and a "Content" anchored to the top
    /// whose height follows its stacked children.</summary>
    public static UIScrollView ScrollView(SceneObject parent, string name, float spacing = 0f)
    {
        var root = Node(parent, name);
        // Its zero alpha makes UIImage.Draw return early, yet it stays a raycast target, and a hit
        // on it finds the scroll view on the same object.
        var hit = root.SceneObject.AddComponent<UIImage>();
        hit.Color = Color.Clear; // catches the pointer between items
        var viewport = Node(root.SceneObject, "Viewport");
        viewport.Stretch();
        viewport.SceneObject.AddComponent<UIRectMask>();
        // Items belong under this object, reachable as the view's Content; only there does the
        // layout stack them and the mask clip them.
        var content = Node(viewport.SceneObject, "Content");
        content.StretchTop(0f);
        var layout = content.SceneObject.AddComponent<UIVerticalLayout>();
        layout.Spacing = spacing;
        var view = root.SceneObject.AddComponent<UIScrollView>();
        view.Viewport = viewport;
        view.Content = content;
        return view;
    }
}

/// <summary>Tweens of UI values; the component is the tween's target.</summary>
public static class UITweenExtensions
{
    /// <summary>
    /// Writes the whole colour, alpha included, so it competes with a FadeTo running on the same
    /// graphic.
    /// </summary>
    public static ValueTween<Color> ColorTo(this UIGraphic g, Color end, float duration) =>
        Tween.To(() => g.Color, c => g.Color = c, end, duration, TweenLerp.Color, g);

    /// <summary>
    /// Reads the colour afresh at each step and replaces just its alpha, so red, green and blue
    /// changes made during the fade survive.
    /// </summary>
    public static ValueTween<float> FadeTo(this UIGraphic g, float alpha, float duration) =>
        Tween.To(() => g.Color.a, a => g.Color = g.Color.WithAlpha(a), alpha, duration, TweenLerp.Float, g);

    /// <summary>
    /// The Alpha setter clamps to 0 to 1, so a target of 1.5 shows as 1.
    /// </summary>
    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, alpha, duration, TweenLerp.Float, group);

    public static ValueTween<Vector2> AnchorMoveTo(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, end, duration, TweenLerp.Vector2, rt);

    /// <summary>
    /// Has a visible effect only when FillMethod is not None, because UIImage otherwise draws
    /// itself whole. FillAmount is clamped to 0 to 1.
    /// </summary>
    public static ValueTween<float> FillTo(this UIImage image, float amount, float duration) =>
        Tween.To(() => image.FillAmount, f => image.FillAmount = f, amount, duration, TweenLerp.Float, image);
}
