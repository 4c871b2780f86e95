namespace Level;

/// <summary>A pass over the level's lines, in level order.</summary>
public interface IModificator
{
    void Process(IEnumerable<ILine> lines);
}
