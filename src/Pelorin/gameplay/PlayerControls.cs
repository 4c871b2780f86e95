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

    /// <summary>Sideways steering from -1 (left) to 1 (right): bound keys and the d-pad give full steps, the
    /// stick its travel beyond the dead zone.</summary>
    public static float SteerAxis() => Math.Clamp(SteerHeld() + SteerStick(), -1f, 1f);

    /// <summary>The side (-1 left, 1 right, 0 none) a bound steering key or the d-pad went down to this frame,
    /// however briefly.</summary>
    public static int SteerPressed()
    {
        var input = EngineRuntime.Current.Input;
        var store = EngineRuntime.Current.Settings;
        return (input.GetKeyDown(KeyBindings.Get(store, GameAction.SteerRight)) || input.GetGamepadButtonDown(GamepadButton.DPadRight) ? 1 : 0)
               - (input.GetKeyDown(KeyBindings.Get(store, GameAction.SteerLeft)) || input.GetGamepadButtonDown(GamepadButton.DPadLeft) ? 1 : 0);
    }

    /// <summary>The side the bound steering keys and the d-pad are held to (-1, 0 or 1).</summary>
    public static int SteerHeld()
    {
        var input = EngineRuntime.Current.Input;
        var store = EngineRuntime.Current.Settings;
        return Math.Sign((input.GetKey(KeyBindings.Get(store, GameAction.SteerRight)) ? 1 : 0) - (input.GetKey(KeyBindings.Get(store, GameAction.SteerLeft)) ? 1 : 0)
                         + (input.GetGamepadButton(GamepadButton.DPadRight) ? 1 : 0) - (input.GetGamepadButton(GamepadButton.DPadLeft) ? 1 : 0));
    }

    /// <summary>The stick's steering from -1 to 1: its travel beyond the dead zone.</summary>
    public static float SteerStick()
    {
        float stick = EngineRuntime.Current.Input.GetGamepadAxis(GamepadAxis.LeftX);
        return MathF.Abs(stick) > StickDeadZone ? (stick - MathF.Sign(stick) * StickDeadZone) / (1f - StickDeadZone) : 0f;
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
