/*
 * Contracts of the task system: a task enters through ITaskManager.AddTask, an IExecutor runs its
 * Start routine and hands it back through a callback, and IFabric supplies executors.
 */
using System.Collections;

namespace Pelorin.Tasks;

public enum Priority
{
    ExtraLow = -2,
    Low = -1,
    Normal = 0,
    Hight = 1,
    ExtraHight = 2,
}

/// <summary>
/// Zero is Success, so an unset field of this type reads as success; BaseTask therefore starts from
/// Failed.
/// </summary>
public enum Result
{
    Cancelled = -2,
    Failed = -1,
    Success = 0,
}

/// <summary>A unit of background work run by the <see cref="TaskManager"/>.</summary>
public interface ITask
{
    Priority GetPriority();
    string? GetKey();
    IEnumerator Start();
    Result GetResult();
    bool IsDone();
    IRestrictionPolicy? GetRestrictionPolicy();
    void AddRestrictionPolicy(IRestrictionPolicy policy);
    IRetryPolicy? GetRetryPolicy();
    void SetRetryPolicy(IRetryPolicy? policy);
    void Cancel();
}

public sealed class TaskCompleteEventArgs : EventArgs
{
    public const string TAG = "TaskCompleteEventArgs";

    public TaskCompleteEventArgs(ITask task) => Task = task;
    public ITask Task { get; }
}

public interface IExecutor
{
    /// <summary>
    /// DefaultExecutor calls onComplete after cancelled and failed runs too, so read GetResult
    /// there.
    /// </summary>
    void Execute(ITask task, Action<ITask> onComplete);
    bool IsRunning();
    void Cancel();
}

public interface IFabric<out T>
{
    T Create();
}

public interface ITaskManager
{
    event EventHandler<TaskCompleteEventArgs>? OnTaskCompleted;
    bool AddTask(ITask task);
    void Pause();
    void Resume();
}
