using System.Reflection;
using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>The service registry. When created it reads the enable list, injects every enabled service class
/// in ascending <c>Order</c> and keeps the instances in registry order; before its first frame it appends the
/// components under it and starts the start-up services. A second bootstrap destroys its object at once.
/// Authors who set <see cref="dontDestroyObjects"/> create the object inactive, add the bootstrap, set the
/// field and then activate the object, so that creation sees the field.</summary>
public class Bootstrap : Component
{
    public const string TAG = nameof(Bootstrap);

    /// <summary>The game's module: its classes are discovered with those of modules beginning with "Velmora".</summary>
    public const string GameAssemblyName = "Pelorin";

    /// <summary>The registry of the runtime the caller runs in.</summary>
    public static Bootstrap? Instance => EngineRuntime.CurrentOrNull?.Services.TryGet<Bootstrap>();

    public readonly List<object> m_Services = new();
    public SceneObject[] dontDestroyObjects = Array.Empty<SceneObject>();
    public ServiceConfigurations serviceConfigurations = new();
    public readonly List<IServiceObserver> ServiceObservers = new();

    /// <summary>The first registered <typeparamref name="T"/>, or null (also when there is no bootstrap).</summary>
    public static T? GetService<T>() where T : class => Instance?.GetRequiredService<T>();

    public static void Subscribe(IServiceObserver observer) => Instance?.SubscribeObserver(observer);

    public static void Unsubscribe(IServiceObserver observer) => Instance?.ServiceObservers.Remove(observer);

    protected override void Awake()
    {
        if (Runtime.Services.TryGet<Bootstrap>() is { IsDestroyed: false } existing && existing != this)
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        Runtime.Services.Set(this);
        serviceConfigurations = LoadServiceConfigurations(Runtime);
        ResolveInjections();
        foreach (var o in dontDestroyObjects)
            if (o != null) SceneObject.DontDestroyOnLoad(o);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (Runtime.Services.TryGet<Bootstrap>() != this) return;
        var own = new List<Component>();
        SceneObject.GetComponentsInChildren(own);
        foreach (var c in own)
            if (c.IsActiveAndEnabled) m_Services.Add(c);

        foreach (var type in Utils.FindTypesWithAttribute<StartupServiceAttribute>(GameAssemblyName))
        {
            var instance = GetRequiredService(type);
            if (instance is not IStartup startup) continue;
            try
            {
                startup.Startup();
            }
            catch (Exception e)
            {
                Development.Log("Failed startup service " + instance.GetType().FullName + "\n" + e.Message, LogType.Error);
            }
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Services.Clear(this);
    }

    /// <summary>The enable list: missing gives an empty list; a malformed one an error line and an empty list
    /// (every package enabled) rather than a failed start.</summary>
    internal static ServiceConfigurations LoadServiceConfigurations(EngineRuntime runtime)
    {
        var list = ResourceFiles.Load<ServiceConfigurations>(runtime.App.AssetsPath, ServiceConfigurations.AssetName, out var error);
        if (error != null)
            Development.Log("ServiceConfigurations could not be read, every package is enabled: " + error, LogType.Error);
        list ??= new ServiceConfigurations();
        list.configs ??= Array.Empty<ServiceConfiguration>();
        return list;
    }

    private void ResolveInjections()
    {
        var types = Utils.FindTypesWithAttribute<InjectServiceAttribute>(GameAssemblyName)
            .Select((t, i) => (t, i, order: t.GetCustomAttribute<InjectServiceAttribute>(true)!.Order))
            .OrderBy(x => x.order).ThenBy(x => x.i)
            .Select(x => x.t)
            .ToList();
        foreach (var type in types) InjectService(type);
    }

    public T? GetRequiredService<T>() where T : class
    {
        foreach (var s in m_Services)
            if (s is T t) return t;
        return null;
    }

    public T[] GetRequiredServices<T>() where T : class
    {
        var list = new List<T>();
        foreach (var s in m_Services)
            if (s is T t) list.Add(t);
        return list.ToArray();
    }

    public object? GetRequiredService(Type type)
    {
        foreach (var s in m_Services)
            if (type.IsInstanceOfType(s)) return s;
        return null;
    }

    public T AddService<T>() where T : class, new()
    {
        var s = new T();
        m_Services.Add(s);
        return s;
    }

    public object AddService(Type type)
    {
        var s = Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name);
        m_Services.Add(s);
        return s;
    }

    public bool IsServiceEnable(string? serviceName) => serviceConfigurations.IsEnable(serviceName);

    public void InjectService(Type type)
    {
        var settings = type.GetCustomAttribute<InjectServiceAttribute>(true);
        if (settings == null) return;
        if (!IsServiceEnable(settings.Package) || !settings.Enable) return;
        if (settings.TargetPlatform != ServicePlatform.Any && settings.TargetPlatform != (int)SceneObject.Runtime.App.Platform) return;
        if (!typeof(Component).IsAssignableFrom(type))
        {
            AddService(type);
            return;
        }
        var obj = new SceneObject(SceneObject.Runtime, type.Name);
        if (!string.IsNullOrEmpty(settings.ObjectName)) obj.Name = settings.ObjectName;
        var component = obj.AddComponent(type);
        SceneObject.DontDestroyOnLoad(obj);
        m_Services.Add(component);
        Development.Log("Inject " + type.Name, LogType.Log);
    }

    private void SubscribeObserver(IServiceObserver observer)
    {
        ServiceObservers.Add(observer);
        foreach (var s in m_Services.ToArray())
        {
            try
            {
                observer.OnServiceUpdate(s);
            }
            catch (Exception)
            {
                // An observer's failure never reaches the registry; the next service is still delivered.
            }
        }
    }

    /// <summary>Called by a service when its status changes; relays to every observer.</summary>
    public void OnServiceUpdate(object service)
    {
        foreach (var o in ServiceObservers.ToArray())
        {
            try
            {
                o.OnServiceUpdate(service);
            }
            catch (Exception e)
            {
                Development.Log(e.Message, LogType.Error);
            }
        }
    }
}
