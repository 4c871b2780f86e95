using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The pointer steering sensitivity runs play with (lanes per tenth of the play field's width): the
/// player's stored option, or, while a recording plays back, the one it was recorded with. Recordings and
/// replays write a <c>steering LANES</c> line at their start and at every change, so a run replays the same
/// whatever the option is set to when it is watched.</summary>
public sealed class RunSteering
{
    public const string TAG = nameof(RunSteering);
    public const string Verb = "steering";

    private readonly EngineRuntime _runtime;
    private float? _played;
    private float _last = float.NaN;

    private RunSteering(EngineRuntime runtime) => _runtime = runtime;

    public static RunSteering For(EngineRuntime runtime) => runtime.Services.GetOrAdd(static rt => new RunSteering(rt));

    /// <summary>Raised when the sensitivity in use changes (a recorder writes it).</summary>
    public event Action<float>? Changed;

    /// <summary>The sensitivity in use now.</summary>
    public float Lanes
    {
        get
        {
            float v = _played ?? PlayerOptions.SteerSensitivity(_runtime.Settings);
            if (v != _last)
            {
                _last = v;
                Changed?.Invoke(v);
            }
            return v;
        }
    }

    /// <summary>A recording's value: it holds from now on instead of the stored option.</summary>
    public void Play(float lanes) => _played = Math.Clamp(lanes, PlayerOptions.MinSteer, PlayerOptions.MaxSteer);

    public static string Format(float lanes) => lanes.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Adds the <c>steering LANES</c> line to the script format.</summary>
    public static void RegisterVerb() =>
        InputScript.Register(Verb, static (ref InputScript.ValueReader v, ScriptEvent e) => e.Value = v.Number("lanes per tenth of the field"));

    /// <summary>Lets <paramref name="player"/> hand the recording's values to the runtime as they come.</summary>
    public static void Follow(InputScriptPlayer player) => player.Handle(Verb, static (e, rt) => For(rt).Play((float)e.Value));
}
