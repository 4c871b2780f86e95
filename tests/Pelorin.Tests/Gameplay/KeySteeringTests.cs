using System.Numerics;
using Level;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay;

/// <summary>Where key steering stands the avatar in a lane: on the coming line's tile in reach of the lane's
/// centre (a sliding tile between two lanes can be met from either), else on the centre.</summary>
public class KeySteeringTests
{
    private const float Lane = 2.5f;

    public static TheoryData<string, int, float> Cases => new()
    {
        // the coming line's targets (kind@x), the lane steered to, where the avatar stands
        { "tile@0", 0, 0f },
        { "tile@0", 1, 2.5f },          // no tile of this line in the lane: its centre
        { "swipe@1.25", 0, 1.25f },     // a sliding tile on the boundary is met from both sides
        { "swipe@1.25", 1, 1.25f },
        { "swipe@0.5", 1, 2.5f },       // too far into the next lane: the player presses again
        { "fake@2.5 tile@0", 1, 2.5f }, // a decoy is never followed
        { "tile@-2.5 swipe@-1.6", -1, -2.5f },
        { "none", 2, 5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_avatar_stands_on_its_lanes_tile_of_the_coming_line(string targets, int lane, float expected)
    {
        var line = new BaseLine();
        foreach (var t in targets.Split(' '))
        {
            if (t == "none") continue;
            var parts = t.Split('@');
            var at = new Vector2(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 0f);
            line.AddTarget(parts[0] switch { "swipe" => new SwipeTarget(at, 2f), "fake" => new FakeTarget(at, 2f), _ => new TileTarget(at, 2f) });
        }
        Assert.Equal(expected, KeySteering.Goal(lane, Lane, line), 4);
        Assert.Equal(lane * Lane, KeySteering.Goal(lane, Lane, null), 4);
    }
}
