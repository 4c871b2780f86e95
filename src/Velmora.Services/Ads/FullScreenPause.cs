using Pelorin.Engine;
using Velmora.Core;

namespace Velmora.Ads;

/// <summary>Pausing of game time and sound around a full-screen ad, per ad unit: the runtime's clock stands and
/// its mixer is paused while the ad shows, and both come back as they were.</summary>
internal sealed class FullScreenPause
{
    public const string TAG = "FullScreenPause";

    public float gameTimeScale = 1f;
    public bool soundPause;
    public bool paused;

    private static bool Enabled => Bootstrap.GetService<MediationService>()?.configuration?.pauseGameSound == true;

    public void Pause(EngineRuntime runtime)
    {
        if (paused || !Enabled) return;
        gameTimeScale = runtime.Clock.TimeScale;
        soundPause = runtime.Audio.Paused;
        runtime.Clock.TimeScale = 0f;
        runtime.Audio.Paused = true;
        paused = true;
    }

    public void Resume(EngineRuntime runtime)
    {
        if (!paused || !Enabled) return;
        runtime.Clock.TimeScale = gameTimeScale;
        runtime.Audio.Paused = soundPause;
        paused = false;
    }
}
