using System.Numerics;
using Pelorin.Engine;

namespace Level;

/// <summary>Where the renderer takes the objects it places for targets (tiles, decoys, balls), by pool name; the
/// game provides it as a service of its runtime.</summary>
public interface ILevelObjects
{
    /// <summary>An object of the named pool, active at <paramref name="position"/>, or null when there is none.</summary>
    SceneObject? GetObject(string name, Vector3 position, Quaternion rotation);

    /// <summary>Grows the named pool to at least <paramref name="count"/> objects now.</summary>
    void Reserve(string name, int count);
}

/// <summary>The part of a tile that slides it from side to side (a sliding tile's).</summary>
public interface ISwipeMover
{
    bool Enabled { get; set; }
    float Bound { set; }
    float Speed { set; }
    int Direction { set; }
}

/// <summary>The start and normal markers of a tile (the last line's tile shows the start one).</summary>
public interface ITileMarkers
{
    SceneObject? StartMarker { get; }
    SceneObject? NormalMarker { get; }
}

/// <summary>The column under a tile, sized to its elevation.</summary>
public interface ITileSkirt
{
    Transform? Skirt { get; }
}
