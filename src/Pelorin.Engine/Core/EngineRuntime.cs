namespace Pelorin.Engine;

public enum FramePhase
{
    Idle,
    MainThreadQueue,
    Start,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Render,
    EndOfFrame,
}

/// <summary>The engine instance: every object, component and routine, the clock, input, scenes, settings and
/// application facts. A host drives it with <see cref="RunFrame"/>. Steady-state frames allocate nothing.</summary>
/// <summary>Where a frame allocated: the callback or phase, its component or routine (if any), and the bytes.</summary>
public delegate void AllocationSiteHandler(string site, object? who, long bytes);

public sealed partial class EngineRuntime : IDisposable
{
    // The runtime whose work is running: set by a frame, a scene build or MakeCurrent, and carried into the tasks
    // and threads started from there (an async flow's own value, so runtimes on other threads never see it).
    private static readonly AsyncLocal<EngineRuntime?> _current = new();

    // Sized for a busy scene, so that a run's busiest moment (more objects up at once than before) does not grow them.
    private readonly List<SceneObject> _objects = new(1024);
    private readonly List<Component> _active = new(2048);      // enabled components on active objects, in order
    private readonly List<Component> _pass = new(2048);
    private readonly List<Component> _startQueue = new(256);
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<(SceneObject obj, double at)> _delayed = new();
    private int _nextId = 1;
    private int _nextOrder;
    private bool _inFrame;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Services = new RuntimeServices(this);
        // A runtime made where console settings were set (a test capturing lines) starts with them.
        var flow = EngineConsole.FlowSettings;
        Console.EchoInfo = options.EchoInfo && (flow?.EchoInfo ?? true);
        Console.EchoWarnings = options.EchoWarnings && (flow?.EchoWarnings ?? true);
        Console.Capture = flow?.Capture;
        Clock = new Clock { FixedStep = options.FixedStep };
        Input = new InputState();
        Seeds = new SeedSource(options.FixedStep);
        Samples = new RecordedSamples();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        App = new AppState(options, Console);
        MainThread = new MainThreadQueue();
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner();
        Physics = new PhysicsWorld();
        Haptics = new Haptics();
        Browser = new Browser();
        Audio = new AudioMixer();
        Scenes = new SceneRegistry(this);
        Settings = new SettingsStore(Path.Combine(App.DataPath, SettingsStore.FileName)) { WriteFailures = App.WriteFailures };
        Rendering = new RenderRegistry();
        Volume = new SystemVolume(Audio);
        MakeCurrent();
    }

    /// <summary>The runtime whose frame, scene or task this code runs in. Code outside every runtime (a thread
    /// that no runtime started, a static initialiser) has none: it is told so rather than handed another game's.</summary>
    public static EngineRuntime Current =>
        _current.Value is { IsDisposed: false } rt
            ? rt
            : throw new InvalidOperationException(
                "This code runs outside any engine runtime: pass it the runtime, or run it in a frame or a task of one.");

    /// <summary>The runtime this code runs in, or null outside every runtime.</summary>
    public static EngineRuntime? CurrentOrNull => _current.Value is { IsDisposed: false } rt ? rt : null;

    public static bool HasCurrent => CurrentOrNull != null;


    /// <summary>Whatever outlives a frame beside the engine's own parts: the game's managers, caches, pools
    /// and options, made on first use and disposed with the runtime.</summary>
    public RuntimeServices Services { get; }

    /// <summary>How this runtime's console lines are echoed and captured.</summary>
    public RuntimeConsole Console { get; } = new();

    public Clock Clock { get; }
    public InputState Input { get; }
    /// <summary>Seeds of the game's random generators.</summary>
    public SeedSource Seeds { get; }
    /// <summary>Readings of outside sources that recordings keep (the song's heard position).</summary>
    public RecordedSamples Samples { get; }
    public ScreenState Screen { get; }
    public AppState App { get; }
    public MainThreadQueue MainThread { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public Haptics Haptics { get; }
    /// <summary>Opens web addresses in the system browser (tests install a recording launcher).</summary>
    public Browser Browser { get; }

    /// <summary>The mixer every audio source plays through.</summary>
    public AudioMixer Audio { get; }

    /// <summary>The master volume the player sets (the desktop's media volume).</summary>
    public SystemVolume Volume { get; }

    /// <summary>The camera the world is drawn through (the first enabled camera, unless set).</summary>
    public Camera? MainCamera { get; set; }
    public SceneRegistry Scenes { get; }
    public SettingsStore Settings { get; }
    public RenderRegistry Rendering { get; }

    /// <summary>The global shader parameters the world is drawn with (the colour filter).</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>The scene's light and fog.</summary>
    public SceneLighting RenderSettings { get; } = new();
    public FramePhase Phase { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once per frame between late update and the end of the frame; the window host draws here.</summary>
    public event Action? Render;

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Makes this the current runtime of the calling flow (and of what it starts from here on).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(_current.Value, this)) _current.Value = this;
    }

    // ---- frames --------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (IsDisposed) return;
        MakeCurrent();
        _inFrame = true;
        Clock.Advance(unscaledDelta);
        Volume.HandleKeys(Input);
        Audio.BeginFrame(Clock.UnscaledDeltaTime);

        Phase = FramePhase.MainThreadQueue;
        Phased("main-thread queue", static r => r.MainThread.RunPending());

        Phase = FramePhase.Start;
        RunStartPass();

        Phase = FramePhase.Update;
        Snapshot();
        for (int i = 0; i < _pass.Count; i++)
        {
            var c = _pass[i];
            if (!IsLive(c)) continue;
            if (!c.Started) StartComponent(c);
            if (!IsLive(c)) continue;
            Invoke(c, static x => x.RunUpdate(), "Update");
        }

        Phase = FramePhase.Routines;
        Routines.RunDue();

        Phase = FramePhase.Tweens;
        Phased("tweens", static r => r.Tweens.Update(r.Clock.DeltaTime, r.Clock.UnscaledDeltaTime));

        Phase = FramePhase.LateUpdate;
        Snapshot();
        for (int i = 0; i < _pass.Count; i++)
        {
            var c = _pass[i];
            if (IsLive(c) && c.Started) Invoke(c, static x => x.RunLateUpdate(), "LateUpdate");
        }
        _pass.Clear();

        Phased("audio", static r => r.Audio.Update(r.Clock.UnscaledDeltaTime));

        Phase = FramePhase.Render;
        long renderMark = AllocationMark();
        try
        {
            Render?.Invoke();
        }
        catch (Exception e)
        {
            EngineConsole.Exception("Render", e);
        }
        ReportAllocation("render", null, renderMark);

        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();
        Phased("destroys and input", static r =>
        {
            r.RunDelayedDestroys();
            r.FlushDestroys();
            r.Input.EndFrame();
        });
        Phased("scene load", static r =>
        {
            r.Scenes.RunPendingLoad();
            r.FlushDestroys();
        });
        Phase = FramePhase.Idle;
        _inFrame = false;
    }

    private void Snapshot()
    {
        _pass.Clear();
        _pass.AddRange(_active);
    }

    private static bool IsLive(Component c) =>
        !c.IsDestroyed && !c.Destroying && !c.SceneObject.DestroyPending && c.IsActiveAndEnabled;

    private void RunStartPass()
    {
        // Components that became live since the last frame get Start before any Update of this frame.
        while (_startQueue.Count > 0)
        {
            _pass.Clear();
            _pass.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _pass.Count; i++)
            {
                var c = _pass[i];
                if (!c.Started && IsLive(c)) StartComponent(c);
            }
        }
        _pass.Clear();
    }

    private void StartComponent(Component c)
    {
        c.Started = true;
        Invoke(c, static x => x.RunStart(), "Start");
    }

    private void Invoke(Component c, Action<Component> call, string what)
    {
        long mark = AllocationMark();
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineConsole.Exception($"{what} of {c}", e);
        }
        ReportAllocation(what, c, mark);
    }

    /// <summary>When set, every component callback, routine step and frame phase that allocates is reported
    /// with its bytes (a diagnostic: the frame benchmark's allocation mode names each allocating frame's sites).</summary>
    public AllocationSiteHandler? AllocationProbe { get; set; }

    public long AllocationMark() => AllocationProbe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    public void ReportAllocation(string site, object? who, long mark)
    {
        if (AllocationProbe is not { } probe) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0) probe(site, who, bytes);
    }

    /// <summary>Runs one phase of the frame, reporting what it allocates when the probe is set.</summary>
    private void Phased(string site, Action<EngineRuntime> phase)
    {
        long mark = AllocationMark();
        phase(this);
        ReportAllocation(site, null, mark);
    }

    // ---- registration and activation ----------------------------------------------------------------

    internal int Register(SceneObject obj)
    {
        _objects.Add(obj);
        obj.SceneName = Scenes.ActiveSceneName;
        return _nextId++;
    }

    internal void OnComponentAdded(Component c)
    {
        c.Order = _nextOrder++;
        if (!c.SceneObject.ActiveInHierarchy) return;
        Awaken(c);
        if (c.Enabled && !c.IsDestroyed) EnableComponent(c);
    }

    private void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Invoke(c, static x => x.RunAwake(), "Awake");
    }

    internal void OnObjectActivated(Component c)
    {
        if (c.IsDestroyed) return;
        Awaken(c);
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) EnableComponent(c);
    }

    internal void OnObjectDeactivated(Component c)
    {
        if (c.IsDestroyed || !c.EnabledCalled) return;
        DisableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        Awaken(c);
        if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return;
        c.EnabledCalled = true;
        InsertActive(c);
        Rendering.Add(c);
        Invoke(c, static x => x.RunOnEnable(), "OnEnable");
        if (!c.Started) _startQueue.Add(c);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _active.Remove(c);
        Rendering.Remove(c);
        c.StopAllRoutines();
        Invoke(c, static x => x.RunOnDisable(), "OnDisable");
    }

    private void InsertActive(Component c)
    {
        // Keep creation order so that update order is stable across re-enables.
        int i = _active.Count;
        while (i > 0 && _active[i - 1].Order > c.Order) i--;
        _active.Insert(i, c);
    }

    // ---- destruction --------------------------------------------------------------------------------

    internal void Destroy(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _delayed.Add((obj, Clock.Time + delaySeconds));
            return;
        }
        if (!_inFrame)
        {
            DestroyNow(obj);
            return;
        }
        if (obj.DestroyPending) return;
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    private static void MarkPending(SceneObject obj)
    {
        obj.DestroyPending = true;
        foreach (var child in obj.Transform.Children) MarkPending(child.SceneObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.Destroying) return;
        if (_inFrame)
        {
            c.Destroying = true;
            _destroyComponents.Add(c);
        }
        else
        {
            FinishComponent(c);
        }
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        c.IsDestroyed = true;
        if (c.Awoken) Invoke(c, static x => x.RunOnDestroy(), "OnDestroy");
        c.Routines?.Clear();
        _startQueue.Remove(c);
        c.SceneObject.RemoveComponentInternal(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first are detached with their parent; callbacks run parent-first like a scene unload.
        var children = obj.Transform.Children;
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.EnabledCalled) DisableComponent(c);
        }
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        for (int i = comps.Count - 1; i >= 0; i--) FinishComponent(comps[i]);
        obj.IsDestroyed = true;
        obj.DestroyPending = false;
        if (obj.Transform.Parent != null) obj.Transform.DetachFromParentInternal();
        _objects.Remove(obj);
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayed[i];
            if (obj.IsDestroyed)
            {
                _delayed.RemoveAt(i);
            }
            else if (Clock.Time >= at)
            {
                _delayed.RemoveAt(i);
                DestroyNow(obj);
            }
        }
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _destroyComponents.Count; i++) FinishComponent(_destroyComponents[i]);
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every object that is not persistent (a scene replacement).</summary>
    internal void DestroySceneObjects()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (i >= _objects.Count) continue;
            var o = _objects[i];
            if (!o.Persistent && o.Transform.Parent == null) DestroyNow(o);
        }
        _delayed.RemoveAll(d => d.obj.IsDestroyed);
    }

    // ---- look-ups -----------------------------------------------------------------------------------

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    // ---- application events -------------------------------------------------------------------------

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        Snapshot();
        for (int i = 0; i < _pass.Count; i++)
            if (IsLive(_pass[i])) Invoke(_pass[i], c => c.RunApplicationPause(paused), "OnApplicationPause");
        _pass.Clear();
    }

    public void SendApplicationFocus(bool focused)
    {
        Snapshot();
        for (int i = 0; i < _pass.Count; i++)
            if (IsLive(_pass[i])) Invoke(_pass[i], c => c.RunApplicationFocus(focused), "OnApplicationFocus");
        _pass.Clear();
    }

    /// <summary>Destroys everything and saves the settings.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        for (int i = _objects.Count - 1; i >= 0; i--)
            if (i < _objects.Count && _objects[i].Transform.Parent == null) DestroyNow(_objects[i]);
        Settings.Save();
        Services.DisposeAll();
        Audio.Dispose();
        IsDisposed = true;
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
    }
}
