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
