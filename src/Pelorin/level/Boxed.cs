namespace Level;

/// <summary>Shared boxes for values stored in property bags over and over (flags, target kinds).</summary>
internal static class Boxed
{
    public const string TAG = "Boxed";

    public static readonly object True = true;

    private static readonly object[] Types = { TargetType.Tile, TargetType.Swipe, TargetType.Fake, TargetType.Ball };

    public static object Of(TargetType type) => (uint)type < (uint)Types.Length ? Types[(int)type] : type;
}
