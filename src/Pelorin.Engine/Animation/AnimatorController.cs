namespace Pelorin.Engine;

public enum AnimatorParameterType
{
    Float,
    Bool,
    Trigger,
}

public enum ConditionMode
{
    /// <summary>The trigger is set (it is consumed when the transition fires).</summary>
    Trigger,
    If,
    IfNot,
    Greater,
    Less,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A move from one state to another: when all conditions hold and, with <see cref="ExitTime"/>,
/// once the source state has played that far (normalised).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time of the source state from which the transition may fire; null: any time.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition When(string trigger) { Conditions.Add(new AnimatorCondition(trigger, ConditionMode.Trigger)); return this; }
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
    public AnimatorTransition AtExit(float normalizedTime = 1f) { ExitTime = normalizedTime; return this; }
}

/// <summary>A state of a layer: a clip played at a speed (optionally multiplied by a float parameter).</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    /// <summary>The clip; null is an empty state that poses nothing.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    public AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public float Weight { get; set; } = 1f;
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions that may fire from whatever state plays (checked first).</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state the layer starts in (and returns to when the animator is reset); the first added by default.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Layer {Name} already has a state {name}.", nameof(name));
        var s = new AnimatorState(name, clip);
        States.Add(s);
        _byName[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? Find(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>The authored part of an animator: parameters with defaults and layers of states and transitions.
/// One controller may be shared by many animators; each keeps its own playback state.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType type, float value)> _parameters = new(StringComparer.Ordinal);

    public List<AnimatorLayer> Layers { get; } = new();
    public IReadOnlyDictionary<string, (AnimatorParameterType type, float value)> Parameters => _parameters;

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) { _parameters[name] = (AnimatorParameterType.Float, defaultValue); return this; }
    public AnimatorController AddBool(string name, bool defaultValue = false) { _parameters[name] = (AnimatorParameterType.Bool, defaultValue ? 1f : 0f); return this; }
    public AnimatorController AddTrigger(string name) { _parameters[name] = (AnimatorParameterType.Trigger, 0f); return this; }
}
