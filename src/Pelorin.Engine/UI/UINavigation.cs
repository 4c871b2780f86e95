using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Walking a screen without a pointer: the d-pad or the up and down keys (Tab too) move the focus
/// through the live controls of the topmost canvas that has any, top to bottom; the south button or Enter
/// presses the focused control; left and right move a focused slider. The focus is drawn as a ring by its
/// canvas and dropped as soon as the pointer is pressed. Nothing is focused until a direction is pressed.</summary>
public sealed class UINavigation
{
    private readonly List<UISelectable> _candidates = new();

    /// <summary>Colour of the ring around the focused control.</summary>
    public Color RingColor { get; set; } = new(1f, 0.84f, 0.32f);

    /// <summary>The focused control, if any (cleared when it is no longer live).</summary>
    public UISelectable? Selected
    {
        get
        {
            if (_selected != null && (_selected.IsDestroyed || !_selected.IsInteractable())) _selected = null;
            return _selected;
        }
    }

    private UISelectable? _selected;

    /// <summary>While set (a screen waits for a key to bind), navigation leaves the keys alone.</summary>
    public bool Suspended { get; set; }

    public void Select(UISelectable? s)
    {
        _selected = s;
        if (s != null) BringIntoView(s);
    }

    /// <summary>Reads this frame's events; <paramref name="canvases"/> are the live root canvases, highest sort order first.</summary>
    internal void Process(InputState input, List<Canvas> canvases)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.PointerDown)
            {
                _selected = null;
                continue;
            }
            if (Suspended) continue;
            int move = 0, side = 0;
            bool submit = false;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    move = e.Key switch { Key.Down or Key.Tab => 1, Key.Up => -1, _ => 0 };
                    side = e.Key switch { Key.Right => 1, Key.Left => -1, _ => 0 };
                    submit = e.Key == Key.Enter;
                    break;
                case InputEventKind.PadDown:
                    move = e.Button switch { GamepadButton.DPadDown => 1, GamepadButton.DPadUp => -1, _ => 0 };
                    side = e.Button switch { GamepadButton.DPadRight => 1, GamepadButton.DPadLeft => -1, _ => 0 };
                    submit = e.Button == GamepadButton.South;
                    break;
            }
            if (move != 0) Move(move, canvases);
            else if (side != 0 && Selected is UISlider slider) Nudge(slider, side);
            else if (submit && Selected is { } s) Submit(s);
        }
    }

    private void Move(int step, List<Canvas> canvases)
    {
        _candidates.Clear();
        for (int i = 0; i < canvases.Count && _candidates.Count == 0; i++)
        {
            // The rects of controls out of a list's view are read too.
            canvases[i].LayoutWhole();
            Collect(canvases[i].Transform);
        }
        if (_candidates.Count == 0)
        {
            _selected = null;
            return;
        }
        // Top to bottom, then left to right, as the eye reads the screen.
        _candidates.Sort(static (a, b) =>
        {
            var ra = a.SceneObject.GetComponent<RectTransform>()!.WorldRect;
            var rb = b.SceneObject.GetComponent<RectTransform>()!.WorldRect;
            float ya = MathF.Round(ra.YMax), yb = MathF.Round(rb.YMax);
            return ya != yb ? yb.CompareTo(ya) : ra.X.CompareTo(rb.X);
        });
        int at = Selected is { } s ? _candidates.IndexOf(s) : -1;
        int next = at < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : Math.Clamp(at + step, 0, _candidates.Count - 1);
        Select(_candidates[next]);
        _candidates.Clear();
    }

    private void Collect(Transform t)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && (!group.Interactable || !group.BlocksRaycasts || group.Alpha <= 0.001f)) return;
        var sel = so.GetComponent<UISelectable>();
        if (sel != null && sel.IsInteractable() && so.GetComponent<RectTransform>() != null) _candidates.Add(sel);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static void Nudge(UISlider slider, int side)
    {
        float range = slider.MaxValue - slider.MinValue;
        float step = slider.WholeNumbers ? MathF.Max(1f, MathF.Round(range / 100f)) : range / 50f;
        slider.Value += side * step;
    }

    private static void Submit(UISelectable s)
    {
        switch (s)
        {
            case UIButton b:
                b.OnClick.Invoke();
                break;
            case UIToggle t:
                t.IsOn = !t.IsOn;
                break;
        }
    }

    /// <summary>Scrolls the list holding <paramref name="s"/> so that it is inside its viewport.</summary>
    private static void BringIntoView(UISelectable s)
    {
        var view = s.GetComponentInParent<UIScrollView>();
        var rt = s.SceneObject.GetComponent<RectTransform>();
        if (view?.Content == null || rt == null) return;
        var viewport = view.Viewport ?? view.SceneObject.GetComponent<RectTransform>();
        if (viewport == null) return;
        view.Content.Canvas?.LayoutWhole();
        var v = viewport.WorldRect;
        var r = rt.WorldRect;
        const float margin = 40f;
        float dy = 0f;
        if (r.YMax > v.YMax - margin) dy = v.YMax - margin - r.YMax;
        else if (r.Y < v.Y + margin) dy = v.Y + margin - r.Y;
        if (dy == 0f) return;
        view.Velocity = Vector2.Zero;
        var content = view.Content;
        content.AnchoredPosition += new Vector2(0f, dy);
        view.Clamp();
    }

    /// <summary>Draws the ring around the focused control when it belongs to <paramref name="canvas"/>.</summary>
    internal void DrawRing(Canvas canvas, UIDrawContext ctx)
    {
        var s = Selected;
        if (s == null || !s.SceneObject.ActiveInHierarchy) return;
        var rt = s.SceneObject.GetComponent<RectTransform>();
        if (rt == null || rt.Canvas != canvas) return;
        var world = rt.WorldRect;
        // A slider's ring goes round its handle too.
        if (s is UISlider { HandleRect: { } handle }) world = Rect.MinMax(Vector2.Min(world.Min, handle.WorldRect.Min), Vector2.Max(world.Max, handle.WorldRect.Max));
        var r = ctx.ToScreen(world);
        float pad = MathF.Max(4f, 14f * ctx.Scale);
        ctx.Graphics.StrokeRect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad, MathF.Max(2f, 7f * ctx.Scale), RingColor);
    }
}
