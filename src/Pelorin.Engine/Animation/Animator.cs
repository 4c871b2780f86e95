namespace Pelorin.Engine;

/// <summary>What a layer plays now.</summary>
public readonly record struct AnimatorStateInfo(string Name, string ClipName, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>Plays an <see cref="AnimatorController"/> on its object: per layer one current state whose clip is
/// sampled each frame after the components' updates (so triggers set in an update act in the same frame);
/// transitions fire on triggers, parameters and exit times. Deactivating the object resets the animator to its
/// default states and parameters, unless <see cref="KeepStateOnDisable"/> is set.</summary>
public sealed class Animator : Component
{
    public const string TAG = nameof(Animator);

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private LayerState[] _layers = Array.Empty<LayerState>();
    private AnimatorController? _controller;

    private struct LayerState
    {
        public AnimatorState? State;
        public float Time; // normalised
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            ResetToDefault();
        }
    }

    /// <summary>Playback speed of every layer.</summary>
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public bool KeepStateOnDisable { get; set; }
    /// <summary>While set the animator neither advances nor poses (recorded-playback mode).</summary>
    public bool IsInPlayback { get; private set; }
    public int LayerCount => _layers.Length;

    /// <summary>Raised with the layer index and state name whenever a layer enters a state.</summary>
    public event Action<int, string>? StateEntered;

    public void StartPlayback() => IsInPlayback = true;
    public void StopPlayback() => IsInPlayback = false;

    // ---- parameters ---------------------------------------------------------------------------------

    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        if (Check(name, AnimatorParameterType.Float)) _values[name] = value;
    }

    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorParameterType.Bool)) _values[name] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => _values.GetValueOrDefault(name) > 0.5f;

    private bool Check(string name, AnimatorParameterType type)
    {
        if (_controller != null && _controller.Parameters.TryGetValue(name, out var p) && p.type == type) return true;
        if (_warned.Add(name)) EngineConsole.Warning($"{TAG}: {SceneObject.Name} has no {type} parameter '{name}'.");
        return false;
    }

    // ---- states -------------------------------------------------------------------------------------

    /// <summary>Switches <paramref name="layer"/> (−1: the first layer that has the state) to <paramref name="stateName"/>
    /// at once. Without <paramref name="normalizedTime"/> a new state starts at 0 and the current state keeps its time.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (_controller == null) return false;
        int found = -1;
        AnimatorState? state = null;
        if (layer >= 0)
        {
            if (layer < _layers.Length && (state = _controller.Layers[layer].Find(stateName)) != null) found = layer;
        }
        else
        {
            for (int i = 0; i < _layers.Length && found < 0; i++)
                if ((state = _controller.Layers[i].Find(stateName)) != null) found = i;
        }
        if (found < 0 || state == null)
        {
            EngineConsole.Warning($"{TAG}: {SceneObject.Name} has no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}." : "."));
            return false;
        }
        ref var ls = ref _layers[found];
        float time = float.IsNegativeInfinity(normalizedTime) ? (ls.State == state ? ls.Time : 0f) : normalizedTime;
        Enter(found, state, time);
        return true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length || _layers[layer].State == null) return new AnimatorStateInfo("", "", 0f, 0f, false);
        var s = _layers[layer].State!;
        return new AnimatorStateInfo(s.Name, s.Clip?.Name ?? "", _layers[layer].Time, s.Clip?.Length ?? 0f, s.Clip?.Loop ?? false);
    }

    /// <summary>The name of the clip playing on <paramref name="layer"/> ("" when none).</summary>
    public string GetCurrentClipName(int layer) => GetCurrentAnimatorStateInfo(layer).ClipName;

    /// <summary>Back to the default states at time 0 and the parameters' defaults; triggers cleared.</summary>
    public void ResetToDefault()
    {
        _values.Clear();
        _triggers.Clear();
        if (_controller == null)
        {
            _layers = Array.Empty<LayerState>();
            return;
        }
        foreach (var (name, p) in _controller.Parameters)
            if (p.type != AnimatorParameterType.Trigger) _values[name] = p.value;
        if (_layers.Length != _controller.Layers.Count) _layers = new LayerState[_controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _controller.Layers[i];
            _layers[i] = new LayerState { State = l.DefaultState != null ? l.Find(l.DefaultState) : null, Time = 0f };
        }
    }

    // ---- stepping -----------------------------------------------------------------------------------

    protected override void OnDisable()
    {
        if (!KeepStateOnDisable) ResetToDefault();
    }

    protected override void LateUpdate()
    {
        var clock = SceneObject.Runtime.Clock;
        Advance(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/>, fires at most one transition per layer
    /// and poses the object. The runtime calls it each frame.</summary>
    public void Advance(float deltaSeconds)
    {
        if (_controller == null || IsInPlayback) return;
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _controller.Layers[i];
            ref var ls = ref _layers[i];
            var state = ls.State;
            if (state == null) continue;
            if (state.Clip != null)
            {
                float speed = Speed * state.Speed * (state.SpeedParameter != null ? GetFloat(state.SpeedParameter) : 1f);
                float before = ls.Time;
                ls.Time += deltaSeconds * speed / state.Clip.Length;
                TryTransitions(i, layer, state, before);
            }
            else
            {
                TryTransitions(i, layer, state, ls.Time);
            }
            var now = _layers[i];
            now.State?.Clip?.Sample(Transform, now.Time, layer.Weight);
        }
    }

    private bool TryTransitions(int index, AnimatorLayer layer, AnimatorState state, float before)
    {
        for (int t = 0; t < layer.AnyStateTransitions.Count; t++)
        {
            var tr = layer.AnyStateTransitions[t];
            if (!tr.CanTransitionToSelf && tr.Destination == state.Name) continue;
            if (Fire(index, layer, tr, before)) return true;
        }
        for (int t = 0; t < state.Transitions.Count; t++)
            if (Fire(index, layer, state.Transitions[t], before)) return true;
        return false;
    }

    private bool Fire(int index, AnimatorLayer layer, AnimatorTransition tr, float before)
    {
        ref var ls = ref _layers[index];
        if (tr.ExitTime is float exit)
        {
            // A looping state reaches its exit time once per loop; others once and for all.
            bool reached = ls.State?.Clip?.Loop == true
                ? MathF.Floor(ls.Time - exit) > MathF.Floor(before - exit)
                : ls.Time >= exit;
            if (!reached) return false;
        }
        if (tr.ExitTime == null && tr.Conditions.Count == 0) return false;
        for (int c = 0; c < tr.Conditions.Count; c++)
            if (!Holds(tr.Conditions[c])) return false;
        var dest = layer.Find(tr.Destination);
        if (dest == null)
        {
            if (_warned.Add(tr.Destination)) EngineConsole.Warning($"{TAG}: transition to a missing state '{tr.Destination}'.");
            return false;
        }
        for (int c = 0; c < tr.Conditions.Count; c++)
            if (tr.Conditions[c].Mode == ConditionMode.Trigger) _triggers.Remove(tr.Conditions[c].Parameter);
        // A state left at its exit time shows its last pose first, so short clips are never cut short.
        if (tr.ExitTime != null) ls.State?.Clip?.Sample(Transform, ls.Time, layer.Weight);
        Enter(index, dest, tr.Offset);
        return true;
    }

    private bool Holds(AnimatorCondition c) => c.Mode switch
    {
        ConditionMode.Trigger => _triggers.Contains(c.Parameter),
        ConditionMode.If => GetFloat(c.Parameter) > 0.5f,
        ConditionMode.IfNot => GetFloat(c.Parameter) <= 0.5f,
        ConditionMode.Greater => GetFloat(c.Parameter) > c.Threshold,
        ConditionMode.Less => GetFloat(c.Parameter) < c.Threshold,
        _ => false,
    };

    private void Enter(int layer, AnimatorState state, float time)
    {
        _layers[layer].State = state;
        _layers[layer].Time = time;
        StateEntered?.Invoke(layer, state.Name);
    }
}
