using System.Collections;
using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>The base of every task: priority, result, done flag, restrictions and an optional retry policy.
/// Each run starts from the initial state (not done, <see cref="Result.Failed"/>).</summary>
public class BaseTask : ITask
{
    public const string TAG = "BaseTask";

    protected Priority _priority = Priority.Normal;
    protected Result _result = Result.Failed;
    protected bool _done;
    protected readonly CompositeRestrictionPolicy _policy = new();
    protected IRetryPolicy? _retry;

    // The runtime the task is made in: its settings, application facts and task manager.
    private readonly EngineRuntime? _runtime = EngineRuntime.CurrentOrNull;

    protected EngineRuntime Runtime =>
        _runtime ?? throw new InvalidOperationException($"{GetType().Name} was made outside any engine runtime.");
    protected SettingsStore PlayerSettings => Runtime.Settings;
    protected ApplicationView Application => Runtime.Application;

    public virtual Priority GetPriority() => _priority;

    /// <summary>Nothing: keyless tasks are never refused as duplicates.</summary>
    public virtual string? GetKey() => null;

    public virtual IEnumerator Start()
    {
        BeginRun();
        SetResult(Result.Failed);
        yield break;
    }

    public virtual Result GetResult() => _result;
    public virtual bool IsDone() => _done;

    public IRestrictionPolicy? GetRestrictionPolicy() => _policy;

    public virtual void AddRestrictionPolicy(IRestrictionPolicy policy) => _policy.AddPolicy(policy);

    public virtual IRetryPolicy? GetRetryPolicy() => _retry;

    public void SetRetryPolicy(IRetryPolicy? policy) => _retry = policy;

    public void Cancel()
    {
        SetResult(Result.Cancelled);
        OnCancelled();
    }

    private WebRequest? _request;

    /// <summary>Share of the transfer under way, 0 to 1 (0 when none runs or its size is unknown).</summary>
    public float Progress => _request?.Progress ?? 0f;

    /// <summary>Sends a request and waits for it; a cancel while it runs aborts the transfer.</summary>
    protected IEnumerator Send(WebRequest req)
    {
        _request = req;
        try
        {
            yield return req.SendWebRequest();
        }
        finally
        {
            _request = null;
        }
    }

    /// <summary>Stops work that runs outside the task's routine (a transfer, a wrapped task).</summary>
    protected virtual void OnCancelled() => _request?.Abort();

    public void SetResult(Result result)
    {
        _result = result;
        _done = true;
    }

    /// <summary>Returns the task to its initial state at the start of a run.</summary>
    protected void BeginRun()
    {
        _done = false;
        _result = Result.Failed;
    }

    public BaseTask WithPriority(Priority priority)
    {
        _priority = priority;
        return this;
    }

    public BaseTask WithRetryPolicy(IRetryPolicy? policy)
    {
        SetRetryPolicy(policy);
        return this;
    }

    public BaseTask WithRestrictionPolicy(IRestrictionPolicy policy)
    {
        AddRestrictionPolicy(policy);
        return this;
    }

    public override string ToString() => GetType().Name + "[" + GetKey() + "]";
}
