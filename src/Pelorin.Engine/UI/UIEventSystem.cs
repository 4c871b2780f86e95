using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pelorin.Engine;

/// <summary>Routes the primary pointer to the UI of one runtime, once per frame: finds the topmost raycast
/// target over all canvases (higher sort order first), then sends enter/exit, down/up/click, drag and scroll
/// to the nearest handler up the object tree. A drag that begins on a different handler cancels the press,
/// so dragging a list never clicks the button under the finger.</summary>
public sealed class UIEventSystem
{

    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly PointerEventData _event = new();
    private readonly List<IPointerCapture> _captures = new();
    private int _processedFrame = -1;
    private SceneObject? _hovered;
    private SceneObject? _press;
    private SceneObject? _drag;
    private bool _dragging;
    private bool _pressed;
    private bool _eligibleForClick;
    private bool _pressOverUI;
    private SceneObject? _hit;
    private Vector2 _last;

    private UIEventSystem(EngineRuntime runtime) => _runtime = runtime;

    public static UIEventSystem For(EngineRuntime runtime) => runtime.Services.GetOrAdd(static r => new UIEventSystem(r));

    /// <summary>Focus and its moves by d-pad and keys.</summary>
    public UINavigation Navigation { get; } = new();

    /// <summary>Pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object whose handler the current press went to.</summary>
    public SceneObject? PressedObject => _press;
    public bool IsDragging => _dragging;

    /// <summary>Whether the pointer is over a raycast target of a live canvas (or a capture) this frame.</summary>
    public bool IsPointerOverUI()
    {
        ProcessFrame();
        return _hit != null && !_hit.IsDestroyed && _hit.ActiveInHierarchy;
    }

    /// <summary>Whether the press that is held now (or ended this frame) went to the UI: a handler (a button, a
    /// slider, a scroll view) or a capture took it, so the world under it (a run that starts or steers on a
    /// press) leaves it alone. A drag that starts on a button and leaves it still belongs to the UI.</summary>
    public bool PressBeganOverUI()
    {
        ProcessFrame();
        return _pressOverUI;
    }

    /// <summary>The pointer-over-UI test of the runtime of the current thread's game.</summary>
    public static bool PointerOverUI() => For(EngineRuntime.Current).IsPointerOverUI();

    /// <summary>Adds a component drawn over the UI (a full-screen ad) that takes the pointer where it covers.</summary>
    public void AddCapture(IPointerCapture capture)
    {
        if (!_captures.Contains(capture)) _captures.Add(capture);
    }

    public void RemoveCapture(IPointerCapture capture) => _captures.Remove(capture);

    private SceneObject? Captured(Vector2 pos)
    {
        for (int i = 0; i < _captures.Count; i++)
        {
            var c = _captures[i];
            if (c is Component comp && !comp.IsActiveAndEnabled) continue;
            if (c.CapturesPointer(pos) && c is Component { SceneObject: var o }) return o;
        }
        return null;
    }

    private bool KeysCaptured()
    {
        for (int i = 0; i < _captures.Count; i++)
        {
            var c = _captures[i];
            if (c is Component comp && !comp.IsActiveAndEnabled) continue;
            if (c.CapturesKeys) return true;
        }
        return false;
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        if (_press != null && _press.GetComponentInParent<Canvas>() == c) _press = null;
        if (_drag != null && _drag.GetComponentInParent<Canvas>() == c) { _drag = null; _dragging = false; }
    }

    /// <summary>Handles this frame's pointer (first caller per frame does the work).</summary>
    internal void ProcessFrame()
    {
        int frame = _runtime.Clock.FrameCount;
        if (frame == _processedFrame) return;
        _processedFrame = frame;
        Process(_runtime.Input);
    }

