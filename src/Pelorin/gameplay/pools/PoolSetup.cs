using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Builds the scene's pools when created. The authoring code sets <see cref="pools"/> and
/// <see cref="poolParent"/> before adding it to an active object, or calls <see cref="Initialize"/>.</summary>
public sealed class PoolSetup : Component
{
    public const string TAG = nameof(PoolSetup);

    public PoolManager.PoolPart[] pools = Array.Empty<PoolManager.PoolPart>();
    public SceneObject? poolParent;

    /// <summary>Builds the pools at creation when they are already authored (object made inactive, fields
    /// set, then activated); otherwise the authoring code calls <see cref="Initialize"/> once it has set them.</summary>
    protected override void Awake()
    {
        if (pools.Length > 0) Initialize();
    }

    public void Initialize()
    {
        foreach (var p in pools)
            if (p.template != null) p.name = p.template.SceneObject.Name;
        PoolManager.Initialize(pools, poolParent);
    }
}
