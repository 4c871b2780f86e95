using System.Numerics;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>One pool: objects made from a sample, handed out while inactive, grown by one when all are busy.</summary>
public sealed class ObjectPooling
{
    public const string TAG = nameof(ObjectPooling);

    public readonly List<PoolObject> objects = new();
    public Transform? objectsParent;

    public void Initialize(int count, PoolObject sample, Transform? objects_parent)
    {
        objects.Clear();
        objectsParent = objects_parent;
        for (int i = 0; i < count; i++) AddObject(sample, objects_parent);
    }

    public PoolObject AddObject(PoolObject sample, Transform? objects_parent)
    {
        float scale = sample.SceneObject.Runtime.Settings.GetFloat(Utils.Prefs.BLOCK_SCALE_F, Utils.Defaults.OBJECT_SCALE);
        var copy = Instantiate(sample);
        // Built objects start active; park the copy first so that its disable callbacks see its built state
        // and its next enable sees the pool's scale.
        copy.SetActive(false);
        copy.Name = sample.SceneObject.Name;
        copy.Transform.LocalScale = new Vector3(scale, scale, scale);
        copy.Transform.SetParent(objects_parent, false);
        var po = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        po.Factory ??= sample.Factory;
        objects.Add(po);
        copy.GetComponentInChildren<Animator>(true)?.StartPlayback();
        return po;
    }

    /// <summary>The first inactive object, else a new one made from the first object of the list.</summary>
    public PoolObject? GetObject()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.SceneObject.IsDestroyed) continue;
            if (!o.SceneObject.ActiveInHierarchy) return o;
        }
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].SceneObject.IsDestroyed) return AddObject(objects[i], objectsParent);
        Log.Error(TAG, "Pool is empty and has nothing to grow from");
        return null;
    }

    private static SceneObject Instantiate(PoolObject sample)
    {
        var runtime = sample.SceneObject.Runtime;
        if (sample.Factory != null) return sample.Factory(runtime);
        Log.Error(TAG, "Template '" + sample.SceneObject.Name + "' has no factory; pooling a bare object");
        var bare = new SceneObject(runtime, sample.SceneObject.Name);
        bare.AddComponent<PoolObject>();
        return bare;
    }
}
