namespace Pelorin.Engine;

/// <summary>Plays one clip at a time on its object (the simple, stateless animation): <see cref="Play()"/>
/// restarts <see cref="Clip"/> from its start; a clip that does not loop stops on its last pose.</summary>
public sealed class Animation : Component
{
    public const string TAG = nameof(Animation);

    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _time;

    /// <summary>The clip that <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Play <see cref="Clip"/> whenever the component is enabled.</summary>
    public bool PlayAutomatically { get; set; }
    public bool UseUnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => _playing != null;
    public string? PlayingName => _playing?.Name;
    public float NormalizedTime => _time;

    /// <summary>Adds a clip under its own name; the first one added becomes <see cref="Clip"/>.</summary>
    public void AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool Play() => Clip != null && Start(Clip);

    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            EngineConsole.Warning($"{TAG}: {SceneObject.Name} has no clip '{name}'.");
            return false;
        }
        return Start(clip);
    }

    public bool IsPlayingClip(string name) => _playing?.Name == name;

    /// <summary>Stops where it is (the pose stays).</summary>
    public void Stop() => _playing = null;

    private bool Start(AnimationClip clip)
    {
        _playing = clip;
        _time = 0f;
        clip.Sample(Transform, 0f);
        return true;
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected override void OnDisable() => _playing = null;

    protected override void LateUpdate()
    {
        var clock = SceneObject.Runtime.Clock;
        Advance(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    public void Advance(float deltaSeconds)
    {
        var clip = _playing;
        if (clip == null) return;
        _time += deltaSeconds * Speed / clip.Length;
        if (!clip.Loop && _time >= 1f)
        {
            _time = 1f;
            _playing = null;
        }
        clip.Sample(Transform, _time);
    }
}