    private void Process(InputState input)
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) _sorted.Add(_canvases[i]);
        // Insertion sort by sort order, highest first (few canvases; no allocation).
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder < c.SortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        for (int i = 0; i < _sorted.Count; i++) _sorted[i].UpdateLayout();

        // The frame's pointer events in the order they happened, so a press and release within one frame
        // still click; without any, the pointer's standing position keeps hover up to date.
        var events = input.Events;
        bool any = false;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.IsPointer) continue;
            any = true;
            Step(e.Kind, e.Position);
        }
        if (!any) Step(InputEventKind.PointerMove, input.PointerPosition);

        // A full-screen capture (an ad) answers the keys itself: nothing behind it is walked or pressed.
        if (!KeysCaptured()) Navigation.Process(input, _sorted);

        if (input.ScrollDelta != 0f)
        {
            _event.Position = input.PointerPosition;
            _event.ScrollDelta = input.ScrollDelta;
            var target = Handler<IScrollHandler>(Raycast(input.PointerPosition));
            if (target != null) Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
        }
        _sorted.Clear();
    }

    /// <summary>One pointer event: hover at its position, then the press, drag or release it makes.</summary>
    private void Step(InputEventKind kind, Vector2 pos)
    {
        var captured = Captured(pos);
        if (captured != null)
        {
            // Something over every canvas has the pointer: the UI under it sees nothing of this event.
            _hit = captured;
            if (kind == InputEventKind.PointerDown) _pressOverUI = true;
            if (kind != InputEventKind.PointerMove)
            {
                if (_dragging && _drag != null) Send<IEndDragHandler>(_drag, static (h, e) => h.OnEndDrag(e));
                if (_press != null) Send<IPointerUpHandler>(_press, static (h, e) => h.OnPointerUp(e));
                _pressed = kind == InputEventKind.PointerDown;
                _press = null;
                _drag = null;
                _dragging = false;
            }
            return;
        }
        var hit = Raycast(pos);
        _hit = hit;
        _event.Position = pos;
        _event.ScrollDelta = 0f;

        var hoverTarget = Handler<IPointerEnterHandler>(hit) ?? Handler<IPointerExitHandler>(hit);
        if (hoverTarget != _hovered)
        {
            if (_hovered != null && !_hovered.IsDestroyed) Send<IPointerExitHandler>(_hovered, static (h, e) => h.OnPointerExit(e));
            _hovered = hoverTarget;
            if (_hovered != null) Send<IPointerEnterHandler>(_hovered, static (h, e) => h.OnPointerEnter(e));
        }

        if (kind == InputEventKind.PointerDown)
        {
            _pressed = true;
            _press = Handler<IPointerDownHandler>(hit) ?? Handler<IPointerClickHandler>(hit);
            _drag = Handler<IDragHandler>(hit) ?? Handler<IBeginDragHandler>(hit);
            _dragging = false;
            _pressOverUI = _press != null || _drag != null;
            _eligibleForClick = true;
            _event.PressPosition = pos;
            _event.Delta = Vector2.Zero;
            _event.Dragging = false;
            _last = pos;
            if (_press != null) Send<IPointerDownHandler>(_press, static (h, e) => h.OnPointerDown(e));
        }
        else if (kind == InputEventKind.PointerMove && _pressed)
        {
            var delta = pos - _last;
            _event.Delta = delta;
            if (!_dragging && _drag != null && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                _event.Dragging = true;
                if (_press != null && _press != _drag)
                {
                    Send<IPointerUpHandler>(_press, static (h, e) => h.OnPointerUp(e));
                    _press = null;
                    _eligibleForClick = false;
                }
                // The first drag step starts from the press point, so no movement is lost to the threshold.
                _event.Delta = delta = pos - _event.PressPosition;
                Send<IBeginDragHandler>(_drag, static (h, e) => h.OnBeginDrag(e));
            }
            if (_dragging && _drag != null && delta != Vector2.Zero) Send<IDragHandler>(_drag, static (h, e) => h.OnDrag(e));
            _last = pos;
        }
        else if (kind == InputEventKind.PointerUp && _pressed)
        {
            _pressed = false;
            _event.Delta = pos - _last;
            if (_press != null)
            {
                Send<IPointerUpHandler>(_press, static (h, e) => h.OnPointerUp(e));
                if (_eligibleForClick && !_dragging && IsWithin(hit, _press))
                    Send<IPointerClickHandler>(_press, static (h, e) => h.OnPointerClick(e));
            }
            if (_dragging && _drag != null) Send<IEndDragHandler>(_drag, static (h, e) => h.OnEndDrag(e));
            _press = null;
            _drag = null;
            _dragging = false;
            _event.Dragging = false;
        }
    }

    /// <summary>The topmost object under <paramref name="screenPoint"/> with a raycast target, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = 0; i < _sorted.Count; i++)
        {
            var hit = _sorted[i].Raycast(screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private static bool IsWithin(SceneObject? hit, SceneObject target)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == target) return true;
        return false;
    }

    private static SceneObject? Handler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        _event.Used = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(h, _event);
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"UI event {typeof(T).Name} on {comps[i]}", e);
            }
        }
    }
}

/// <summary>Something drawn over every canvas that takes the pointer where it covers the screen (a full-screen
/// ad, a banner): presses there reach no UI element and count as over the UI.</summary>
public interface IPointerCapture
{
    /// <summary>Whether the point (screen pixels, y from the bottom) is taken.</summary>
    bool CapturesPointer(Vector2 screenPoint);

    /// <summary>Whether the keys and the pad are taken too this frame (focus moves and presses reach no UI).</summary>
    bool CapturesKeys => false;
}
