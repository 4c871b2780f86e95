/*
 * Counts active time from each enable and, at deathtimer, returns the object to its pool, or just
 * deactivates it when it has no PoolObject.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Returns its pooled object after a life time.</summary>
public sealed class DestroyMe : Component
{
    public const string TAG = nameof(DestroyMe);

    public float timer;
    public float deathtimer = 10f;
    public bool restoreScale;
    public Vector3 initialScale;

    protected override void OnEnable()
    {
        timer = 0f;
        // Read anew on every enable, so with restoreScale set, OnDisable undoes scaling done
        // during this life.
        initialScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < deathtimer) return;
        var po = GetComponent<PoolObject>();
        if (po != null) po.ReturnToPool();
        else SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        timer = 0f;
        if (restoreScale) Transform.LocalScale = initialScale;
    }
}
