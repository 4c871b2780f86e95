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
}

/// <summary>One input event of a frame: a primary-pointer press, move or release at a position (pixels, y from
/// the bottom), a key going down or up, or a scroll step.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None, float Scroll = 0f)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp;
}
