/*
 * Schedules queued work: AddTask puts a task in a waiting list, and Check pairs waiting tasks with
 * idle executors until either runs out. An executor hands its finished task to OnComplete, which
 * re-queues, retries or reports it, queues a chain's follow-up and leads back to Check. A timer
 * repeats Check as well, since a restriction policy can open without telling anyone. Until Awake
 * has registered the component, and while paused, added tasks only wait. The waiting list and the
 * executor list have separate locks, and no method here holds both at once.
 */
using Utils;
using System.Collections;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>Runs keyed, prioritised tasks on three executors, re-queues cancelled ones, lets retry policies
/// repeat failed ones, queues the follow-ups of chains and announces every finished task. Lives on an object
/// that survives scene changes; a second manager does nothing.</summary>
public sealed class TaskManager : Component, ITaskManager
{
    public const string TAG = "TaskManager";
    public const string DelayedCheckName = "DelayedCheck";
    /// <summary>
    /// Closed gates are asked again this often when nothing else triggers Check, so a retry gated
    /// for 15 s can start up to about 5 s after its gate opens.
    /// </summary>
    public const float DelayedCheckSeconds = 5f;
    public const int ExecutorCount = 3;

    /// <summary>The manager of the runtime the caller runs in (null before one is made).</summary>
    public static TaskManager? Instanace => EngineRuntime.CurrentOrNull?.Services.TryGet<TaskManager>();

    private bool _paused;
    private readonly List<ITask> _tasks = new();
    private readonly List<IExecutor> _executors = new();
    private readonly object _sync = new();
    /// <summary>
    /// Set only by the Awake that registers this component. While it is false Check returns early,
    /// so tasks added to a second manager stay listed and do not start.
    /// </summary>
    private bool _isInstance;

    public event EventHandler<TaskCompleteEventArgs>? OnTaskCompleted;

    /// <summary>The manager; an invalid-operation error when none exists yet.</summary>
    public static TaskManager GetInstance()
    {
        var m = Instanace;
        if (m == null || m.IsDestroyed) throw new InvalidOperationException("No task manager exists yet.");
        return m;
    }

    /// <summary>The manager, made on a new persistent object of <paramref name="runtime"/> when there is none.</summary>
    public static TaskManager Create(EngineRuntime runtime)
    {
        if (runtime.Services.TryGet<TaskManager>() is { IsDestroyed: false } m) return m;
        return new SceneObject(runtime, TAG).AddComponent<TaskManager>();
    }

    public bool IsPaused => _paused;

    /// <summary>Waiting tasks (a copy, in order of addition).</summary>
    public List<ITask> GetWaitingTasks()
    {
        lock (_sync) return new List<ITask>(_tasks);
    }

    public int WaitingCount
    {
        get
        {
            lock (_sync) return _tasks.Count;
        }
    }

    /// <summary>The tasks the executors run now.</summary>
    public List<ITask> GetRunningTasks()
    {
        var list = new List<ITask>();
        lock (_executors)
        {
            foreach (var e in _executors)
                if (e is DefaultExecutor { Current: { } t }) list.Add(t);
        }
        return list;
    }

    public int RunningCount
    {
        get
        {
            lock (_executors)
            {
                int n = 0;
                foreach (var e in _executors)
                    if (e.IsRunning()) n++;
                return n;
            }
        }
    }

    protected override void Awake()
    {
        if (Runtime.Services.TryGet<TaskManager>() is { IsDestroyed: false } existing && existing != this) return;
        Runtime.Services.Set(this);
        Runtime.Services.Set<Catalogue.ISongFileChecks>(new SongFileChecks(this));
        _isInstance = true;
        Init();
        SceneObject.DontDestroyOnLoad(SceneObject);
        Log.Debug(TAG, "Task manager is initialized");
    }

    protected override void OnDestroy()
    {
        // Cleared only when the registered checks belong to this manager, so destroying a second
        // one leaves the live manager's checks in place.
        if (Runtime.Services.TryGet<Catalogue.ISongFileChecks>() is SongFileChecks { Manager: var m } checks && m == this)
            Runtime.Services.Clear<Catalogue.ISongFileChecks>(checks);
        Runtime.Services.Clear(this);
    }

    private void Init()
    {
        var fabric = new DefaultExecutorFabric(SceneObject);
        lock (_executors)
        {
            for (int i = 0; i < ExecutorCount; i++)
            {
                Log.Debug(TAG, "Adding executor {0}".FormatWith(i));
                var e = fabric.Create();
                if (e is DefaultExecutor d) d.Index = i;
                _executors.Add(e);
            }
        }
    }

