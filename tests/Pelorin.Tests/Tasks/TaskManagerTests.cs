/*
 * Drives a live task manager frame by frame and checks the order, pausing, gating, chaining and
 * retrying of its tasks. Probes made here add themselves to _started each time they start, while
 * the constructor's handler collects what the manager reports in _completed; the tests compare
 * these two lists with the manager's waiting and running counts. A probe runs until its test sets
 * Finish or Immediate, and the manager notices only when Frames steps the host.
 */
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Tasks;

public sealed class TaskManagerTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly List<ProbeTask> _started = new();
    private readonly List<ITask> _completed = new();

    public TaskManagerTests() => _f.Manager!.OnTaskCompleted += (_, e) => _completed.Add(e.Task);

    public void Dispose() => _f.Dispose();

    private TaskManager M => _f.Manager!;
    private ProbeTask Probe(string? key, Priority p = Priority.Normal) => new(key, p, _started);
    private void Frames(int n) => _f.Host.Step(n);

    [Fact]
    public void Highest_priority_first_then_order_of_addition()
    {
        // Pausing first lets all four tasks queue before any is chosen. Otherwise the first three
        // would start as they were added, whatever their priority.
        M.Pause();
        var tasks = new[] { Probe("n1"), Probe("x", Priority.ExtraHight), Probe("n2"), Probe("h", Priority.Hight) };
        foreach (var t in tasks) Assert.True(M.AddTask(t));
        Assert.Empty(_started);
        M.Resume();
        // Three tasks run at once, so the two raised priorities go first and n1 takes the last
        // place; n2 has the same priority as n1 but was added later, so it waits.
        Assert.Equal(new[] { "x", "h", "n1" }, _started.Select(t => t.GetKey()));
        Assert.Equal(new[] { "n2" }, M.GetWaitingTasks().Select(t => t.GetKey()));

        // Ending one task frees its place, and the manager fills it from the queue without a
        // further call.
        tasks[1].Finish = true;
        Frames(2);
        Assert.Equal("n2", _started.Last().GetKey());
        Assert.Same(tasks[1], Assert.Single(_completed));
    }

    [Fact]
    public void Tasks_start_as_they_are_added_while_executors_are_idle()
    {
        var a = Probe("a");
        M.AddTask(a);
        Assert.Equal(1, a.Starts);
        Assert.Equal(1, M.RunningCount);
    }

    [Fact]
    public void Duplicate_keys_are_refused_only_while_waiting()
    {
        M.Pause();
        Assert.True(M.AddTask(Probe("same")));
        Assert.False(M.AddTask(Probe("same")));
        Assert.True(M.AddTask(Probe(null)));
        Assert.True(M.AddTask(Probe(null)));
        // One keyed task and two without a key: a null key is not compared, so keyless tasks do
        // not count as duplicates of each other.
        Assert.Equal(3, M.WaitingCount);
        Assert.True(_f.Lines.Has("Task with key same already exist"));
        M.Resume();
        Assert.True(M.AddTask(Probe("same")));   // its twin is running now
        Assert.False(M.AddTask(null!));
    }

    [Fact]
    public void Pause_cancels_running_tasks_and_resume_runs_them_again_from_the_start()
    {
        var tasks = new[] { Probe("a"), Probe("b"), Probe("c") };
        foreach (var t in tasks) M.AddTask(t);
        Assert.Equal(3, M.RunningCount);

        // Pause ends the three runs as Cancelled and puts the tasks back in the queue. They are
        // not reported as completed, since they will run again.
        M.Pause();
        Frames(2);
        Assert.Equal(0, M.RunningCount);
        Assert.Equal(3, M.WaitingCount);
        Assert.Empty(_completed);
        Assert.All(tasks, t => Assert.Equal(Result.Cancelled, t.GetResult()));

        // 400 frames reach beyond the 5-second check, which must not start anything while the
        // manager is paused.
        Frames(400);
        Assert.All(tasks, t => Assert.Equal(1, t.Starts));
        M.Resume();
        Assert.All(tasks, t => Assert.Equal(2, t.Starts));
        // The second run clears the Cancelled result of the first; without that a resumed task
        // would look finished at once.
        Assert.All(tasks, t => Assert.False(t.IsDone()));
        foreach (var t in tasks) t.Finish = true;
        Frames(3);
        Assert.Equal(3, _completed.Count);
        Assert.All(tasks, t => Assert.Equal(Result.Success, t.GetResult()));
    }

    [Fact]
    public void A_closed_gate_holds_a_task_until_a_later_check()
    {
        var gate = new Gate();
        // The held task has the higher priority, yet low starts: a closed gate makes the manager
        // pass over a task and does not block those behind it.
        var held = (ProbeTask)Probe("held", Priority.ExtraHight).WithRestrictionPolicy(gate);
        var low = Probe("low", Priority.Low);
        M.AddTask(held);
        M.AddTask(low);
        Assert.Equal(new[] { "low" }, _started.Select(t => t.GetKey()));

        gate.Open = true;
        // Opening a gate does not notify the manager. These 290 frames end just short of the next
        // check, and the 20 after them cross it.
        Frames(290);
        Assert.Equal(0, held.Starts);
        Frames(20);  // the 5-second check
        Assert.Equal(1, held.Starts);
    }

    [Fact]
    public void Chains_queue_their_follow_ups_and_report_the_wrapped_task()
    {
        var ok = Probe("ok");
        var bad = Probe("bad");
        bad.Outcome = Result.Failed;
        var afterOk = Probe("after-ok");
        var afterBad = Probe("after-bad");
        // This probe sits in the branch not taken of both chains: the failure side of the first
        // and the success side of the second.
        var unused = Probe("unused");
        M.AddTask(new SequentialTask(ok, afterOk, unused));
        M.AddTask(new SequentialTask(bad, unused, afterBad));
        ok.Finish = bad.Finish = true;
        Frames(2);
        // The list holds the inner tasks and not the SequentialTask wrappers, so listeners can
        // compare against the task they made.
        Assert.Equal(new ITask[] { ok, bad }, _completed);
        Assert.Contains(afterOk, _started);
        Assert.Contains(afterBad, _started);
        Assert.DoesNotContain(unused, _started);
        Assert.True(_f.Lines.Has("Task SK:ok is sequential"));
    }

    [Fact]
    public void Wrapper_has_its_own_priority_key_and_follows_its_wrapped_restrictions()
    {
        var inner = Probe("inner", Priority.ExtraHight);
        var wrapper = new SequentialTask(inner);
        Assert.Equal(Priority.Normal, wrapper.GetPriority());
        Assert.Equal("SK:inner", wrapper.GetKey());
        // A wrapped task without a key still gives its wrapper a key, the bare prefix. Two such
        // wrappers therefore share one key.
        Assert.Equal("SK:", new SequentialTask(Probe(null)).GetKey());

        var gate = new Gate();
        inner.AddRestrictionPolicy(gate);     // added after wrapping
        // The wrapper sees a gate added to the inner task after wrapping, so it must not rely on
        // the restrictions that existed at construction.
        Assert.False(wrapper.GetRestrictionPolicy()!.IsEnabled());
        gate.Open = true;
        Assert.True(wrapper.GetRestrictionPolicy()!.IsEnabled());
    }

    [Fact]
    public void Pausing_a_chain_re_queues_it_instead_of_running_its_failure_follow_up()
    {
        var inner = Probe("inner");
        var onFail = Probe("fallback");
        M.AddTask(new SequentialTask(inner, null, onFail));
        // The pause cancels the inner task, and a chain must not take that for a failure, or the
        // fallback would run although the work is only postponed.
        M.Pause();
        Frames(2);
        Assert.DoesNotContain(onFail, _started);
        Assert.Equal(new[] { "SK:inner" }, M.GetWaitingTasks().Select(t => t.GetKey()));
        M.Resume();
        Assert.Equal(2, inner.Starts);
    }

    [Fact]
    public void Failed_task_is_retried_behind_growing_gates_and_reported_once_declined()
    {
        var clock = new ManualWallClock(new DateTime(2026, 5, 1, 12, 0, 0));
        _f.Runtime.Clock.Wall = clock;
        var task = Probe("flaky");
        // Immediate makes each run end in its first step, so each start is one failed attempt.
        task.Immediate = true;
        task.Outcome = Result.Failed;
        var fallback = Probe("fallback");
        M.AddTask(new SequentialTask(task.WithRetryPolicy(new DefaultRetryPolicy(3, 15)), null, fallback));
        Frames(2);
        Assert.Equal(1, task.Starts);

        // Each wait counts from the failure before it, as the wall clock stands still while frames
        // run. After exactly 15 s the gate is still closed; the extra millisecond opens it, the
        // task fails again and the next gate is set 30 s ahead.
        foreach (var gate in new[] { 15, 30, 45 })
        {
            clock.Advance(TimeSpan.FromSeconds(gate));
            Frames(320);
            Assert.Empty(_completed);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Frames(320);   // picked up by the 5-second check
        }
        // One first run plus three retries. Only the fourth failure, which the policy declines, is
        // reported and lets the fallback start.
        Assert.Equal(4, task.Starts);
        Assert.Same(task, Assert.Single(_completed));
        Assert.Contains(fallback, _started);
    }

    [Fact]
    public void A_task_whose_routine_throws_is_finished_as_failed()
    {
        M.AddTask(new ThrowingTask());
        Frames(3);
        Assert.Equal(Result.Failed, Assert.Single(_completed).GetResult());
        Assert.Equal(0, M.RunningCount);
    }

    private sealed class ThrowingTask : BaseTask
    {
        public override System.Collections.IEnumerator Start()
        {
            // Start is not an iterator itself, so BeginRun runs at the call, while the exception
            // comes later, when the manager steps Body for the second time.
            BeginRun();
            return Body();
        }

        private System.Collections.IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Only_one_manager_and_it_survives_scene_changes()
    {
        Assert.Same(M, TaskManager.GetInstance());
        // A second component does not replace the first as the instance, and it turns down a null
        // task with false instead of throwing.
        var second = new SceneObject(_f.Runtime, "other").AddComponent<TaskManager>();
        Assert.Same(M, TaskManager.GetInstance());
        Assert.False(second.AddTask(null!));
        _f.Runtime.Scenes.Register("Empty", _ => { });
        _f.Runtime.Scenes.Load("Empty");
        Frames(2);
        Assert.False(M.IsDestroyed);
        Assert.Same(M, TaskManager.GetInstance());
    }
}
