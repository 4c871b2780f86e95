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
    public static float SteerAxis()
    {
        var input = EngineRuntime.Current.Input;
        var store = EngineRuntime.Current.Settings;
        float dir = (input.GetKey(KeyBindings.Get(store, GameAction.SteerRight)) ? 1f : 0f)
                    - (input.GetKey(KeyBindings.Get(store, GameAction.SteerLeft)) ? 1f : 0f);
        dir += (input.GetGamepadButton(GamepadButton.DPadRight) ? 1f : 0f) - (input.GetGamepadButton(GamepadButton.DPadLeft) ? 1f : 0f);
        float stick = input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > StickDeadZone) dir += (stick - MathF.Sign(stick) * StickDeadZone) / (1f - StickDeadZone);
        return Math.Clamp(dir, -1f, 1f);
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
