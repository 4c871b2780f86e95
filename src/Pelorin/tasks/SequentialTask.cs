using System.Collections;

namespace Pelorin.Tasks;

/// <summary>Wraps a task and names what to queue next on success and on failure. The wrapper has its own
/// priority (<see cref="Priority.Normal"/> unless set on it) and may start only when the wrapped task may.</summary>
public class SequentialTask : BaseTask
{
    public new const string TAG = nameof(SequentialTask);

    private readonly ITask baseTask;
    public ITask? OnFailedTask;
    public ITask? OnSuccessTask;

    public SequentialTask(ITask task, ITask? onSuccess = null, ITask? onFailure = null)
    {
        baseTask = task ?? throw new ArgumentNullException(nameof(task));
        OnSuccessTask = onSuccess;
        OnFailedTask = onFailure;
        if (task.GetRestrictionPolicy() is { } policy) _policy.AddPolicy(policy);
    }

    public override string? GetKey() => "SK:" + (baseTask.GetKey() ?? "");

    public override IEnumerator Start()
    {
        BeginRun();
        return baseTask.Start();
    }

    public override Result GetResult() => baseTask.GetResult();
    public override bool IsDone() => baseTask.IsDone();
    public override IRetryPolicy? GetRetryPolicy() => baseTask.GetRetryPolicy();

    public ITask GetBaseTask() => baseTask;

    public SequentialTask WithOnSuccess(ITask? task)
    {
        OnSuccessTask = task;
        return this;
    }

    public SequentialTask WithOnFailure(ITask? task)
    {
        OnFailedTask = task;
        return this;
    }

    // The wrapper reports the wrapped task's result, so a cancel must reach the wrapped task; otherwise a
    // paused chain would look failed and run its failure follow-up.
    protected override void OnCancelled() => baseTask.Cancel();
}
