/*
 * Checks the level model that play runs on: the property bag, the four kinds of target, the line
 * that groups targets, and the text each prints. LevelModelTests works on plain objects, while
 * SwipeTargetTests starts a HeadlessWorld because a scene object needs a runtime. In a collision
 * point X is the lateral place, Y the distance along the track and Z the tester's radius, not a
 * third coordinate. Scene positions differ: there the distance along the track is in Z.
 */
using Utils;
using System.Numerics;
using Level;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;

namespace Pelorin.Tests.Level;

public class LevelModelTests
{
    [Fact]
    public void PropertyBagReplacesOnAddAndAnswersNullForAbsentKeys()
    {
        var bag = new BasePropertiesHandler();
        Assert.Null(bag.GetProperty("missing"));
        Assert.False(bag.RemoveProperty("missing"));

        bag.AddProperty("a", 1);
        bag.AddProperty("b", true);
        // Adding a key again overwrites its value in place: "a" becomes 2 but stays ahead of "b",
        // which the ordered key comparison below checks.
        bag.AddProperty("a", 2);
        Assert.Equal(2, bag.GetProperty("a"));
        Assert.Equal(new[] { "a", "b" }, bag.GetProperties().Keys);

        // A merge overwrites the keys it shares with the bag and appends the new ones.
        bag.AddAllProperties(new Dictionary<string, object?> { ["b"] = false, ["c"] = 3.5f });
        Assert.Equal(false, bag.GetProperty("b"));
        Assert.Equal(3.5f, bag.GetProperty("c"));

        // The map handed out is the bag itself.
        bag.GetProperties().Remove("c");
        Assert.False(bag.ContainProperty("c"));
        Assert.True(bag.RemoveProperty("a"));
        Assert.False(bag.ContainProperty("a"));
        Assert.Throws<ArgumentNullException>(() => bag.AddAllProperties(null!));
    }

    [Fact]
    public void TargetsCarryTheirKindAndInitialPosition()
    {
        var at = new Vector2(-2.5f, 12f);
        var cases = new (ITarget target, TargetType type)[]
        {
            (new TileTarget(at, 2f), TargetType.Tile),
            (new SwipeTarget(at, 2f), TargetType.Swipe),
            (new FakeTarget(at, 2f), TargetType.Fake),
            (new BallTarget(at, 2f), TargetType.Ball),
        };
        foreach (var (target, type) in cases)
        {
            Assert.Equal(type, target.GetProperty(Properties.PROPERTY_TYPE_I));
            Assert.Equal(at, target.GetProperty(Properties.PROPERTY_INITIAL_POSITION_V2));
            // A target has no line until a line's AddTarget takes it in.
            Assert.Null(target.GetLine());
            // Moving the target must leave the stored initial position alone, so the bag keeps the
            // constructor's value and not a live view of the position.
            target.SetPosition(new Vector2(0f, 1f));
            Assert.Equal(at, target.GetProperty(Properties.PROPERTY_INITIAL_POSITION_V2));
        }
    }

    [Theory]
    [InlineData(0f, 11.9f, 0f, true)]
    [InlineData(0f, 12.5f, 0.6f, true)]
    [InlineData(0f, 12f, 0f, false)]   // exactly the radius away
    [InlineData(0f, 8.1f, 0f, true)]
    [InlineData(1.5f, 11.5f, 0.2f, true)]
    [InlineData(2f, 10f, 0f, false)]
    public void TileCollidesStrictlyInsideRadiusPlusTesterRadius(float x, float y, float r, bool expected)
    {
        // A hit needs distance < 2 + r. The point (0, 12.5) with r 0.6 is 2.5 away against 2.6, a
        // hit; (1.5, 11.5) with r 0.2 is about 2.12 away against 2.2, also a hit; (2, 10) with r 0
        // is exactly 2 away, a miss.
        var tile = new TileTarget(new Vector2(0f, 10f), 2f);
        var ball = new BallTarget(new Vector2(0f, 10f), 2f);
        var fake = new FakeTarget(new Vector2(0f, 10f), 2f);
        var point = new Vector3(x, y, r);
        Assert.Equal(expected, tile.IsCollided(point));
        Assert.Equal(expected, ball.IsCollided(point));
        Assert.False(fake.IsCollided(point));
    }

    [Fact]
    public void DecoyNeverCollides()
    {
        // The point is the decoy's own centre and the tester radius is 100, so the miss cannot
        // come from distance.
        var fake = new FakeTarget(new Vector2(0f, 10f), 2f);
        Assert.False(fake.IsCollided(new Vector3(0f, 10f, 100f)));
    }

