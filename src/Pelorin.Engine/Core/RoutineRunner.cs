/*
 * Starts routines and resumes them in two passes, RunDue for ordinary waits and RunEndOfFrame for
 * end-of-frame waits. Each pass copies the routine list into a shared buffer, steps the entries
 * that are due and then drops the finished ones. Routines started during a pass therefore join the
 * list without disturbing the loop.
 */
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
