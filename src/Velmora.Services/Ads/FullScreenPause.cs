/*
 * Saves the clock's time scale and the sound flag when an ad opens, and puts both back when it
 * ends.
 */
using Pelorin.Engine;
using Velmora.Core;

namespace Velmora.Ads;

/// <summary>Pausing of game time and sound around a full-screen ad, per ad unit.</summary>
internal sealed class FullScreenPause
{
    public const string TAG = "FullScreenPause";

    public float gameTimeScale = 1f;
    public bool soundPause;
    public bool paused;

    private static bool Enabled => Bootstrap.GetService<MediationService>()?.configuration?.pauseGameSound == true;

    public void Pause(Clock clock)
    {
        // A second Pause would otherwise save the zero time scale and the raised sound flag as the
        // values to restore.
        if (paused || !Enabled) return;
        gameTimeScale = clock.TimeScale;
        soundPause = AudioPause.Paused;
        clock.TimeScale = 0f;
        AudioPause.Paused = true;
        paused = true;
    }

    public void Resume(Clock clock)
    {
        if (!paused || !Enabled) return;
        clock.TimeScale = gameTimeScale;
        AudioPause.Paused = soundPause;
        paused = false;
    }
}
