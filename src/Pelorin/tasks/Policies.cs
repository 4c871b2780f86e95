using Pelorin.Engine;

namespace Pelorin.Tasks;

/// <summary>A gate asked before a task starts; true means it may start now.</summary>
public interface IRestrictionPolicy
{
    bool IsEnabled();
}

/// <summary>Asked when a task failed; true means the policy has re-queued it.</summary>
public interface IRetryPolicy
{
    bool Retry(ITaskManager manager, ITask task);
}

/// <summary>Open when every entry that is not nothing is open; asks in order and stops at the first closed one.</summary>
public sealed class CompositeRestrictionPolicy : IRestrictionPolicy
{
    public const string TAG = "CompositeRestrictionPolicy";

    private readonly List<IRestrictionPolicy?> _policies = new();

    public CompositeRestrictionPolicy()
    {
    }

    public CompositeRestrictionPolicy(IEnumerable<IRestrictionPolicy?> policies) => _policies.AddRange(policies);

    public int Count => _policies.Count;

    public IReadOnlyList<IRestrictionPolicy?> Policies => _policies;

    public void AddPolicy(IRestrictionPolicy? policy) => _policies.Add(policy);

    public bool IsEnabled()
    {
        for (int i = 0; i < _policies.Count; i++)
        {
            var p = _policies[i];
            if (p != null && !p.IsEnabled()) return false;
        }
        return true;
    }
}

/// <summary>Open while the platform reports any way of reaching the internet.</summary>
public sealed class NetworkPolicy : IRestrictionPolicy
{
    public const string TAG = "NetworkPolicy";

    // The reachability of the runtime the policy is made in.
    private readonly AppState _app = EngineRuntime.Current.App;

    public bool IsEnabled() => _app.Reachability != NetworkReachability.NotReachable;
}

/// <summary>Opens once the local wall-clock time is strictly later than construction time + the timeout. The
/// clock is the given one, else the current runtime's, else the system's.</summary>
public sealed class TimedPolicy : IRestrictionPolicy
{
    public const string TAG = "TimedPolicy";

    private readonly DateTime _validSince;
    private readonly IWallClock _clock;

    public TimedPolicy(float timeOutSec, IWallClock? clock = null)
    {
        _clock = clock ?? DefaultClock;
        _validSince = _clock.Now.AddMilliseconds(timeOutSec * 1000.0);
    }

    /// <summary>The clock a policy reads when none is given.</summary>
    public static IWallClock DefaultClock => EngineRuntime.HasCurrent ? EngineRuntime.Current.Clock.Wall : SystemWallClock.Instance;

    public DateTime ValidSince => _validSince;

    public bool IsEnabled() => _clock.Now > _validSince;
}

/// <summary>Repeats a failed task up to <c>retryCount</c> times, the n-th repeat gated n × <c>timeoutSec</c>
/// seconds after its failure. Counts for the life of the task and is never reset.</summary>
public sealed class DefaultRetryPolicy : IRetryPolicy
{
    public const string TAG = nameof(DefaultRetryPolicy);

    private readonly int _retryCount;
    private readonly float _timeoutSec;
    private int _retries;
    private readonly IWallClock? _clock;

    /// <param name="clock">The clock of the gates it adds; the current runtime's (else the system's) when none.</param>
    public DefaultRetryPolicy(int retryCount, float timeoutSec, IWallClock? clock = null)
    {
        _retryCount = retryCount;
        _timeoutSec = timeoutSec;
        _clock = clock;
    }

    public int Retries => _retries;

    public bool Retry(ITaskManager manager, ITask task)
    {
        // "Not found" is the server's answer: asking again at once brings the same one.
        if ((task is SequentialTask chained ? chained.GetBaseTask() : task) is DownloadFileTask { Missing: true }) return false;
        _retries++;
        if (_retries > _retryCount) return false;
        task.AddRestrictionPolicy(new TimedPolicy(_timeoutSec * _retries, _clock));
        manager.AddTask(task);
        return true;
    }
}
