using System.Numerics;
using Pelorin.Engine;

namespace Level;

/// <summary>A tile whose scene object slides sideways: once placed, it is tested where its object is.</summary>
public class SwipeTarget : BaseTarget
{
    public new const string TAG = nameof(SwipeTarget);

    public SwipeTarget(Vector2 position, float size) : base(position, size)
    {
        AddProperty(Properties.PROPERTY_TYPE_I, Boxed.Of(TargetType.Swipe));
    }

    /// <summary>With a live placed object the centre is (its world x, the model y); otherwise the model position.</summary>
    public override bool IsCollided(Vector3 point)
    {
        if (GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is SceneObject { IsDestroyed: false } placed)
            return IsCollidedAt(new Vector2(placed.Transform.Position.X, _position.Y), point);
        return base.IsCollided(point);
    }
}
