using Pelorin.Engine;

namespace Velmora.Core;

/// <summary>A component told of every service's changes while it exists.</summary>
public abstract class ServiceObserver : Component, IServiceObserver
{
    public const string TAG = "ServiceObserver";

    protected override void Awake() => Bootstrap.Subscribe(this);

    protected override void OnDestroy() => Bootstrap.Unsubscribe(this);

    public abstract void OnServiceUpdate(object service);
}

/// <summary>Marks its own object persistent across scene loads when created.</summary>
public sealed class PersistAcrossScenes : Component
{
    public const string TAG = "PersistAcrossScenes";

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);
}
