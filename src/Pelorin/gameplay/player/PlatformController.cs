using Level;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>A pooled tile: sinks and springs back when landed on, shows its resolved look, and hides
/// itself once it is far enough behind the avatar.</summary>
public sealed class PlatformController : Component, ITileMarkers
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

    SceneObject? ITileMarkers.StartMarker => startFx;
    SceneObject? ITileMarkers.NormalMarker => normalFx;
    public float cachedYPosition;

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
        StartBounce();
        if (normalFx != null && normalFx.ActiveInHierarchy) platformResolvedMesh?.SetActive(true);
        resolved = true;
    }

    // The bounce: the slab sinks and springs back by ten units of p a second, one step a frame, the first at
    // once and the others after the frame's updates (a stepped animation without a routine to allocate).
    private bool _bouncing;
    private bool _rising;
    private float _p;
    private int _bounceFrame;

    private void StartBounce()
    {
        if (lineFX != null)
        {
            lineFX.SetActive(false);
            lineFX.SetActive(true);
        }
        _p = 0f;
        cachedYPosition = Transform.Position.Y;
        _rising = true;
        _bouncing = true;
        _bounceFrame = Time.FrameCount;
        BounceStep();
    }

    protected override void LateUpdate()
    {
        if (_bouncing && Time.FrameCount > _bounceFrame) BounceStep();
    }

    protected override void OnDisable() => _bouncing = false;

    private void BounceStep()
    {
        if (_rising)
        {
            if (_p <= 1f)
            {
                PlaceSlab(_p);
                _p += Time.DeltaTime * 10f;
                return;
            }
            _rising = false;
        }
        if (_p >= 0f)
        {
            PlaceSlab(_p);
            _p -= Time.DeltaTime * 10f;
            return;
        }
        // Frame steps rarely land on p = 0 exactly; settle the slab at rest rather than leave it sunk.
        PlaceSlab(0f);
        resolved = false;
        _bouncing = false;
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
    public bool IsBouncing => _bouncing;
}
