using Level;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Holds a tile's skirt, the column under an elevated tile (sized by the renderer).</summary>
public sealed class SkirtHolder : Component, ITileSkirt
{
    public const string TAG = nameof(SkirtHolder);

    public Transform? skirt;

    Transform? ITileSkirt.Skirt => skirt;
}
