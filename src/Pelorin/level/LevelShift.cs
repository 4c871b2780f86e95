namespace Level;

/// <summary>How far a whole level has moved since it was built: its targets add it to their own positions, so
/// a move of the level is one addition however long the song. Kept in double so that positions stay exact to
/// a float's step near the player however far the level has come.</summary>
public sealed class LevelShift
{
    public const string TAG = nameof(LevelShift);

    public double X;
    public double Y;

    /// <summary>Targets put into the level's lines that cannot follow the shift (not a <see cref="BaseTarget"/>);
    /// while there are any, a move of the level moves each target.</summary>
    internal int Strays;
}
