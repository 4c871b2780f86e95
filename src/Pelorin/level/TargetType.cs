namespace Level;

public enum TargetType
{
    /// <summary>A tile the avatar must land on.</summary>
    Tile = 0,
    /// <summary>A tile whose object slides sideways.</summary>
    Swipe = 1,
    /// <summary>A decoy; never collides.</summary>
    Fake = 2,
    /// <summary>A ball floating above a target.</summary>
    Ball = 3,
}
