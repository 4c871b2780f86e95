/*
 * Holds an object's components and its cached activation state, and reports changes in either to
 * the runtime. SetActive and OnParentChanged both end in UpdateHierarchyActivation, which
 * recomputes the cached state and carries a change down the transform tree. Scene membership
 * spreads the same way, from the root to its descendants. Component searches and named messages
 * walk that tree too, upwards through parents or depth-first through children. Destruction and
 * global look-ups are passed on to the runtime.
 */
namespace Pelorin.Engine;

/// <summary>An object of a scene: a name, a tag, activation, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject") : this(EngineRuntime.Current, name) { }

    /// <summary>
    /// Registration comes last, so the runtime receives an object that already has its name,
    /// transform and active state. ActiveInHierarchy is set directly, so no activation callbacks
    /// run here.
    /// </summary>
    public SceneObject(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        Id = runtime.Register(this);
    }

    public EngineRuntime Runtime { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached result of this object's own flag and its parent's state; UpdateHierarchyActivation
    /// keeps it current. An object can have ActiveSelf true and still be inactive here because of
    /// an ancestor.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Survives scene replacement (set on the root; children follow their root).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>The scene this object was made in (the root's scene decides membership).</summary>
    public string SceneName { get; internal set; } = "";

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // An abstract type passes the assignability test but cannot be instantiated, so it is
        // rejected with a clear message. CreateInstance also needs a parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// The back reference and the list entry are set before the runtime is told, so code run from
    /// that call can already reach the object and its other components. A component's own
    /// constructor runs earlier, when SceneObject is not yet set.
    /// </summary>
    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.SceneObject = this;
        _components.Add(c);
        Runtime.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first live match in the order the components were added. T may be an interface,
    /// since it is only constrained to be a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever this
        // returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole tree
    /// into one.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Depth-first, with this object before its children. An inactive object ends the search of its
    /// branch unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores activation, so a match on an inactive parent
    /// counts.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; components of objects whose hierarchy state changes
    /// get their enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        // Under an inactive parent, a change here is only remembered: the hierarchy state stays
        // false and no callbacks run until the parent becomes active.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        UpdateHierarchyActivation();
    }

    internal void OnParentChanged()
    {
        var root = Transform.Root.SceneObject;
        // Membership is updated before activation, so components called back below already see the
        // new root's scene and persistence.
        SetMembership(root.Persistent, root.SceneName);
        UpdateHierarchyActivation();
    }

    internal void SetMembership(bool persistent, string sceneName)
    {
        Persistent = persistent;
        SceneName = sceneName;
        foreach (var child in Transform.Children) child.SceneObject.SetMembership(persistent, sceneName);
    }

    private void UpdateHierarchyActivation()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        // An unchanged state ends the walk, as descendants depend on nothing else from here. For
        // example, when a parent is switched off, a child whose own flag is already false is left
        // alone with its whole branch.
        if (now == ActiveInHierarchy) return;
        // Stored before the callbacks and the recursion, because the children read it to work out
        // their own state.
        ActiveInHierarchy = now;
        if (now)
        {
            // Indexing instead of foreach lets a callback add a component without invalidating an
            // enumerator.
            for (int i = 0; i < _components.Count; i++) Runtime.OnObjectActivated(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) Runtime.OnObjectDeactivated(_components[i]);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.UpdateHierarchyActivation();
    }

    // ---- named messages -------------------------------------------------------------------------

    /// <summary>Calls the method <paramref name="method"/> with one int (or no argument) on every component of
    /// this object that has it; components without it ignore the message.</summary>
    public void SendMessage(string method, int value)
    {
        // Only destroyed objects are skipped; an inactive one still receives the message, unlike
        // in BroadcastMessage.
        if (IsDestroyed) return;
        Messages.Deliver(this, method, value);
    }

    /// <summary>Sends the message to this object, then to each parent up to the root.</summary>
    public void SendMessageUpwards(string method, int value)
    {
        for (var t = Transform; t != null; t = t.Parent) t.SceneObject.SendMessage(method, value);
    }

    /// <summary>Sends the message to this object and all its active descendants.</summary>
    public void BroadcastMessage(string method, int value)
    {
        // Tested again at each descendant, so if a handler deactivates this object, its children
        // no longer get the message.
        if (!ActiveInHierarchy) return;
        SendMessage(method, value);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.BroadcastMessage(method, value);
    }

    // ---- lifetime and look-ups ------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame (or now, outside a frame).</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Runtime.Destroy(obj, delaySeconds);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Runtime.DestroyNow(obj);
    }

    /// <summary>Keeps the object (its root) alive across scene replacement.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // The flag goes on the root because OnParentChanged copies membership from there; a flag
        // set on a child alone would be lost at its next change of parent.
        var root = obj.Transform.Root.SceneObject;
        root.SetMembership(true, root.SceneName);
    }

    public static SceneObject? Find(string name) => EngineRuntime.Current.Find(name);
    public static SceneObject? FindWithTag(string tag) => EngineRuntime.Current.FindWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => Name;
}
