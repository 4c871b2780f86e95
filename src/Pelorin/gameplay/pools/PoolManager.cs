using Level;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The object pools of the game, requested by name. Each runtime has its own (see <see cref="State"/>);
/// the members read those of the runtime the caller runs in.</summary>
public static class PoolManager
{
    public const string TAG = nameof(PoolManager);

    /// <summary>One pool as authored in the scene.</summary>
    public sealed class PoolPart
    {
        public string name = "";
        public PoolObject? template;
        public int count;
        public ObjectPooling? ferula;

        /// <summary>Optional builder of instances; copied onto the template when it has none.</summary>
        public Func<EngineRuntime, SceneObject>? factory;
    }

    /// <summary>The pools of one runtime; the level renderer takes its objects from them.</summary>
    public sealed class State : ILevelObjects
    {
        public PoolPart[] pools = Array.Empty<PoolPart>();
        public SceneObject? objectsParent;

        public SceneObject? GetObject(string name, Vector3 position, Quaternion rotation)
        {
            for (int i = 0; i < pools.Length; i++)
            {
                var part = pools[i];
                if (part.name != name) continue;
                var po = part.ferula?.GetObject();
                if (po == null) return null;
                var t = po.Transform;
                t.LocalPosition = position;
                t.Rotation = rotation;
                po.SceneObject.SetActive(true);
                return po.SceneObject;
            }
            return null;
        }

        public void Reserve(string name, int count)
        {
            foreach (var part in pools)
            {
                if (part.name != name || part.ferula == null || part.template == null) continue;
                while (part.ferula.objects.Count < count) part.ferula.AddObject(part.template, part.ferula.objectsParent);
            }
        }
    }

    private static State Current => For(EngineRuntime.Current);

    private static State For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r =>
    {
        var state = new State();
        r.Services.Set<ILevelObjects>(state);
        return state;
    });

    public static PoolPart[] pools
    {
        get => Current.pools;
        set => Current.pools = value ?? Array.Empty<PoolPart>();
    }

    public static SceneObject? objectsParent
    {
        get => Current.objectsParent;
        set => Current.objectsParent = value;
    }

    public static void Initialize(PoolPart[] newPools, SceneObject? parent)
    {
        var runtime = parent?.Runtime ?? EngineRuntime.Current;
        var state = For(runtime);
        var pools = state.pools = newPools ?? Array.Empty<PoolPart>();
        parent ??= new SceneObject(runtime, "Pool");
        state.objectsParent = parent;
        foreach (var part in pools)
        {
            if (part.template == null) continue;
            if (part.factory != null) part.template.Factory ??= part.factory;
            part.ferula = new ObjectPooling();
            part.ferula.Initialize(part.count, part.template, parent.Transform);
        }
    }

    /// <summary>An object of the named pool, activated at <paramref name="position"/> in its pool parent,
    /// or null when no pool has that name.</summary>
    public static SceneObject? GetObject(string name, Vector3 position, Quaternion rotation) => Current.GetObject(name, position, rotation);

    /// <summary>Grows the named pool to at least <paramref name="count"/> objects now (at a level's load), so that
    /// the run does not grow it one object at a time.</summary>
    public static void Reserve(string name, int count) => Current.Reserve(name, count);

    /// <summary>The template of the named pool, if there is one.</summary>
    public static SceneObject? Template(string name)
    {
        foreach (var part in pools)
            if (part.name == name && part.template != null) return part.template.SceneObject;
        return null;
    }

    /// <summary>Forgets every pool (the objects themselves belong to their scene).</summary>
    public static void Reset()
    {
        var state = Current;
        state.pools = Array.Empty<PoolPart>();
        state.objectsParent = null;
    }
}
