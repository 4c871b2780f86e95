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

/// <summary>Pointer and key state of the current frame. Hosts feed raw state each frame before it runs;
/// the runtime clears the edge flags at the end of the frame. Positions are in pixels with y counted from
/// the bottom of the screen.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Typed characters of this frame (text fields read them).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Sets the pointer: position with y from the bottom, and whether the primary button is held.
    /// Edges are derived from the previous held state, so a press and release in separate frames both show.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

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
