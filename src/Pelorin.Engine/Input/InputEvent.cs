using System.Numerics;

namespace Pelorin.Engine;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Scroll,
    PadDown,
    PadUp,
    /// <summary>A gamepad axis moved; its value is in <see cref="InputEvent.Scroll"/>.</summary>
    PadAxis,
}

/// <summary>One input event of a frame: a primary-pointer press, move or release at a position (pixels, y from
/// the bottom), a key going down or up, a scroll step, a gamepad button going down or up, or a gamepad axis
/// moving (its value in <see cref="Scroll"/>). <see cref="Time"/> is when it happened in unscaled seconds, where
/// the source knows it more finely than the frame (a script), else not a number.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None, float Scroll = 0f,
    GamepadButton Button = GamepadButton.South, GamepadAxis Axis = GamepadAxis.LeftX, double Time = double.NaN)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp;
}