    [Fact]
    public void EmptyLineHasPositionZeroAndHoldsNoPoint()
    {
        // With no targets the largest size is 0, and a strict comparison against 0 lets nothing
        // in, even a point at the line's own position. The tester radius of 5 does not widen the
        // window.
        var line = new BaseLine();
        Assert.Equal(0f, line.GetPosition());
        Assert.Equal(0, line.GetTargetsCount());
        Assert.False(line.IsInLine(Vector3.Zero));
        Assert.False(line.IsInLine(new Vector3(0f, 0f, 5f)));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(11.99f, true)]
    [InlineData(12f, false)]   // exactly the largest size away
    [InlineData(8f, false)]
    [InlineData(8.01f, true)]
    public void LineWindowIsTheLargestTargetSizeAndStrict(float y, bool expected)
    {
        // The largest size, 2, is added between 1 and 0.5, so taking the first or last target's
        // size would fail. It belongs to a decoy, which therefore counts towards the window: 10 ±
        // 2 with both ends left out.
        var line = new BaseLine();
        var small = new TileTarget(new Vector2(-2.5f, 10f), 1f);
        var large = new FakeTarget(new Vector2(2.5f, 10f), 2f);
        line.AddTarget(small);
        line.AddTarget(large);
        line.AddTarget(new TileTarget(new Vector2(0f, 10f), 0.5f));

        // AddTarget also sets the back reference from target to line.
        Assert.Same(line, small.GetLine());
        Assert.Same(line, large.GetLine());
        Assert.Equal(10f, line.GetPosition());
        Assert.Equal(expected, line.IsInLine(new Vector3(0f, y, 0f)));
        // The distance is signed: a point at 8 gives -2, one at 12 gives 2.
        Assert.Equal(y - 10f, line.GetDistance(new Vector3(0f, y, 0f)));
    }

    [Fact]
    public void DisposingALineKeepsItsTargets()
    {
        var line = new BaseLine();
        line.AddTarget(new TileTarget(new Vector2(0f, 3f), 2f));
        Assert.False(line.IsDisposed());
        // Dispose marks the line but does not empty it, so the target can still be counted
        // afterwards.
        line.Dispose();
        Assert.True(line.IsDisposed());
        Assert.Equal(1, line.GetTargetsCount());
    }

    [Fact]
    public void TagsAreTheirNames()
    {
        Assert.Equal(new[] { "Cube", "Swipe", "Bomb", "Ball", "Finish", "Color" },
            new[] { TAGS.Cube, TAGS.Swipe, TAGS.Bomb, TAGS.Ball, TAGS.Finish, TAGS.Color });
    }

    [Fact]
    public void PrettyStringListsPairsInOrder()
    {
        // Called as a plain static method with a cast, since a bare null has no type from which to
        // choose the extension's type arguments.
        Assert.Equal("null", ParamsExt.ToPrettyString((Dictionary<string, object>?)null));
        Assert.Equal("{}", new Dictionary<string, object>().ToPrettyString());
        Assert.Equal("{ track_id=5 }", new Dictionary<string, object> { ["track_id"] = 5 }.ToPrettyString());
        // An ordered map fixes the order of the pairs, which are parted by two spaces. A null
        // value prints as nothing after the equals sign.
        var ordered = new OrderedDictionary<string, object?> { ["track_id"] = 5, ["sound_off"] = true, ["f"] = 1.5f, ["n"] = null };
        Assert.Equal("{ track_id=5  sound_off=True  f=1.5  n= }", ordered.ToPrettyString());
    }

    [Fact]
    public void ToStringFormsShowKindSizePositionAndProperties()
    {
        // The constructor stores the initial position and then the type, so both print ahead of
        // the ball flag added later.
        var tile = new TileTarget(new Vector2(-2.5f, 12f), 2f);
        tile.AddProperty(Properties.PROPERTY_HAS_BALL_B, true);
        Assert.Equal(
            "Type: 'TileTarget', Size: '2', Position: <-2.5, 12>, Properties: " +
            "{ Properties_initial_position=<-2.5, 12>  Properties_type=Tile  Properties_ball=True }",
            tile.ToString());

        // The line takes its printed position, 12, from its target's Y, and lists only its own
        // properties, not those of the tile.
        var line = new BaseLine();
        line.AddProperty(Properties.PROPERTY_TICK_I, 96);
        line.AddTarget(tile);
        Assert.Equal("Line: 12, targets count: 1, props: { Properties_ticks=96 }", line.ToString());
        Assert.Equal("Line: 0, targets count: 0, props: {}", new BaseLine().ToString());
    }
}

public class SwipeTargetTests
{
    [Fact]
    public void SwipeIsTestedWhereItsLiveObjectHasSlid()
    {
        using var temp = new HeadlessWorld();
        var runtime = temp.Runtime;
        var swipe = new SwipeTarget(new Vector2(-2.5f, 10f), 2f);
        // The two probes are 5 apart and the reach is 2 + 0.1, so at most one of them can hit at a
        // time. That shows which position the test used.
        var onSlid = new Vector3(2.5f, 10f, 0.1f);
        var onLane = new Vector3(-2.5f, 10f, 0.1f);
        Assert.False(swipe.IsCollided(onSlid));
        Assert.True(swipe.IsCollided(onLane));

        // The object stands at the model's distance of 10, given as scene Z, but on the other side
        // at X 2.5. Storing it under the game object key is what switches the collision test to
        // its position.
        var placed = new SceneObject(runtime, "swipe");
        placed.Transform.Position = new Vector3(2.5f, 0f, 10f);
        swipe.AddProperty(Properties.PROPERTY_GAME_OBJECT_GO, placed);
        Assert.True(swipe.IsCollided(onSlid));
        Assert.False(swipe.IsCollided(onLane));
        // The slide affects collision only; the model position stays where it was built.
        Assert.Equal(new Vector2(-2.5f, 10f), swipe.GetPosition());

        // A destroyed object no longer counts: back to the model position.
        SceneObject.DestroyImmediate(placed);
        Assert.True(swipe.IsCollided(onLane));
        Assert.False(swipe.IsCollided(onSlid));
    }
}
