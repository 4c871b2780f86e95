using System.Collections;

namespace Pelorin.Engine;

/// <summary>A stepped routine: an iterator that the runtime resumes when what it yielded is satisfied.
/// Yield null for the next frame, <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/> (game time),
/// <see cref="WaitForSecondsRealtime"/>, an <see cref="IAsyncOperation"/>, another <see cref="Routine"/>,
/// a nested iterator (run in place), or a <see cref="WaitCondition"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Wait;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal object? WaitObject;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _body = body;
        _stack.Push(body);
    }

    private readonly IEnumerator _body;

    /// <summary>The routine's name (else its body's method) and its owner's kind.</summary>
    public override string ToString() => $"{Name ?? _body.GetType().Name} of {Owner.GetType().Name}";

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; private set; }

    /// <summary>Raised once when the routine ends, by finishing, being stopped or throwing.</summary>
    public event Action<Routine>? Finished;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        // A stopped routine's iterators are disposed, so their finally blocks release what they hold; one
        // stopped from inside its own step is disposed once that step has returned.
        if (_stepping) _disposePending = true;
        else DisposeStack();
        Owner.Routines?.Remove(this);
        Finished?.Invoke(this);
    }

    private bool _stepping;
    private bool _disposePending;

    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable d) continue;
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Routine {Name} of {Owner} threw while stopping", e);
            }
        }
    }

    /// <summary>Runs steps until the routine yields something to wait for, or ends.</summary>
    internal void Step(Clock clock, bool atEndOfFrame)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineConsole.Exception($"Routine {Name ?? top.GetType().Name} of {Owner} threw", e);
                _stepping = false;
                _disposePending = false;
                Finish();
                return;
            }
            finally
            {
                _stepping = false;
            }

            if (IsDone)
            {
                // Stopped from inside.
                if (_disposePending)
                {
                    _disposePending = false;
                    DisposeStack();
                }
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            var y = top.Current;
            switch (y)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    // Yielding end-of-frame from the end-of-frame pass waits for the next frame's end.
                    Wait = WaitKind.EndOfFrame;
                    ResumeFrame = atEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                    return;
                case WaitForSeconds s:
                    Wait = WaitKind.GameSeconds;
                    ResumeTime = clock.Time + s.Seconds;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime r:
                    Wait = WaitKind.RealSeconds;
                    ResumeTime = clock.RealtimeSinceStartup + r.Seconds;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    Wait = WaitKind.Routine;
                    WaitObject = other;
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) { Wait = WaitKind.NextFrame; ResumeFrame = clock.FrameCount + 1; return; }
                    Wait = WaitKind.Async;
                    WaitObject = op;
                    return;
                case WaitCondition cond:
                    Wait = WaitKind.Condition;
                    WaitObject = cond;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other value counts as a one-frame wait.
                    Wait = WaitKind.NextFrame;
                    ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
        Finish();
    }

    internal bool IsDue(Clock clock)
    {
        switch (Wait)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount >= ResumeFrame;
            case WaitKind.GameSeconds:
                return clock.FrameCount >= ResumeFrame && clock.Time >= ResumeTime;
            case WaitKind.RealSeconds:
                return clock.FrameCount >= ResumeFrame && clock.RealtimeSinceStartup >= ResumeTime;
            case WaitKind.Routine:
                return ((Routine)WaitObject!).IsDone;
            case WaitKind.Async:
                return ((IAsyncOperation)WaitObject!).IsDone;
            case WaitKind.Condition:
                return clock.FrameCount >= ResumeFrame && !((WaitCondition)WaitObject!).KeepWaiting;
            default:
                return false;
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
    Routine,
    Async,
    Condition,
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after this many seconds of scaled game time (never while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A custom wait, polled once per frame until <see cref="KeepWaiting"/> is false.</summary>
public abstract class WaitCondition
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : WaitCondition
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : WaitCondition
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>An operation a routine can wait on (a scene load, a web request, a file read).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>A simple completable operation.</summary>
public class AsyncOperation : IAsyncOperation
{
    private volatile bool _done;
    private float _progress;

    public bool IsDone => _done;
    public float Progress => _done ? 1f : _progress;

    /// <summary>Raised on completion (on the thread that completes it).</summary>
    public event Action<AsyncOperation>? Completed;

    public void SetProgress(float p) => _progress = Math.Clamp(p, 0f, 1f);

    public void Complete()
    {
        if (_done) return;
        _done = true;
        Completed?.Invoke(this);
    }

    /// <summary>Marks the operation done without raising <see cref="Completed"/> (raised later, elsewhere).</summary>
    protected void CompleteSilently() => _done = true;

    protected void RaiseCompleted() => Completed?.Invoke(this);
}
