using Pelorin.Engine;

namespace Velmora.UI;

/// <summary>The loading overlay: one instance, hidden when created.</summary>
public sealed class Loading : Component
{
    public const string TAG = nameof(Loading);

    /// <summary>The one of the runtime the caller runs in.</summary>
    public static Loading? Instance => EngineRuntime.CurrentOrNull?.Services.TryGet<Loading>();

    protected override void Awake()
    {
        if (Runtime.Services.TryGet<Loading>() is not { IsDestroyed: false } existing || existing == this)
        {
            Runtime.Services.Set(this);
            SceneObject.SetActive(false);
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Services.Clear(this);
    }
}
