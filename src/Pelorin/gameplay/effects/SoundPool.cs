using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>A few audio sources for one hit sound, so that quick hits overlap instead of cutting each other
/// off. When every source is busy the sound is dropped.</summary>
public sealed class SoundPool : Component
{
    public const string TAG = nameof(SoundPool);

    public AudioClip? Clip;
    public int PoolSize = 7;
    public readonly List<AudioSource> Sources = new();

    protected override void Awake() => Init();

    /// <summary>Adds sources up to <see cref="PoolSize"/> to this component's object.</summary>
    public void Init()
    {
        while (Sources.Count < PoolSize)
        {
            var s = SceneObject.AddComponent<AudioSource>();
            s.Loop = false;
            s.PlayOnAwake = false;
            Sources.Add(s);
        }
    }

    public void SetClip(AudioClip? clip) => Clip = clip;

    public void Play()
    {
        if (Clip == null) return;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s.IsPlaying) continue;
            s.Clip = Clip;
            s.Loop = false;
            s.Play();
            return;
        }
    }

    public void SetVolume(float level)
    {
        for (int i = 0; i < Sources.Count; i++) Sources[i].Volume = level;
    }
}
