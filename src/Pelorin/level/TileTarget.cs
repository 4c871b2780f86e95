using System.Numerics;

namespace Level;

/// <summary>A tile the avatar must land on.</summary>
public class TileTarget : BaseTarget
{
    public new const string TAG = nameof(TileTarget);

    public TileTarget(Vector2 position, float size) : base(position, size)
    {
        AddKind(TargetType.Tile);
    }
}
