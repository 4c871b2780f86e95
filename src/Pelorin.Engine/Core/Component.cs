namespace Pelorin.Engine;

/// <summary>Behaviour attached to a scene object. The runtime calls, in this order over a component's life:
/// <see cref="Awake"/> (once, when created on an active object or when its object first becomes active),
/// <see cref="OnEnable"/>, <see cref="Start"/> (once, before its first <see cref="Update"/>), then each frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, and <see cref="OnDisable"/> / <see cref="OnDestroy"/>
/// at the end. Routines started by a component stop when it is disabled or destroyed.</summary>
public abstract partial class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroying;
    internal int Order;
    internal List<Routine>? Routines;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (value) SceneObject.Runtime.EnableComponent(this);
            else SceneObject.Runtime.DisableComponent(this);
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    // The runtime calls the callbacks through these.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunApplicationFocus(bool focused) => OnApplicationFocus(focused);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a stepped routine owned by this component. Its first step runs at once.
    /// Returns null (with an error line) when the component is not active and enabled.</summary>
    public Routine? StartRoutine(IEnumerator<object?> routine, string? name = null) =>
        SceneObject.Runtime.Routines.Start(this, routine, name);

    public Routine? StartRoutine(System.Collections.IEnumerator routine, string? name = null) =>
        SceneObject.Runtime.Routines.Start(this, routine, name);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopRoutine(string name)
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--)
            if (Routines[i].Name == name) Routines[i].Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
    }

    public void SendMessage(string method, int value) => SceneObject.SendMessage(method, value);
    public void SendMessageUpwards(string method, int value) => SceneObject.SendMessageUpwards(method, value);
    public void BroadcastMessage(string method, int value) => SceneObject.BroadcastMessage(method, value);

    public static void Destroy(Component component) => component.SceneObject.Runtime.DestroyComponent(component);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
