using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>Runs work queued from any thread on the main thread, through the engine's main-thread queue:
/// a task runs at the start of a later frame; one that throws is logged and the others still run.</summary>
[InjectService(Order = -10000)]
public sealed class DoOnMainThread : Component
{
    public const string TAG = nameof(DoOnMainThread);

    /// <summary>Safe from any thread: the task runs on the main thread of the runtime the caller runs in (a thread
    /// or task started from a runtime's work carries it).</summary>
    public static void QueueOnMainThread(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var queue = EngineRuntime.CurrentOrNull?.MainThread;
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

    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);
}
