using System.Numerics;

namespace Pelorin.Engine;

public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    A,
    D,
    P,
    M,
    F1,
    F2,
    F12,
    // Further keys a player may bind (named as raylib names them, so the window host maps them by name).
    B, C, E, F, G, H, I, J, K, L, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F3, F4, F5, F6, F7, F8, F9, F10, F11,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Minus, Equal, Apostrophe,
    KpAdd, KpSubtract,
    Count,
}

/// <summary>Buttons of a gamepad, by position (south is A on an Xbox pad, cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
    Back,
    LeftShoulder,
    RightShoulder,
    Count,
}

/// <summary>Axes of a gamepad, -1 to 1 (x to the right, y down as the sticks report it).</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    Count,
}

/// <summary>Pointer and key input of the current frame as an ordered list of events, with the state they
/// leave. Hosts (and script feeders) push events before a frame runs; a press and release within one frame
/// both show (<see cref="PointerDown"/> and <see cref="PointerUp"/>), as does a key tapped within one frame.
/// The runtime clears the frame's events and edge flags at its end. Positions are in pixels with y counted
/// from the bottom of the screen.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly List<InputEvent> _events = new();
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padUp = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Typed characters of this frame (text fields read them).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>This frame's events in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Raised for every event pushed (a recorder listens).</summary>
    public event Action<InputEvent>? Pushed;

    /// <summary>Adds an event to this frame and applies it to the state.</summary>
    public void Push(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (PointerHeld) Push(new InputEvent(InputEventKind.PointerUp, e.Position));
                PointerPosition = e.Position;
                PointerHeld = true;
                PointerDown = true;
                break;
            case InputEventKind.PointerMove:
                if (e.Position == PointerPosition) return;
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerUp:
                if (!PointerHeld) return;
                PointerPosition = e.Position;
                PointerHeld = false;
                PointerUp = true;
                break;
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
            {
                int i = (int)e.Key;
                if (i <= 0 || i >= (int)Key.Count) return;
                bool held = e.Kind == InputEventKind.KeyDown;
                if (held == _held[i]) return;
                if (held) _down[i] = true;
                else _up[i] = true;
                _held[i] = held;
                break;
            }
            case InputEventKind.Scroll:
                if (e.Scroll == 0f) return;
                ScrollDelta += e.Scroll;
                break;
            case InputEventKind.PadDown:
            case InputEventKind.PadUp:
            {
                int i = (int)e.Button;
                if (i < 0 || i >= (int)GamepadButton.Count) return;
                bool held = e.Kind == InputEventKind.PadDown;
                if (held == _padHeld[i]) return;
                if (held) _padDown[i] = true;
                else _padUp[i] = true;
                _padHeld[i] = held;
                break;
            }
            case InputEventKind.PadAxis:
            {
                int i = (int)e.Axis;
                if (i < 0 || i >= (int)GamepadAxis.Count) return;
                float v = float.IsFinite(e.Scroll) ? Math.Clamp(e.Scroll, -1f, 1f) : 0f;
                if (v == _axes[i]) return;
                _axes[i] = v;
                e = e with { Scroll = v };
                break;
            }
        }
        _events.Add(e);
        Pushed?.Invoke(e);
    }

    /// <summary>Sets the pointer from a polled state: position with y from the bottom, and whether the primary
    /// button is held; pushes the move, press or release that leads there.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        if (held && !PointerHeld) Push(new InputEvent(InputEventKind.PointerDown, position));
        else if (!held && PointerHeld) Push(new InputEvent(InputEventKind.PointerUp, position));
        else MovePointer(position);
    }

    public void MovePointer(Vector2 position) => Push(new InputEvent(InputEventKind.PointerMove, position));

    /// <summary>Sets a key from a polled state, pushing the key event that leads there.</summary>
    public void SetKey(Key key, bool held) =>
        Push(new InputEvent(held ? InputEventKind.KeyDown : InputEventKind.KeyUp, PointerPosition, key));

    public void AddScroll(float delta) => Push(new InputEvent(InputEventKind.Scroll, PointerPosition, Scroll: delta));

    /// <summary>Sets a gamepad button from a polled state, pushing the event that leads there.</summary>
    public void SetGamepadButton(GamepadButton button, bool held) =>
        Push(new InputEvent(held ? InputEventKind.PadDown : InputEventKind.PadUp, PointerPosition, Button: button));

    /// <summary>Sets a gamepad axis (clamped to -1..1; not a number reads as 0), pushing an event when it moved.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) =>
        Push(new InputEvent(InputEventKind.PadAxis, PointerPosition, Scroll: value, Axis: axis));

    public bool GetGamepadButton(GamepadButton button) => _padHeld[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => _padDown[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => _padUp[(int)button];
    public float GetGamepadAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>The first key that went down this frame, in the order of events (rebinding reads it).</summary>
    public Key FirstKeyDown()
    {
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Kind == InputEventKind.KeyDown) return _events[i].Key;
        return Key.None;
    }

    public void AddText(string text) => TypedText += text;

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    private readonly List<string> _dropped = new();

    /// <summary>Files dropped on the window this frame (full paths).</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public void AddDroppedFile(string path) => _dropped.Add(path);

    /// <summary>Scripted drops the window host hands to raylib (headless, they arrive at once).</summary>
    internal readonly Queue<string> ScriptedDrops = new();

    /// <summary>Whether a host takes scripted drops through the window system's path.</summary>
    internal bool DropsThroughHost { get; set; }

    /// <summary>A drop from an input script.</summary>
    public void ScriptDrop(string path)
    {
        if (DropsThroughHost) ScriptedDrops.Enqueue(path);
        else AddDroppedFile(path);
    }

    internal void EndFrame()
    {
        _dropped.Clear();
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0;
        if (TypedText.Length > 0) TypedText = "";
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        _events.Clear();
    }
}

