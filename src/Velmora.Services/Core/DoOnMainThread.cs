using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>Runs work queued from any thread on the main thread, through the engine's main-thread queue:
/// a task runs at the start of a later frame; one that throws is logged and the others still run.</summary>
[InjectService(Order = -10000)]
public sealed class DoOnMainThread : Component
{
    public const string TAG = nameof(DoOnMainThread);

    private static MainThreadQueue? _queue;

    /// <summary>Safe from any thread. Before the component exists the current runtime's queue is used.</summary>
    public static void QueueOnMainThread(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var queue = _queue ?? (EngineRuntime.HasCurrent ? EngineRuntime.Current.MainThread : null);
        if (queue == null)
        {
            Development.Log("No engine runtime to run a main-thread task on", LogType.Error);
            return;
        }
        queue.Post(task);
    }

    public void Initial()
    {
    }

    protected override void Awake() => _queue = SceneObject.Runtime.MainThread;

    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy()
    {
        if (_queue == SceneObject.Runtime.MainThread) _queue = null;
    }
}
