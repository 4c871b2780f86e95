using System.Numerics;

namespace Level;

/// <summary>The level: its lines in level order, and look-ups over them.</summary>
public interface ILevelGenerator : IEnumerable<ILine>
{
    int Count();

    /// <summary>The line at <paramref name="index"/>; null when the index is out of range.</summary>
    ILine? Get(int index);

    /// <summary>Position of that very line object; -1 if absent.</summary>
    int Index(ILine line);

    /// <summary>The first line, in level order, whose window holds the point; null if none.</summary>
    ILine? FindLine(Vector3 point);

    /// <summary>Removes the line at <paramref name="index"/> without disposing it.</summary>
    void RemoveLine(int index);

    /// <summary>Runs the pass over the lines.</summary>
    void ApplyModificator(IModificator modificator);
}
