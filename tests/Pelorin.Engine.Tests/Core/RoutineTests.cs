/*
 * Checks when routines advance, what they can wait for, and how they end. Make gives a world that
 * has already run one frame and a Host component to own the routines. Steps logs the frame number
 * at each step, so expected entries such as "step1@2" fix the exact frame of a resume. Holding
 * logs from a finally block, which shows when a stopped routine's iterator is released. Frames
 * advance by hand, so an entry present before a Frames call was written by StartRoutine itself.
 */
using System.Collections;
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

public class RoutineTests
{
    public class Host : Component { }

    /// <summary>
    /// The frame run here makes FrameCount 1, which is why logs begin with "step0@1". The caller
    /// owns the returned world and has to dispose it.
    /// </summary>
    private static (HeadlessWorld e, Host h) Make()
    {
        var e = new HeadlessWorld();
        var h = e.Make("host").AddComponent<Host>();
        e.Frames(1);
        return (e, h);
    }

    /// <summary>
    /// Logs before each wait and once after the last, so n waits give n + 1 entries. A log one
    /// entry long means the routine is still held at its first wait.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (int i = 0; i < waits.Length; i++)
        {
            log.Add("step" + i + "@" + EngineRuntime.Current.Clock.FrameCount);
            yield return waits[i];
        }
        log.Add("end@" + EngineRuntime.Current.Clock.FrameCount);
    }

    [Fact]
    public void First_step_runs_at_once_then_one_step_per_frame()
    {
        var (e, h) = Make();
        using var _ = e;
        var log = new List<string>();
        h.StartRoutine(Steps(log, null, null));
        Assert.Equal(new[] { "step0@1" }, log);
        e.Frames(2);
        Assert.Equal(new[] { "step0@1", "step1@2", "end@3" }, log);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (e, h) = Make();
        using var _ = e;
        // At half speed, 61 frames are enough for one real second but give the game about half of
        // one; the 60 frames after that bring the game wait to its end.
        e.Runtime.Clock.TimeScale = 0.5f;
        var game = new List<string>();
        var real = new List<string>();
        h.StartRoutine(Steps(game, new WaitForSeconds(1f)));
        h.StartRoutine(Steps(real, new WaitForSecondsRealtime(1f)));
        e.Frames(61);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        e.Frames(60);
        Assert.Equal(2, game.Count);

        // With time stopped even a wait of 0.01 s does not end, however many frames pass.
        e.Runtime.Clock.TimeScale = 0f;
        var frozen = new List<string>();
        h.StartRoutine(Steps(frozen, new WaitForSeconds(0.01f)));
        e.Frames(30);
        Assert.Single(frozen);
    }

    [Fact]
    public void End_of_frame_async_operation_and_nested_routines()
    {
        var (e, h) = Make();
        using var _ = e;
        var log = new List<string>();
        var op = new AsyncOperation();
        // Started in frame 1 with three one-frame waits, the inner routine ends in frame 4, before
        // op is completed in frame 5.
        var inner = h.StartRoutine(Steps(new List<string>(), null, null, null))!;
        h.StartRoutine(Steps(log, WaitForEndOfFrame.Instance, op, inner, new WaitUntil(() => e.Runtime.Clock.FrameCount >= 10)));
        e.Frames(1);
        Assert.Equal(2, log.Count); // resumed at the end of the same frame, now waiting on op
        e.Frames(3);
        Assert.Equal(2, log.Count);
        Assert.True(inner.IsDone);
        // In the next frame the routine passes op, logs step2, finds inner already done and logs
        // step3 as well, which makes four entries. It is then held until FrameCount reaches 10.
        op.Complete();
        e.Frames(1);
        Assert.Equal(4, log.Count); // the finished inner routine does not hold it back a frame
        e.Frames(10);
        Assert.Equal("end@10", log[^1]);
    }

    [Fact]
    public void Stop_by_handle_by_name_all_and_by_disabling_or_destroying_the_owner()
    {
        var (e, h) = Make();
        using var _ = e;
        Routine Forever(string name) => h.StartRoutine(Loop(), name)!;
        static IEnumerator Loop() { while (true) yield return null; }

        var a = Forever("a");
        var b = Forever("b");
        var b2 = Forever("b");
        h.StopRoutine(a);
        // Two routines carry the name "b", and stopping by name ends both.
        h.StopRoutine("b");
        Assert.True(a.IsDone && b.IsDone && b2.IsDone);

        var c = Forever("c");
        h.Enabled = false;
        Assert.True(c.IsDone);
        h.Enabled = true;
        // A disabled component starts nothing and gets null back instead of a handle.
        Assert.Null(new SceneObject(e.Runtime, "off") { }.AddComponent<Host>().Let(x => { x.Enabled = false; return x.StartRoutine(Loop()); }));

        var d = Forever("d");
        SceneObject.Destroy(h.SceneObject);
        e.Frames(1);
        Assert.True(d.IsDone);
        // Stopped routines must also leave the runtime's list, not just be marked as done.
        Assert.Equal(0, e.Runtime.Routines.Count);
    }

    [Fact]
    public void A_throwing_routine_ends_with_an_error_line()
    {
        var (e, h) = Make();
        using var _ = e;
        using var cap = new ConsoleCapture();
        // The exception comes in the second step, so it is raised while a frame runs and not
        // inside StartRoutine.
        static IEnumerator Bad() { yield return null; throw new InvalidDataException("bad step"); }
        var r = h.StartRoutine(Bad())!;
        e.Frames(1);
        Assert.True(r.IsDone);
        Assert.Contains(cap.Errors, l => l.Contains("bad step"));
    }
    /// <summary>
    /// Loops without end, so "released" can be logged only when the iterator is disposed or throws.
    /// The inner factory and the atFirstStep action both run during the first step, which lets a
    /// test stop the routine from inside itself.
    /// </summary>
    private static IEnumerator Holding(List<string> log, string name, Func<IEnumerator?>? inner = null, Action? atFirstStep = null)
    {
        try
        {
            log.Add(name + " step");
            atFirstStep?.Invoke();
            if (inner?.Invoke() is { } nested) yield return nested;
            while (true) yield return null;
        }
        finally
        {
            log.Add(name + " released");
        }
    }

    [Fact]
    public void Stopped_routines_release_what_they_hold_nested_ones_included()
    {
        var (e, h) = Make();
        using var _ = e;
        var log = new List<string>();

        // Stopped from outside: the nested iterator and then its parent run their finally blocks.
        var outer = h.StartRoutine(Holding(log, "outer", () => Holding(log, "inner")));
        e.Frames(1);
        outer!.Stop();
        Assert.Equal(new[] { "outer step", "inner step", "inner released", "outer released" }, log);

        // Stopped from inside its own step: released once that step has returned, not in the middle of it.
        log.Clear();
        // The first step runs within StartRoutine, so the stop, the rest of the step and the
        // release are all logged before it returns.
        h.StartRoutine(Holding(log, "self", atFirstStep: () =>
        {
            h.StopRoutine("self");
            log.Add("after stop");
        }), "self");
        Assert.Equal(new[] { "self step", "after stop", "self released" }, log);

        // Stopped with its owner.
        log.Clear();
        h.StartRoutine(Holding(log, "owned"));
        // Deactivating the object releases the routine at once, with no frame needed.
        h.SceneObject.SetActive(false);
        Assert.Equal(new[] { "owned step", "owned released" }, log);
    }
}

/// <summary>
/// Passes a value to a function and returns the result, so that a new component can be set up and
/// used within one expression.
/// </summary>
internal static class LetExtension
{
    public static TR Let<T, TR>(this T value, Func<T, TR> f) => f(value);
}
