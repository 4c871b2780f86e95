namespace Pelorin.Engine;

/// <summary>Scenes by name: each is a builder that authors the scene's objects and wires their references.
/// Loading replaces every non-persistent object. Inside a frame a load happens at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<EngineRuntime>> _builders = new(StringComparer.Ordinal);
    private string? _pendingName;
    private AsyncOperation? _pendingOp;
    private int _pendingNotBefore;

    internal SceneRegistry(EngineRuntime runtime) => _runtime = runtime;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The scene that was active before the current one ("" for the first).</summary>
    public string PreviousSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built (name).</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<EngineRuntime> builder) => _builders[name] = builder;

    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>"the scenes are A, B, C", for messages about a name that is not one of them.</summary>
    public string KnownNames => "the scenes are " + string.Join(", ", _builders.Keys);

    /// <summary>Replaces the current scene. Unknown names leave the current scene in place with an error line.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            EngineConsole.Error($"Scene '{name}' is not registered ({KnownNames}); staying in '{ActiveSceneName}'.");
            return false;
        }
        if (_runtime.Phase != FramePhase.Idle)
        {
            Supersede();
            _pendingName = name;
            _pendingNotBefore = 0;
            return true;
        }
        Supersede();
        _pendingName = null;
        Build(name);
        return true;
    }

    /// <summary>A background load that a newer load replaces completes at once, so nothing waits on it forever.</summary>
    private void Supersede()
    {
        var old = _pendingOp;
        _pendingOp = null;
        old?.Complete();
    }

    /// <summary>Loads in the background: the scene is replaced at the end of a later frame and the
    /// operation completes then.</summary>
    public AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation();
        if (!_builders.ContainsKey(name))
        {
            EngineConsole.Error($"Scene '{name}' is not registered ({KnownNames}); staying in '{ActiveSceneName}'.");
            op.Complete();
            return op;
        }
        Supersede();
        _pendingName = name;
        _pendingOp = op;
        _pendingNotBefore = _runtime.Clock.FrameCount + 1;
        op.SetProgress(0.5f);
        return op;
    }

    internal void RunPendingLoad()
    {
        if (_pendingName == null || _runtime.Clock.FrameCount < _pendingNotBefore) return;
        var name = _pendingName;
        var op = _pendingOp;
        _pendingName = null;
        _pendingOp = null;
        Build(name);
        op?.Complete();
    }

    private void Build(string name)
    {
        _runtime.DestroySceneObjects();
        PreviousSceneName = ActiveSceneName;
        ActiveSceneName = name;
        _runtime.Clock.ResetSceneTime();
        try
        {
            _builders[name](_runtime);
        }
        catch (Exception e)
        {
            EngineConsole.Exception($"Building scene '{name}'", e);
        }
        SceneLoaded?.Invoke(name);
    }
}

