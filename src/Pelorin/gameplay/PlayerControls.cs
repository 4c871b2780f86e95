using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Gameplay;

/// <summary>The run's controls beside the pointer: the player's bound keys and a gamepad (left stick and
/// d-pad steer, the south button starts, start pauses).</summary>
public static class PlayerControls
{
    public const string TAG = nameof(PlayerControls);

    /// <summary>Stick travel below which the stick counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>-1 or 1 when a bound steering key or the d-pad went down this frame towards the left or the
    /// right (0: none or both).</summary>
    public static int SteerPressed() => Steer(down: true);

    /// <summary>-1 or 1 while a bound steering key or the d-pad is held towards the left or the right.</summary>
    public static int SteerHeld() => Steer(down: false);

    private static int Steer(bool down)
    {
        var input = EngineRuntime.Current.Input;
        var store = EngineRuntime.Current.Settings;
        bool Key(GameAction action, GamepadButton pad)
        {
            var key = KeyBindings.Get(store, action);
            return down ? input.GetKeyDown(key) || input.GetGamepadButtonDown(pad) : input.GetKey(key) || input.GetGamepadButton(pad);
        }
        return (Key(GameAction.SteerRight, GamepadButton.DPadRight) ? 1 : 0) - (Key(GameAction.SteerLeft, GamepadButton.DPadLeft) ? 1 : 0);
    }

    /// <summary>The left stick's sideways travel beyond the dead zone, from -1 to 1 (0 while centred).</summary>
    public static float StickAxis()
    {
        float stick = EngineRuntime.Current.Input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) <= StickDeadZone) return 0f;
        return Math.Clamp((stick - MathF.Sign(stick) * StickDeadZone) / (1f - StickDeadZone), -1f, 1f);
    }

    /// <summary>The bound start key or the gamepad's south button went down this frame.</summary>
    public static bool StartPressed()
    {
        var input = EngineRuntime.Current.Input;
        return input.GetKeyDown(KeyBindings.Get(EngineRuntime.Current.Settings, GameAction.Start))
               || input.GetGamepadButtonDown(GamepadButton.South);
    }

    /// <summary>The bound pause key or the gamepad's start button went down this frame.</summary>
    public static bool PausePressed()
    {
        var input = EngineRuntime.Current.Input;
        return input.GetKeyDown(KeyBindings.Get(EngineRuntime.Current.Settings, GameAction.Pause))
               || input.GetGamepadButtonDown(GamepadButton.Start);
    }
}
