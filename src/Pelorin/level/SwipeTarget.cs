using System.Numerics;
using Pelorin.Engine;

namespace Level;

/// <summary>A tile whose scene object slides sideways: once placed, it is tested where its object is.</summary>
public class SwipeTarget : BaseTarget
{
    public new const string TAG = nameof(SwipeTarget);

    public SwipeTarget(Vector2 position, float size) : base(position, size)
    {
        AddKind(TargetType.Swipe);
    }

    /// <summary>Where the tile is across the lanes now: its placed object's world x while it slides, else the model x.</summary>
    public float CurrentX() =>
        GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is SceneObject { IsDestroyed: false } placed ? placed.Transform.Position.X : GetPosition().X;

    /// <summary>The centre is (<see cref="CurrentX"/>, the model y).</summary>
    public override bool IsCollided(Vector3 point) => IsCollidedAt(new Vector2(CurrentX(), GetPosition().Y), point);
}
