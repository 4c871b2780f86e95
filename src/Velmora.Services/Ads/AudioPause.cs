namespace Velmora.Ads;

/// <summary>The global pause flag of game sound. Full-screen ads set it while they show; the game's mixer
/// subscribes to <see cref="Changed"/> (or reads <see cref="Paused"/>) to silence its sources.</summary>
public static class AudioPause
{
    public const string TAG = "AudioPause";

    private static bool _paused;

    public static event Action<bool>? Changed;

    public static bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Changed?.Invoke(value);
        }
    }
}
