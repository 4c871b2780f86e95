using System.Collections;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>A pooled tile: sinks and springs back when landed on, shows its resolved look, and hides
/// itself once it is far enough behind the avatar.</summary>
public sealed class PlatformController : Component
{
    public const string TAG = nameof(PlatformController);

    public float killDistance = 10f;
    public event Action? Kill;
    public bool resolved;
    public Vector3 previousPosition;
    public float velocity;

    public SceneObject? lineFX;
    public SceneObject? platform;
    public SceneObject? platformResolvedMesh;
    public SceneObject? startFx;
    public SceneObject? normalFx;
    public float cachedYPosition;

    private Routine? _bounce;

    protected override void OnEnable() => ResetLook();

    /// <summary>The unlanded look: what every enabling restores (also run by the game on a continue).</summary>
    public void ResetLook()
    {
        resolved = false;
        lineFX?.SetActive(false);
        platformResolvedMesh?.SetActive(false);
        if (platform != null) platform.Transform.LocalPosition = Vector3.Zero;
    }

    protected override void Update()
    {
        var pos = Transform.Position;
        velocity = (previousPosition - pos).Length();
        if (pos.Z < -killDistance) Despawn();
        previousPosition = pos;
    }

    public void Resolve()
    {
        if (resolved || !IsActiveAndEnabled) return;
        _bounce = StartRoutine(PushBounce(), "PushBounce");
        if (normalFx != null && normalFx.ActiveInHierarchy) platformResolvedMesh?.SetActive(true);
        resolved = true;
    }

    public IEnumerator PushBounce()
    {
        if (lineFX != null)
        {
            lineFX.SetActive(false);
            lineFX.SetActive(true);
        }
        float p = 0f;
        cachedYPosition = Transform.Position.Y;
        while (p <= 1f)
        {
            PlaceSlab(p);
            p += Time.DeltaTime * 10f;
            yield return null;
        }
        while (p >= 0f)
        {
            PlaceSlab(p);
            p -= Time.DeltaTime * 10f;
            yield return null;
        }
        // Frame steps rarely land on p = 0 exactly; settle the slab at rest rather than leave it sunk.
        PlaceSlab(0f);
        resolved = false;
        _bounce = null;
    }

    private void PlaceSlab(float p)
    {
        if (platform == null) return;
        var wp = platform.Transform.Position;
        wp.Y = cachedYPosition + p * (p - 2f);
        platform.Transform.Position = wp;
    }

    public void Dispose()
    {
        if (resolved) return;
        Kill?.Invoke();
        resolved = true;
        SceneObject.SetActive(false);
    }

    public void Despawn() => SceneObject.SetActive(false);

    public float GetVelocity() => velocity;

    public static float QuadraticEaseIn(float p) => p * p;

    public static float QuadraticEaseOut(float p) => -(p * (p - 2f));

    /// <summary>Whether a bounce is running.</summary>
    public bool IsBouncing => _bounce != null && !_bounce.IsDone;
}
