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
    Minus,
    Equal,
    KpAdd,
    KpSubtract,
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

    public void AddText(string text) => TypedText += text;

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0;
        if (TypedText.Length > 0) TypedText = "";
        Array.Clear(_down);
        Array.Clear(_up);
        _events.Clear();
    }
}

/// <summary>Static view of the current runtime's input. Button 0 is the primary pointer.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static float ScrollDelta => S.ScrollDelta;
}
