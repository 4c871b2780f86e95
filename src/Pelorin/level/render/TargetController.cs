using System.Numerics;
using Pelorin.Engine;

namespace Level;

/// <summary>A pooled ball: raises <see cref="Kill"/> once when caught and hides itself once it is far
/// enough behind the avatar.</summary>
public sealed class TargetController : Component
{
    public const string TAG = nameof(TargetController);

    public float killDistance = 10f;
    public event Action? Kill;
    public bool resolved;
    public Vector3 previousPosition;
    public float velocity;

    protected override void OnEnable() => resolved = false;

    protected override void Update()
    {
        var pos = Transform.Position;
        velocity = (previousPosition - pos).Length();
        if (pos.Z < -killDistance) Despawn();
        previousPosition = pos;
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
}
