/*
 * Pool names for the renderer, which takes decoys from Bomb, balls from Ball and both plain and
 * swipe tiles from Cube.
 */
namespace Level;

/// <summary>Object tags and pool names.</summary>
public static class TAGS
{
    public const string TAG = nameof(TAGS);

    public static readonly string Cube = "Cube";
    public static readonly string Swipe = "Swipe";
    public static readonly string Bomb = "Bomb";
    public static readonly string Ball = "Ball";
    public static readonly string Finish = "Finish";
    public static readonly string Color = "Color";
}
