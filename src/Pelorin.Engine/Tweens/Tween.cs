namespace Pelorin.Engine;

public enum LoopType
{
    /// <summary>Each loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
}

/// <summary>A value animated over time. Made by the factory methods here or the extension methods of
/// <see cref="TweenExtensions"/>; ticked by the runtime's <see cref="TweenRunner"/> once per frame after the
/// components' updates. Settings are fluent and must be made before the first tick.</summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onStart;
    private Action? _onUpdate;
    private float _position;
    private bool _started;
    private bool _fired;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    /// <summary>What the tween animates (a transform, a component, any object); kills by target match it.</summary>
    public object? Target { get; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of loops; −1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Runs on unscaled (real) frame time instead of game time.</summary>
    public bool IsUnscaled { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed => _position;
    public object? Id { get; private set; }
    internal Sequence? Parent { get; set; }
    internal TweenRunner? Runner { get; set; }

    /// <summary>Length of all loops after the delay (infinite when looping forever).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    // ---- fluent settings ------------------------------------------------------------------------------

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }
    /// <summary>Runs on unscaled time (keeps moving while the game is paused with time scale 0).</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    public Tween OnStart(Action callback) { _onStart += callback; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate += callback; return this; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its end value first and
    /// its completion callback runs (an endless tween jumps to the end of its current loop).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_started) Begin();
            ApplyEnd();
            IsComplete = true;
            if (!_fired)
            {
                _fired = true;
                Invoke(_onComplete, "OnComplete");
            }
        }
        IsKilled = true;
    }

    /// <summary>Jumps to the end as if time had run out (the completion callback runs).</summary>
    public void Complete() => Kill(true);

    // ---- stepping -------------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="delta"/> seconds; returns false once the tween is finished.</summary>
    internal bool Tick(float delta)
    {
        if (!IsActive) return false;
        if (TargetGone())
        {
            IsKilled = true;
            return false;
        }
        if (IsPaused) return true;
        Goto(_position + delta);
        return IsActive;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its beginning (delay included).</summary>
    internal void Goto(float time)
    {
        // Inside a sequence a finished tween may be placed again (loops, yoyo); alone it stays finished.
        if (IsKilled || (IsComplete && Parent == null)) return;
        _position = time;
        if (time < Delay)
        {
            if (_started) Evaluate(0f, 0); // a sequence ran back before this tween
            return;
        }
        if (!_started) Begin();
        IsComplete = false; // only a sequence places a finished tween again
        float local = time - Delay;
        if (Loops >= 0 && local >= Duration * Loops)
        {
            ApplyEnd();
            Invoke(_onUpdate, "OnUpdate");
            IsComplete = true;
            if (_fired) return;
            _fired = true;
            Invoke(_onComplete, "OnComplete");
            return;
        }
        float t;
        int loop;
        if (Duration <= 0f)
        {
            t = 1f;
            loop = 0;
        }
        else
        {
            loop = (int)(local / Duration);
            t = (local - loop * Duration) / Duration;
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Evaluate(t, loop);
        Invoke(_onUpdate, "OnUpdate");
    }

    private void Begin()
    {
        _started = true;
        Capture();
        Invoke(_onStart, "OnStart");
    }

    private void ApplyEnd()
    {
        bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Evaluate(backwards ? 0f : 1f, Math.Max(0, Loops - 1));
    }

    private void Evaluate(float t, int loop) => Apply(Easing.Evaluate(Ease, Math.Clamp(t, 0f, 1f)), t, loop);

    /// <summary>A looping sequence starts a new loop: completion callbacks may run again.</summary>
    internal void Rewind() => _fired = false;

    /// <summary>Reads start values; called once when the delay is over.</summary>
    protected virtual void Capture() { }

    /// <summary>Writes the value for eased progress <paramref name="eased"/> (raw progress <paramref name="raw"/>).</summary>
    protected abstract void Apply(float eased, float raw, int loop);

    private bool TargetGone() => Target switch
    {
        Transform tr => tr.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private static void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineConsole.Exception($"Tween {what}", e);
        }
    }

    // ---- factories on the current runtime -------------------------------------------------------------

    /// <summary>Animates any value through a getter and a setter, from its value when the tween begins.</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp,
        object? target = null) =>
        EngineRuntime.Current.Tweens.Add(new ValueTween<T>(target, getter, setter, end, duration, lerp));

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        To(getter, setter, end, duration, TweenLerp.Float, target);

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue, object? target = null)
    {
        var value = from;
        return To(() => value, v => { value = v; onValue(v); }, to, duration, TweenLerp.Float, target).StartFrom(from);
    }

    public static ValueTween<Color> Color(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        To(getter, setter, end, duration, TweenLerp.Color, target);

    /// <summary>A tween that does nothing for <paramref name="seconds"/> and then completes (a timer).</summary>
    public static Tween Delayed(float seconds, Action callback, object? target = null) =>
        EngineRuntime.Current.Tweens.Add(new IntervalTween(target, seconds)).OnComplete(callback);

    public static Sequence Sequence(object? target = null) => EngineRuntime.Current.Tweens.Add(new Sequence(target));

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => EngineRuntime.Current.Tweens.Kill(target, complete);

    public static int KillAll(bool complete = false) => EngineRuntime.Current.Tweens.KillAll(complete);

    public static bool IsTweening(object target) => EngineRuntime.Current.Tweens.IsTweening(target);
}

/// <summary>Tweens any value type with a lerp function.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    internal ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        End = end;
    }

    public T Start { get; private set; } = default!;
    public T End { get; }

    /// <summary>Starts from <paramref name="from"/> instead of the value read when the tween begins; the value
    /// is set at once.</summary>
    public ValueTween<T> StartFrom(T from)
    {
        Start = from;
        _hasFrom = true;
        _setter(from);
        return this;
    }

    protected override void Capture()
    {
        if (!_hasFrom) Start = _getter();
    }

    protected override void Apply(float eased, float raw, int loop) => _setter(_lerp(Start, End, eased));
}

/// <summary>Does nothing for its duration (intervals and timers).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(object? target, float duration) : base(target, duration) { }
    protected override void Apply(float eased, float raw, int loop) { }
}

/// <summary>Unclamped interpolations for tweened types (eases such as OutBack overshoot).</summary>
public static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector3, System.Numerics.Vector3, float, System.Numerics.Vector3> Vector3 =
        static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Vector2, System.Numerics.Vector2, float, System.Numerics.Vector2> Vector2 =
        static (a, b, t) => a + (b - a) * t;
    public static readonly Func<System.Numerics.Quaternion, System.Numerics.Quaternion, float, System.Numerics.Quaternion> Quaternion =
        static (a, b, t) => System.Numerics.Quaternion.Slerp(a, b, t);
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Engine.Color.LerpUnclamped(a, b, t);
}
