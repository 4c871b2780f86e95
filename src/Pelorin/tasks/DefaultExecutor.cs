using Utils;
using System.Collections;
using System.Diagnostics;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>Runs one task at a time as a routine of its own on the manager's object and watches its done flag
/// once per frame; a cancel request stops the task at the next frame.</summary>
public class DefaultExecutor : Component, IExecutor
{
    public const string TAG = "TaskManager.DefaultExecutor";

    private bool _running;
    private bool _canceled;

    public int Index { get; internal set; }

    public virtual void Execute(ITask task, Action<ITask> onComplete)
    {
        if (task == null) return;
        _canceled = false;
        StartRoutine(Run(task, onComplete), "Executor" + Index);
    }

    public virtual bool IsRunning() => _running;

    /// <summary>The task that runs now, if any.</summary>
    public ITask? Current => _running ? _current : null;

    private ITask? _current;

    public virtual void Cancel()
    {
        if (_running) _canceled = true;
    }

    private IEnumerator Run(ITask task, Action<ITask> onComplete)
    {
        _running = true;
        _current = task;
        var key = task.GetKey();
        Log.Debug(TAG, "Starting task: " + key);
        long started = Stopwatch.GetTimestamp();
        Routine? work = null;
        try
        {
            work = StartRoutine(task.Start(), "Task " + key);
        }
        catch (Exception e)
        {
            Log.Error(TAG, "Task " + key + " could not start: " + e.Message, e);
        }

        bool first = true;
        while (true)
        {
            if (!first && _canceled)
            {
                _canceled = false;
                task.Cancel();
                StopRoutine(work);
                break;
            }
            first = false;
            if (task.IsDone()) break;
            if (work == null || work.IsDone)
            {
                // The routine ended (or threw) without finishing the task: count it as failed.
                Log.Error(TAG, "Task " + key + " ended without a result; marking it failed");
                MarkFailed(task);
                break;
            }
            yield return null;
        }

        var ms = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Debug(TAG, "Task {0} executed in {1}ms with result: {2}".FormatWith(key, ms, task.GetResult()));
        _running = false;
        onComplete(task);
    }

    private static void MarkFailed(ITask task)
    {
        var target = task is SequentialTask s ? s.GetBaseTask() : task;
        if (target is BaseTask b) b.SetResult(Result.Failed);
        if (task is BaseTask w && !ReferenceEquals(w, target)) w.SetResult(Result.Failed);
    }

    public override string ToString() => "#" + Index + " (" + TAG + ")";
}

/// <summary>Adds a new executor component to the manager's object.</summary>
public sealed class DefaultExecutorFabric : IFabric<IExecutor>
{
    public const string TAG = "DefaultExecutorFabric";

    private readonly SceneObject _parent;

    public DefaultExecutorFabric(SceneObject parent) => _parent = parent;

    public IExecutor Create() => _parent.AddComponent<DefaultExecutor>();
}
