using Pelorin.Engine;

namespace Level;

/// <summary>Holds a ball object's shadow, switched by the renderer (no shadow on super-sonic lines).</summary>
public sealed class BallController : Component
{
    public const string TAG = nameof(BallController);

    public SceneObject? BallShadow;
}
