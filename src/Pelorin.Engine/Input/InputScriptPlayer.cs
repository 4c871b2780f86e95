using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Feeds a script into a runtime before each frame: every event whose time has come is pushed into
/// the frame's input queue, as the window's mouse and keyboard would push it; <c>dump</c> raises
/// <see cref="DumpRequested"/>, <c>quit</c> asks the application to quit, <c>screen</c> sizes a headless
/// screen; recorded <c>frames</c> give the next frames their time steps. Verbs without a handler here (seeds
/// and the like) are read by whoever loaded the script. Handlers are a table: <see cref="Handle"/> adds one.</summary>
public sealed class InputScriptPlayer
{
    /// <summary>An event is due at a frame whose start lies at most this far before its time: recordings write
    /// times to the millisecond, and their frames are at least <see cref="InputRecorder.MinimumStep"/> apart.</summary>
    public const double TimeTolerance = 0.0005 + 1e-9;

    private readonly List<ScriptEvent> _events;
    private readonly Queue<float> _frames = new();
    private double _origin;
    private readonly Dictionary<string, Action<ScriptEvent, EngineRuntime>> _handlers;
    private int _next;

    public InputScriptPlayer(List<ScriptEvent> events, bool sizeScreen = false)
    {
        _events = events;
        QueueFrames();
        _handlers = new Dictionary<string, Action<ScriptEvent, EngineRuntime>>(StringComparer.Ordinal)
        {
            // Events carry their script time, finer than the frame that takes them.
            ["down"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.PointerDown, ToPixels(e, rt), Time: e.Time)),
            ["move"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.PointerMove, ToPixels(e, rt), Time: e.Time)),
            ["up"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.PointerUp, e.HasPosition ? ToPixels(e, rt) : rt.Input.PointerPosition, Time: e.Time)),
            ["key"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.KeyDown, rt.Input.PointerPosition, e.Key, Time: e.Time)),
            ["keyup"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.KeyUp, rt.Input.PointerPosition, e.Key, Time: e.Time)),
            ["scroll"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.Scroll, rt.Input.PointerPosition, Scroll: (float)e.Value, Time: e.Time)),
            ["pad"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.PadDown, rt.Input.PointerPosition, Button: e.Button, Time: e.Time)),
            ["padup"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.PadUp, rt.Input.PointerPosition, Button: e.Button, Time: e.Time)),
            ["axis"] = (e, rt) => rt.Input.Push(new InputEvent(InputEventKind.PadAxis, rt.Input.PointerPosition, Scroll: (float)e.Value, Axis: e.Axis, Time: e.Time)),
            ["text"] = (e, rt) => rt.Input.AddText(e.Text ?? ""),
            ["dump"] = (e, rt) => DumpRequested?.Invoke(rt),
            ["drop"] = (e, rt) => rt.Input.ScriptDrop(Path.GetFullPath(e.Text!)),
            ["focus"] = (e, rt) => rt.SendApplicationFocus(e.Numbers[0] != 0),
            ["quit"] = (e, rt) => rt.App.Quit(),
            ["screen"] = (e, rt) =>
            {
                if (sizeScreen) rt.Screen.Resize((int)e.Numbers[0], (int)e.Numbers[1]);
            },
        };
    }

    /// <summary>Leaves the script's pointer events out (a bot has the pointer); keys, dumps and the rest still run.</summary>
    public bool IgnorePointer { get; set; }

    /// <summary>Raised at each <c>dump</c> event.</summary>
    public event Action<EngineRuntime>? DumpRequested;

    /// <summary>Whether every event has been fed and every recorded frame step used.</summary>
    public bool Finished => _next >= _events.Count && _frames.Count == 0;

    /// <summary>Recorded frame steps not used yet.</summary>
    public int FramesLeft => _frames.Count;

    public void Handle(string verb, Action<ScriptEvent, EngineRuntime> handler) => _handlers[verb] = handler;

    /// <summary>Plays the script again from its start, its times counted from <paramref name="origin"/>.</summary>
    public void Restart(double origin)
    {
        _origin = origin;
        _next = 0;
        _frames.Clear();
        QueueFrames();
    }

    private void QueueFrames()
    {
        foreach (var e in _events)
            if (e.Verb == "frames") foreach (var f in e.Frames) _frames.Enqueue(f);
    }

    /// <summary>Pushes every event that is due at the start of the coming frame.</summary>
    public void BeforeFrame(EngineRuntime runtime)
    {
        double now = runtime.Clock.UnscaledTime - _origin + TimeTolerance;
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            var e = _events[_next++];
            if (IgnorePointer && e.Verb is "down" or "move" or "up" or "scroll") continue;
            if (_handlers.TryGetValue(e.Verb, out var handle)) handle(e, runtime);
        }
    }

    /// <summary>The coming frame's time step: the next recorded one, else <paramref name="otherwise"/>.</summary>
    public float FrameTime(float otherwise) => _frames.Count > 0 ? _frames.Dequeue() : otherwise;

    /// <summary>Pixels (y from the bottom) of a scripted position on the current screen. Whole pixels stay whole,
    /// so a recording replays on a screen of its size exactly.</summary>
    internal static Vector2 ToPixels(ScriptEvent e, EngineRuntime rt)
    {
        float w = rt.Screen.Width, h = rt.Screen.Height;
        return new Vector2(Snap(e.X * w), Snap(h - e.Y * h));
    }

    private static float Snap(float px)
    {
        float r = MathF.Round(px);
        return MathF.Abs(px - r) < 0.1f ? r : px;
    }
}
