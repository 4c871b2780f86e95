using System.Numerics;

namespace Level;

/// <summary>One target of a line, in level units (x lateral, y along the track).</summary>
public interface ITarget : IPropertiesHandler
{
    Vector2 GetPosition();
    void SetPosition(Vector2 position);

    /// <summary>The line holding the target; null until it is added to one.</summary>
    ILine? GetLine();
    void SetLine(ILine? line);

    /// <summary>Collision radius.</summary>
    float GetSize();

    /// <summary>Whether a tester at (x, y) with radius z touches the target.</summary>
    bool IsCollided(Vector3 point);

    void Dispose();
}