    /// <summary>
    /// Returns false for null, or when a waiting task has the same key: the given object is then
    /// dropped and the waiting one runs in its place. Running tasks have left the list, so a key
    /// that is only running is accepted. A null key never counts as a duplicate.
    /// </summary>
    public bool AddTask(ITask task)
    {
        if (task == null) return false;
        var key = task.GetKey();
        Log.Debug(TAG, "Trying to add task with key " + key);
        lock (_sync)
        {
            if (key != null)
            {
                foreach (var t in _tasks)
                {
                    if (t.GetKey() == key)
                    {
                        // Wanted sooner now: the waiting one takes the higher priority.
                        if (t is BaseTask waiting && task.GetPriority() > waiting.GetPriority()) waiting.WithPriority(task.GetPriority());
                        Log.Debug(TAG, "Task with key " + key + " already exist");
                        return false;
                    }
                }
            }
            _tasks.Add(task);
            Log.Debug(TAG, "Active tasks: {0}".FormatWith(_tasks.Count));
        }
        Check();
        return true;
    }

    /// <summary>
    /// Picks the highest priority among tasks whose gate is open. The strict comparison means that
    /// of two equal ones the earlier added wins. The task stays listed until Check removes it.
    /// </summary>
    private ITask? GetTask()
    {
        lock (_sync)
        {
            ITask? best = null;
            foreach (var t in _tasks)
            {
                var policy = t.GetRestrictionPolicy();
                if (policy != null && !policy.IsEnabled()) continue;
                if (best == null || t.GetPriority() > best.GetPriority()) best = t;
            }
            return best;
        }
    }

    private IExecutor? GetExecutor()
    {
        lock (_executors)
        {
            foreach (var e in _executors)
                if (!e.IsRunning()) return e;
            return null;
        }
    }

    private void Check()
    {
        // Drops the pending timer first, so repeated calls do not pile up timers.
        StopRoutine(DelayedCheckName);
        if (_paused || !_isInstance || IsDestroyed) return;
        Log.Note(TAG, "Checking tasks state...");
        bool any = false;
        var executor = GetExecutor();
        var task = executor != null ? GetTask() : null;
        while (executor != null && task != null)
        {
            lock (_sync)
            {
                Log.Debug(TAG, "Task " + task.GetKey() + " ready to execute on executor " + executor);
                // Taken out before Execute, so that a nested Check cannot pick the same task
                // again.
                _tasks.Remove(task);
                Log.Debug(TAG, "Active tasks: {0}".FormatWith(_tasks.Count));
            }
            any = true;
            executor.Execute(task, OnComplete);
            // Starting the task may have led to Pause; the rest then waits for Resume and no timer
            // is started.
            if (_paused) return;
            executor = GetExecutor();
            task = executor != null ? GetTask() : null;
        }
        if (!any) Log.Note(TAG, "Currently nothing to do");
        if (IsActiveAndEnabled) StartRoutine(DelayedCheck(), DelayedCheckName);
    }

    private IEnumerator DelayedCheck()
    {
        yield return new WaitForSecondsRealtime(DelayedCheckSeconds);
        Check();
    }

    /// <summary>
    /// The executor marks itself idle before calling this, so a Check made from here can give it
    /// the next task.
    /// </summary>
    private void OnComplete(ITask task)
    {
        var result = task.GetResult();
        if (result == Result.Cancelled)
        {
            // Goes to the end of the list without retry, follow-up or event. While paused, the
            // Check inside AddTask returns early, so the task starts anew only after Resume.
            AddTask(task);
            return;
        }
        // True means the policy has re-queued the task, so this run is neither reported nor
        // followed up. A chain uses the wrapped task's policy, but the wrapper is what gets
        // repeated, which keeps its follow-ups.
        if (result == Result.Failed && task.GetRetryPolicy() is { } retry && retry.Retry(this, task))
        {
            Check();
            return;
        }

        var reported = task;
        // Tests the exact type: a subclass of SequentialTask gets no follow-up here and is
        // reported as itself.
        if (task.GetType() == typeof(SequentialTask))
        {
            var seq = (SequentialTask)task;
            Log.Debug(TAG, "Task " + task.GetKey() + " is sequential");
            var next = result == Result.Success ? seq.OnSuccessTask : seq.OnFailedTask;
            if (next != null) AddTask(next);
            reported = seq.GetBaseTask();
        }
        Check();

        var handler = OnTaskCompleted;
        if (handler == null) return;
        var args = new TaskCompleteEventArgs(reported);
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((EventHandler<TaskCompleteEventArgs>)d)(this, args);
            }
            catch (Exception e)
            {
                Log.Error(TAG, "A task listener failed: " + e.Message, e);
            }
        }
    }

    /// <summary>
    /// Only requests the stop: executors cancel their tasks on a later frame, and OnComplete
    /// re-queues those that report Cancelled. A Resume before that frame does not withdraw the
    /// request.
    /// </summary>
    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        Log.Debug(TAG, "Move to paused state");
        StopRoutine(DelayedCheckName);
        lock (_executors)
        {
            foreach (var e in _executors) e.Cancel();
        }
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Log.Debug(TAG, "Move to resumed state");
        Check();
    }
}
