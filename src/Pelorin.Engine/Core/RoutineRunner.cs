using System.Collections;

namespace Pelorin.Engine;

/// <summary>Schedules every routine of a runtime against its clock.</summary>
public sealed class RoutineRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pass = new();

    internal RoutineRunner(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    /// <summary>Drives <paramref name="routine"/> to its end on the calling thread, outside any frame (a blocking
    /// load): waits on asynchronous operations by spinning, runs nested routines in place and passes over every
    /// other wait at once. A web request still running once <paramref name="limit"/> has passed since the start
    /// is aborted (once), so the caller is never held longer. An engine routine cannot be waited for here. What goes
    /// wrong is said through <paramref name="report"/>, else as an error line.</summary>
    public static void RunInPlace(IEnumerator routine, TimeSpan limit, Action<string>? report = null)
    {
        report ??= EngineConsole.Error;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IAsyncOperation op:
                    var spin = new SpinWait();
                    while (!op.IsDone)
                    {
                        if (watch.Elapsed > limit && op is WebRequest web)
                        {
                            report($"Giving up {web} after {limit.TotalSeconds:0} s of waiting in place");
                            web.Abort();
                            limit = TimeSpan.MaxValue;
                        }
                        spin.SpinOnce(sleep1Threshold: 20);
                    }
                    break;
                case IEnumerator nested:
                    stack.Push(nested);
                    break;
                case Routine r when !r.IsDone:
                    report("A routine run in place cannot wait for an engine routine; passing over it");
                    break;
            }
        }
    }

    /// <summary>
    /// The first step runs here, before the caller gets the routine, so a short body may already be
    /// done on return. It is listed first, so that Finish can take it out of the owner's list.
    /// </summary>
    internal Routine? Start(Component owner, IEnumerator body, string? name)
    {
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled)
        {
            EngineConsole.Error($"Routine {name ?? body.GetType().Name} cannot start: {owner} is not active.");
            return null;
        }
        var r = new Routine(owner, body, name);
        (owner.Routines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        r.Step(_runtime.Clock, _runtime.Phase == FramePhase.EndOfFrame);
        return r;
    }

    /// <summary>
    /// The cast selects the overload above; without it this method would call itself without end.
    /// </summary>
    internal Routine? Start(Component owner, IEnumerator<object?> body, string? name) =>
        Start(owner, (IEnumerator)body, name);

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    internal void RunDue()
    {
        var clock = _runtime.Clock;
        _pass.Clear();
        _pass.AddRange(_routines);
        for (int i = 0; i < _pass.Count; i++)
        {
            var r = _pass[i];
            if (r.IsDone || r.Wait == WaitKind.EndOfFrame) continue;
            if (!r.IsDue(clock)) continue;
            long mark = _runtime.AllocationMark();
            r.Step(clock, false);
            _runtime.ReportAllocation("routine", r, mark);
        }
        _pass.Clear();
        Compact();
    }

    internal void RunEndOfFrame()
    {
        var clock = _runtime.Clock;
        _pass.Clear();
        _pass.AddRange(_routines);
        for (int i = 0; i < _pass.Count; i++)
        {
            var r = _pass[i];
            // A routine that yields end-of-frame during this pass in frame 10 gets ResumeFrame 11,
            // so it waits for the next frame.
            if (r.IsDone || r.Wait != WaitKind.EndOfFrame || clock.FrameCount < r.ResumeFrame) continue;
            long mark = _runtime.AllocationMark();
            r.Step(clock, true);
            _runtime.ReportAllocation("end-of-frame routine", r, mark);
        }
        _pass.Clear();
        Compact();
    }

    /// <summary>
    /// Going backwards keeps the indices still to be visited valid after a removal.
    /// </summary>
    private void Compact()
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].IsDone) _routines.RemoveAt(i);
    }
}
