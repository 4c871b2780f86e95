using System.Text.Json;

namespace Pelorin.Engine;

/// <summary>What a dump lists of one UI element: its kind, object name, text (its own or its label's), rect in
/// window pixels (top-left origin, y down), whether it reacts to the pointer, whether it has the d-pad focus, and
/// whether any of it shows (false for an element of a scroll view's content outside the view's visible area).</summary>
public readonly record struct DumpElement(string Kind, string Name, string Text, Rect Rect, bool Interactable, bool Focused = false, bool Visible = true);

/// <summary>Writes what is on screen as one JSON document a line: the time, the window size, the scene's name,
/// every active, visible element of the UI kit in drawing order, and the run state a game adds through
/// <see cref="WriteRun"/> (null when it writes nothing). New screens appear without being named here.</summary>
public sealed class SceneDump : IDisposable
{
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly StreamWriter _file;
    private readonly MemoryStream _line = new();

    public SceneDump(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>Writes the "run" value; returns false to write null instead.</summary>
    public Func<Utf8JsonWriter, EngineRuntime, bool>? WriteRun { get; set; }

    /// <summary>Writes one line for the current state of <paramref name="runtime"/>.</summary>
    public void Write(EngineRuntime runtime)
    {
        _line.SetLength(0);
        using (var w = new Utf8JsonWriter(_line, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(runtime.Clock.UnscaledTime, 6));
            w.WriteStartArray("screen");
            w.WriteNumberValue(runtime.Screen.Width);
            w.WriteNumberValue(runtime.Screen.Height);
            w.WriteEndArray();
            w.WriteString("scene", runtime.Scenes.ActiveSceneName);
            w.WriteStartArray("elements");
            foreach (var e in Elements(runtime))
            {
                w.WriteStartObject();
                w.WriteString("kind", e.Kind);
                w.WriteString("name", e.Name);
                w.WriteString("text", e.Text);
                w.WriteStartArray("rect");
                w.WriteNumberValue(MathF.Round(e.Rect.X, 1));
                w.WriteNumberValue(MathF.Round(e.Rect.Y, 1));
                w.WriteNumberValue(MathF.Round(e.Rect.Width, 1));
                w.WriteNumberValue(MathF.Round(e.Rect.Height, 1));
                w.WriteEndArray();
                w.WriteBoolean("interactable", e.Interactable);
                if (e.Focused) w.WriteBoolean("focused", true);
                if (!e.Visible) w.WriteBoolean("visible", false);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("run");
            if (WriteRun == null || !WriteRun(w, runtime)) w.WriteNullValue();
            w.WriteEndObject();
        }
        _file.WriteLine(System.Text.Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length));
    }

    public void Dispose() => _file.Dispose();

    /// <summary>Every active element of the runtime's root canvases with something to show, in the order they
    /// are drawn; those clipped away by their scroll view (or another mask) are marked not visible.</summary>
    public static List<DumpElement> Elements(EngineRuntime runtime)
    {
        var list = new List<DumpElement>();
        var overlays = runtime.Rendering.Overlay;
        for (int i = 0; i < overlays.Count; i++)
        {
            if (overlays[i] is not Canvas { IsRoot: true, IsActiveAndEnabled: true } canvas) continue;
            // Every element where it is now, those out of a list's view too (they are marked not visible).
            canvas.LayoutWhole();
            Walk(canvas, canvas.Transform, 1f, null, list);
        }
        return list;
    }

    private static void Walk(Canvas canvas, Transform t, float alpha, Rect? clip, List<DumpElement> list)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var rt = so.GetComponent<RectTransform>();
        if (rt != null)
        {
            var e = Describe(canvas, so, rt, alpha);
            if (e != null) list.Add(clip is { } c && !Shows(rt.WorldRect, c) ? e.Value with { Visible = false } : e.Value);
        }
        var mask = rt != null ? so.GetComponent<UIRectMask>() : null;
        if (mask != null && mask.Enabled)
        {
            var inner = clip is { } outer ? outer.Intersect(rt!.WorldRect) : rt!.WorldRect;
            // Nothing of the mask shows: its content is all out of view.
            if (inner.Width <= 0f || inner.Height <= 0f) inner = new Rect(rt!.WorldRect.X, rt.WorldRect.Y, 0f, 0f);
            clip = inner;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(canvas, children[i], alpha, clip, list);
    }

    /// <summary>Whether some of <paramref name="r"/> lies inside the visible area <paramref name="clip"/>.</summary>
    private static bool Shows(Rect r, Rect clip) => clip.Width > 0f && clip.Height > 0f && r.Overlaps(clip);

    /// <summary>The element an object makes: a control (button, toggle, slider, scroll view) before its own
    /// text or image; null for an object with nothing live or nothing visible.</summary>
    private static DumpElement? Describe(Canvas canvas, SceneObject so, RectTransform rt, float alpha)
    {
        string? kind = null;
        bool interactable = false;
        UIText? text = null;
        bool visibleGraphic = false;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case UIButton b when kind == null: kind = "button"; interactable = b.IsInteractable(); break;
                case UIToggle g when kind == null: kind = "toggle"; interactable = g.IsInteractable(); break;
                case UISlider sl when kind == null: kind = "slider"; interactable = sl.IsInteractable(); break;
                case UIScrollView when kind == null: kind = "scroll"; interactable = true; break;
                case UIText tx:
                    text ??= tx;
                    visibleGraphic |= tx.Color.a * alpha > 0.001f;
                    break;
                case UIImage img:
                    visibleGraphic |= img.Color.a * img.Tint.a * alpha > 0.001f;
                    break;
            }
        }
        if (kind == null)
        {
            if (!visibleGraphic) return null;
            kind = text != null ? "text" : "image";
        }
        else if (text == null)
        {
            text = so.GetComponentInChildren<UIText>();
        }
        float s = canvas.ScaleFactor, h = canvas.SceneObject.Runtime.Screen.Height;
        var r = rt.WorldRect;
        var rect = new Rect(r.X * s, h - r.YMax * s, r.Width * s, r.Height * s);
        bool focused = UIEventSystem.For(canvas.SceneObject.Runtime).Navigation.Selected?.SceneObject == so;
        return new DumpElement(kind, so.Name, text?.Text ?? "", rect, interactable, focused);
    }
}
