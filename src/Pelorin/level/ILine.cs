using System.Numerics;

namespace Level;

/// <summary>One moment of the song: its targets in the order of the notes.</summary>
public interface ILine : IPropertiesHandler
{
    void AddTarget(ITarget target);

    /// <summary>The list itself.</summary>
    List<ITarget> GetTargets();

    int GetTargetsCount();

    /// <summary>The target at <paramref name="index"/> in the order added (a line answers without making its list).</summary>
    ITarget GetTarget(int index) => GetTargets()[index];

    /// <summary>Place along the track: the y of the first target, 0 without targets.</summary>
    float GetPosition();

    /// <summary>Whether the point's y lies strictly inside the line's catch window.</summary>
    bool IsInLine(Vector3 point);

    /// <summary>Point y minus the line's position: negative while the line is ahead.</summary>
    float GetDistance(Vector3 point);

    void Dispose();
    bool IsDisposed();
}
