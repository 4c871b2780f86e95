/*
 * Checks the restriction and retry policies that decide when a task may run. The constructor puts
 * a manual wall clock into the fixture's runtime, so policies built without a clock of their own
 * read a time that moves only when a test advances it. The fixture starts without a task manager;
 * the retry tests pass in a recorder that counts and refuses tasks, then read the gate that the
 * retry left on the task.
 */
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

public sealed class PolicyTests : IDisposable
{
    private readonly ContentFixture _f = new(startManager: false);
    private readonly ManualWallClock _clock = new(new DateTime(2026, 3, 1, 9, 0, 0));

    public PolicyTests() => _f.Runtime.Clock.Wall = _clock;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Composite_is_open_unless_an_entry_is_closed()
    {
        Assert.True(new CompositeRestrictionPolicy().IsEnabled());
        Assert.True(new CompositeRestrictionPolicy(new IRestrictionPolicy?[] { null, new Gate { Open = true } }).IsEnabled());
        var c = new CompositeRestrictionPolicy(new IRestrictionPolicy?[] { new Gate { Open = true } });
        c.AddPolicy(new Gate());
        Assert.False(c.IsEnabled());
    }

    [Fact]
    public void Timed_policy_follows_the_wall_clock_also_backwards()
    {
        // A delay of zero is still closed at the instant of creation, because the clock must be
        // past ValidSince and not just equal to it; one tick is enough.
        var zero = new TimedPolicy(0);
        Assert.False(zero.IsEnabled());
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(zero.IsEnabled());

        var gate = new TimedPolicy(15);
        _clock.Advance(TimeSpan.FromSeconds(15));
        Assert.False(gate.IsEnabled());
        // The gate compares the clock with a fixed instant and does not add up elapsed time. An
        // hour back plus 15.001 s leaves the clock 3584.999 s short of ValidSince, and the hour
        // forward puts it 15.001 s past.
        _clock.Advance(TimeSpan.FromHours(-1));
        _clock.Advance(TimeSpan.FromSeconds(15.001));
        Assert.False(gate.IsEnabled());
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.True(gate.IsEnabled());
    }

    [Fact]
    public void Network_policy_follows_reachability()
    {
        var p = new NetworkPolicy();
        Assert.True(p.IsEnabled());
        _f.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(p.IsEnabled());
        _f.Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(p.IsEnabled());
    }

    private sealed class Recorder : ITaskManager
    {
        public int Added;
        public event EventHandler<TaskCompleteEventArgs>? OnTaskCompleted { add { } remove { } }
        /// <summary>
        /// Refusing the task shows that Retry's answer depends on the retries left, not on what
        /// AddTask returns.
        /// </summary>
        public bool AddTask(ITask task) { Added++; return false; }
        public void Pause() { }
        public void Resume() { }
    }

    [Theory]
    [InlineData(3, 15f, new[] { 15, 30, 45 })]
    [InlineData(5, 15f, new[] { 15, 30, 45, 60, 75 })]
    [InlineData(0, 10f, new int[0])]
    public void Retry_grants_repeats_behind_linear_gates(int count, float step, int[] gates)
    {
        var task = new ProbeTask("t");
        var manager = new Recorder();
        var policy = new DefaultRetryPolicy(count, step);
        var start = _clock.Now;
        // The clock stands still here, so the gates share one starting point: retry n opens n *
        // step seconds later, 3 * 15 = 45 for the third. With a count of 0 the loop is skipped and
        // the first Retry already declines.
        foreach (var gate in gates)
        {
            Assert.True(policy.Retry(manager, task));   // true even though the manager refused the task
            var timed = (TimedPolicy)LastGate(task);
            Assert.Equal(start.AddSeconds(gate), timed.ValidSince);
        }
        Assert.False(policy.Retry(manager, task));
        Assert.Equal(gates.Length, manager.Added);
    }

    [Fact]
    public void Policies_given_their_own_clock_follow_it_and_not_the_runtime_s()
    {
        var own = new ManualWallClock(new DateTime(2030, 1, 1, 12, 0, 0));
        var gate = new TimedPolicy(10, own);
        _clock.Advance(TimeSpan.FromHours(5));
        Assert.False(gate.IsEnabled());
        own.Advance(TimeSpan.FromSeconds(10.5));
        Assert.True(gate.IsEnabled());

        var task = new ProbeTask("own");
        var retry = new DefaultRetryPolicy(2, 30, own);
        Assert.True(retry.Retry(new Recorder(), task));
        Assert.Equal(own.Now.AddSeconds(30), ((TimedPolicy)LastGate(task)).ValidSince);
        // Without a clock they take the runtime's.
        Assert.Equal(_clock.Now.AddSeconds(1), new TimedPolicy(1).ValidSince);
    }

    /// <summary>
    /// Retry adds its gate at the end of the task's composite policy, so the newest one is the last
    /// entry.
    /// </summary>
    private static IRestrictionPolicy LastGate(ProbeTask task) =>
        ((CompositeRestrictionPolicy)task.GetRestrictionPolicy()!).Policies[^1]!;
}
