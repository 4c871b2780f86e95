using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Marks a pooled object. Active means in use; deactivating returns it to its pool.
/// <see cref="Factory"/> builds a fresh instance of the same make (our engine has no prefab assets);
/// copies made by a pool inherit it.</summary>
public sealed class PoolObject : Component
{
    public const string TAG = nameof(PoolObject);

    /// <summary>Builds a new, not yet parented, instance with the same components and children.</summary>
    public Func<EngineRuntime, SceneObject>? Factory;

    public void ReturnToPool() => SceneObject.SetActive(false);
}
