/*
 * Checks how a level renderer moves a level past an avatar standing at the origin, places pooled
 * objects for its lines and reports what the avatar touches. Tests build a TestLevel, wrap it in a
 * LevelRenderer or ElevationRenderer, then call Translate, Render or CheckCollisions and read the
 * result from events or from properties stored on lines and targets. Negative moves bring lines
 * closer. Tests without a root look only at line logic, while those that place objects need the
 * pools from LevelPools first.
 */
using System.Numerics;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay;

public class LevelRendererTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own runtime and
    /// pools.
    /// </summary>
    private readonly GameplayRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Writes the events into one list in the order they fire. Lines are named by their index at
    /// that moment, so a trimmed level would give other names. Subscribing comes after
    /// construction, so anything raised by the constructor is not in the log.
    /// </summary>
    private static List<string> Record(ILevelRenderer r, TestLevel level)
    {
        var log = new List<string>();
        string Name(ILine? l) => l == null ? "none" : "L" + level.Index(l);
        r.OnLevelStart += () => log.Add("start");
        r.OnLevelFinished += () => log.Add("finished");
        r.OnLineEnter += l => log.Add("enter " + Name(l));
        r.OnLineExit += l => log.Add("exit " + Name(l));
        return log;
    }

    [Fact]
    public void Empty_level_has_no_lines_and_no_progress()
    {
        var r = new LevelRenderer(new TestLevel(Array.Empty<TestNote>()), null, 0f);
        r.Translate(-5f);
        Assert.Null(r.GetCurrentLine());
        Assert.Null(r.GetPreviousLine());
        Assert.Null(r.GetNextLine());
        Assert.Empty(r.GetLines());
        Assert.Equal(0f, r.GetProgress());
        // The start position follows the moves even when there is no line to reach.
        Assert.Equal(-5f, r.GetStartPosition());
    }

    [Fact]
    public void Line_events_and_neighbours_follow_the_moves()
    {
        var level = TestLevel.At(10, 20, 30);
        var r = new LevelRenderer(level, null, 0f);
        var log = Record(r, level);

        // The first line, at 10, is now 1 unit ahead and already current. It has not been passed,
        // so it is also the next line and there is no previous one.
        r.Translate(-9f);
        Assert.Equal(new[] { "start", "exit none", "enter L0" }, log);
        Assert.Same(level.Get(0), r.GetCurrentLine());
        Assert.Null(r.GetPreviousLine());
        Assert.Same(level.Get(0), r.GetNextLine());
        // Distance is negative for a line still ahead of the avatar and grows as the line comes
        // past.
        Assert.Equal(-1f, r.GetNextLine()!.GetDistance(Vector3.Zero));

        log.Clear();
        // The line is now 0.5 behind the avatar: still current, but it has become the previous
        // line and the next has moved on to the second.
        r.Translate(-1.5f);
        Assert.Empty(log);
        Assert.Same(level.Get(0), r.GetCurrentLine());
        Assert.Same(level.Get(0), r.GetPreviousLine());
        Assert.Same(level.Get(1), r.GetNextLine());

        // Leaving the window reports the line left; the start point passed the avatar long ago.
        r.Translate(-2f);
        Assert.Equal(new[] { "exit L0" }, log);
        Assert.Null(r.GetCurrentLine());
    }

    [Fact]
    public void Handlers_see_the_neighbours_of_the_previous_call()
    {
        var level = TestLevel.At(10, 20, 30);
        var r = new LevelRenderer(level, null, 0f);
        r.Translate(-9f);
        ILine? seenNext = null;
        r.OnLineEnter += _ => seenNext = r.GetNextLine();
        // With the start at -19 the second line is 1 unit ahead. The event fires before the
        // neighbours are refreshed, so the handler still gets the first line as next; a handler
        // that needs the entered line should use its argument.
        r.Translate(-10f); // enters the second line
        Assert.Same(level.Get(0), seenNext);
        Assert.Same(level.Get(1), r.GetNextLine());
    }

    [Fact]
    public void Start_and_finish_are_raised_once()
    {
        var level = TestLevel.At(10, 20, 30);
        var r = new LevelRenderer(level, null, 0f);
        var log = Record(r, level);
        r.Translate(-29f);
        r.Translate(-5f);   // leave the last line
        r.Translate(5f);    // and come back
        Assert.Equal(1, log.Count(e => e == "start"));
        Assert.Equal(1, log.Count(e => e == "finished"));
        Assert.Equal(2, log.Count(e => e == "enter L2"));
    }

    [Fact]
    public void Construction_moves_the_level_by_the_root_position()
    {
        var root = _rt.Make("Root");
        // The root's Z counts as a move already made, so the first line, at 10, is current without
        // any call to Translate.
        root.Transform.Position = new Vector3(0, 0, -9f);
        var level = TestLevel.At(10, 20, 30);
        var r = new LevelRenderer(level, root.Transform, 0f);
        Assert.Same(level.Get(0), r.GetCurrentLine());
        Assert.Equal(-9f, r.GetStartPosition());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-15f, 0.5f)]
    [InlineData(-30f, 1f)]
    [InlineData(-45f, 1.5f)]
    [InlineData(5f, 0f)]
    public void Progress_runs_from_tick_zero_to_the_last_line(float move, float expected)
    {
        // Progress is the distance moved divided by the last line's position: 15 / 30 = 0.5. It is
        // held at 0 for a backward move but not capped at 1, so 45 / 30 gives 1.5.
        var r = new LevelRenderer(TestLevel.At(10, 20, 30), null, 0f);
        r.Translate(move);
        Assert.Equal(expected, r.GetProgress(), 4);
    }

    [Fact]
    public void Render_places_lines_up_to_the_render_depth_and_each_target_once()
    {
        var root = _rt.LevelPools();
        // The lines straddle the default depth: 122 is placed and 122.5 is not, until a move of 1
        // brings it to 121.5.
        var level = TestLevel.At(0, 60, 122, 122.5f);
        var r = new LevelRenderer(level, root.Transform, 0f);
        r.Render();
        r.Render();
        bool Placed(int i) => level.Get(i)!.GetTargets()[0].ContainProperty(Properties.PROPERTY_GAME_OBJECT_GO);
        Assert.True(Placed(0));
        Assert.True(Placed(1));
        Assert.True(Placed(2));
        Assert.False(Placed(3));
        // Two Render calls leave three active objects, one for each placed line; a second object
        // for the same target would raise the count.
        Assert.Equal(3, root.Transform.Children.Count(c => c.SceneObject.ActiveSelf));

        var obj = (SceneObject)level.Get(2)!.GetTargets()[0].GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!;
        Assert.Equal(new Vector3(0, 0, 122), obj.Transform.Position);

        r.Translate(-1f);
        r.Render();
        Assert.True(Placed(3));
    }

    [Fact]
    public void Render_depth_comes_from_the_settings()
    {
        // Set before the renderer is built. At depth 50 the line at 49 is placed and the one at 51
        // is not.
        _rt.Settings.SetFloat("LEVEL_RENDER_DEPTH", 50f);
        var level = TestLevel.At(0, 49, 51);
        var root = _rt.LevelPools();
        var r = new LevelRenderer(level, root.Transform, 0f);
        r.Render();
        Assert.True(level.Get(1)!.GetTargets()[0].ContainProperty(Properties.PROPERTY_GAME_OBJECT_GO));
        Assert.False(level.Get(2)!.GetTargets()[0].ContainProperty(Properties.PROPERTY_GAME_OBJECT_GO));
    }

    [Fact]
    public void Swipe_objects_alternate_and_a_reused_tile_has_its_mover_off()
    {
        // A pool of one forces both growth and reuse. The two sliding tiles need separate objects,
        // and a freed one is then the candidate for the next tile. The fourth note keeps the third
        // from being on the last line, which would show the other marker.
        var root = _rt.LevelPools(count: 1);
        var level = new TestLevel(new[]
        {
            new TestNote(0, 0, 0, TargetType.Swipe),
            new TestNote(1, 10, 0, TargetType.Swipe),
            new TestNote(2, 20, 0, TargetType.Tile),
            new TestNote(3, 30, 0, TargetType.Tile),
        });
        var r = new LevelRenderer(level, root.Transform, 0f);
        SceneObject Obj(int i) => (SceneObject)level.Get(i)!.GetTargets()[0].GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!;

        r.RenderTarget(level.Get(0)!.GetTargets()[0]);
        r.RenderTarget(level.Get(1)!.GetTargets()[0]);
        var s0 = Obj(0).GetComponent<SwipeManager>()!;
        var s1 = Obj(1).GetComponent<SwipeManager>()!;
        Assert.True(s0.Enabled);
        // Opposite directions also prove that these are two objects, since one shared mover could
        // hold only one value.
        Assert.Equal((1, -1), (s0.direction, s1.direction));
        Assert.Equal(2.5f, s0.bound);
        Assert.Equal(2.5f, s0.speed);

        // Free the first swipe object; the tile reuses it.
        Obj(0).SetActive(false);
        r.RenderTarget(level.Get(2)!.GetTargets()[0]);
        Assert.Same(Obj(0), Obj(2));
        // The object comes back with its mover still on from its sliding use, so rendering a plain
        // tile has to turn it off.
        Assert.False(Obj(2).GetComponent<SwipeManager>()!.Enabled);
        var pc = Obj(2).GetComponent<PlatformController>()!;
        Assert.True(pc.normalFx!.ActiveSelf);
        Assert.False(pc.startFx!.ActiveSelf);
    }

    [Fact]
    public void Last_line_tiles_are_enlarged_and_show_the_start_marker()
    {
        var root = _rt.LevelPools();
        var level = TestLevel.At(0, 10);
        var r = new LevelRenderer(level, root.Transform, 0f);
        r.Render();
        var first = (SceneObject)level.Get(0)!.GetTargets()[0].GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!;
        var last = (SceneObject)level.Get(1)!.GetTargets()[0].GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!;
        Assert.Equal(new Vector3(2.45f, 2.45f, 2.45f), first.Transform.LocalScale);
        // Only width and length grow: 2.45 * 1.4 = 3.43, while the height stays 2.45.
        Assert.Equal(2.45f * 1.4f, last.Transform.LocalScale.X, 4);
        Assert.Equal(2.45f, last.Transform.LocalScale.Y, 4);
        Assert.Equal(2.45f * 1.4f, last.Transform.LocalScale.Z, 4);
        var pc = last.GetComponent<PlatformController>()!;
        Assert.True(pc.startFx!.ActiveSelf);
        Assert.False(pc.normalFx!.ActiveSelf);
    }

    [Fact]
    public void Balls_float_above_their_targets_and_super_sonic_lines_hide_tiles_and_shadows()
    {
        var root = _rt.LevelPools();
        var level = new TestLevel(new[]
        {
            new TestNote(0, 0, 2.5f, Ball: true),
            new TestNote(1, 10, 0),
            new TestNote(2, 20, 0),
        });
        // Must be set before RenderTarget, which reads it while placing the objects. This target
        // has no ball flag, yet gets a ball because its line is super-sonic.
        level.Get(1)!.AddProperty(Properties.PROPERTY_SUPER_SONIC_B, true);
        var r = new LevelRenderer(level, root.Transform, 0f);
        var t0 = level.Get(0)!.GetTargets()[0];
        var t1 = level.Get(1)!.GetTargets()[0];
        r.RenderTarget(t0);
        r.RenderTarget(t1);

        var ball = (SceneObject)t0.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO)!;
        // The ball takes the lane and line position of its target and floats 1.8 above it.
        Assert.Equal(new Vector3(2.5f, 1.8f, 0f), ball.Transform.LocalPosition);
        Assert.Equal(new Vector3(2.7f, 2.7f, 2.7f), ball.Transform.LocalScale);
        Assert.True(ball.GetComponent<BallController>()!.BallShadow!.ActiveSelf);

        // The tile object is still taken and stored on the target, only switched off, so code
        // reading the property finds an object.
        Assert.False(((SceneObject)t1.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!).ActiveSelf);
        var sonicBall = (SceneObject)t1.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO)!;
        Assert.True(sonicBall.ActiveSelf);
        Assert.False(sonicBall.GetComponent<BallController>()!.BallShadow!.ActiveSelf);
    }

    /// <summary>
    /// At elevation 2.4 tile and ball rise by 2.4, the ball to 4.2, and the skirt's Y scale is 2.4
    /// * 0.028 = 0.0672. The small and negative cases give no lift and a skirt of 0.014, which
    /// equals 0.5 * 0.028.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 2.4f, 2.4f * 0.028f)]
    [InlineData(0.1f, 0f, 0.014f)]
    [InlineData(-1.2f, 0f, 0.014f)]
    public void Elevated_lines_lift_their_objects_and_size_the_skirt(float elevation, float lift, float skirtY)
    {
        var root = _rt.LevelPools();
        var level = new TestLevel(new[] { new TestNote(0, 0, 0, Ball: true), new TestNote(1, 10, 0) });
        var r = new ElevationRenderer(24f, level, root.Transform, 0f);
        // Written after the renderer is built and before Render, so this is the value the objects
        // are placed with.
        level.Get(0)!.AddProperty(Properties.PROPERTY_ELEVATION_F, elevation);
        r.Render();
        var t = level.Get(0)!.GetTargets()[0];
        var obj = (SceneObject)t.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!;
        var ball = (SceneObject)t.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO)!;
        Assert.Equal(lift, obj.Transform.Position.Y, 4);
        Assert.Equal(1.8f + lift, ball.Transform.Position.Y, 4);
        Assert.Equal(skirtY, obj.GetComponent<SkirtHolder>()!.skirt!.LocalScale.Y, 5);
    }

    [Fact]
    public void Balls_are_reported_once_and_tiles_until_marked()
    {
        var root = _rt.LevelPools();
        var level = new TestLevel(new[]
        {
            new TestNote(0, 0, 0, TargetType.Tile, Ball: true),
            new TestNote(0, 0, 2.5f, TargetType.Swipe),
            new TestNote(0, 0, -2.5f, TargetType.Fake, Ball: true),
        });
        var r = new LevelRenderer(level, root.Transform, 0f);
        r.Render();
        var reports = new List<ITarget>();
        r.OnCollisionDetected += reports.Add;
        // The components are lane, distance along the track and reach. A reach of 10 covers lanes
        // -2.5, 0 and 2.5 at once.
        var everywhere = new Vector3(0f, 0f, 10f); // a big tester touching every lane

        // Two calls give one report, because a ball is taken off its tile when it is reported. The
        // decoy's ball is not reported and keeps its object.
        r.CheckCollisions(everywhere, new[] { TargetType.Ball });
        r.CheckCollisions(everywhere, new[] { TargetType.Ball });
        var ball = Assert.Single(reports);
        Assert.IsType<BallTarget>(ball);
        Assert.NotNull(ball.GetProperty(Properties.PROPERTY_BALL_OBJECT_GO));
        Assert.Same(level.Get(0), ball.GetLine());
        // The reported ball knows its line without being added to it, so the line still counts
        // three targets.
        Assert.Equal(3, level.Get(0)!.GetTargetsCount());
        Assert.False(level.Get(0)!.GetTargets()[0].ContainProperty(Properties.PROPERTY_BALL_OBJECT_GO));
        Assert.True(level.Get(0)!.GetTargets()[2].ContainProperty(Properties.PROPERTY_BALL_OBJECT_GO)); // above the decoy

        reports.Clear();
        // A tile is reported on every call until someone marks it, so one tile and two calls give
        // two reports. Handlers have to set the mark themselves.
        r.CheckCollisions(everywhere, new[] { TargetType.Tile });
        r.CheckCollisions(everywhere, new[] { TargetType.Tile });
        Assert.Equal(2, reports.Count);
        Assert.All(reports, t => Assert.IsType<TileTarget>(t));

        reports[0].AddProperty(Properties.PROPERTY_COLLISION_DETECTED_B, true);
        reports.Clear();
        // The mark silences the tile, and an empty or null list of kinds asks for nothing.
        r.CheckCollisions(everywhere, new[] { TargetType.Tile });
        r.CheckCollisions(everywhere, Array.Empty<TargetType>());
        r.CheckCollisions(everywhere, null);
        r.CheckCollisions(new Vector3(0, 50, 10), new[] { TargetType.Tile });
        Assert.Empty(reports);

        // The mark belongs to one target, so the sliding tile on the same line is still reported.
        r.CheckCollisions(everywhere, new[] { TargetType.Swipe });
        Assert.IsType<SwipeTarget>(Assert.Single(reports));
    }

    [Fact]
    public void TrimTo_drops_and_disposes_the_lines_before_the_given_one()
    {
        var level = TestLevel.At(0, 10, 20, 30, 40);
        var r = new LevelRenderer(level, null, 0f);
        var first = level.Get(0)!;
        var second = level.Get(1)!;
        var third = level.Get(2)!;
        var events = 0;
        // Subscribed after construction, so the counter would show only events raised by trimming.
        r.OnLineEnter += _ => events++;
        r.OnLineExit += _ => events++;

        // Null means no trimming, so all five lines stay.
        r.TrimTo(null);
        Assert.Equal(5, level.Count());

        r.TrimTo(third);
        Assert.Equal(3, level.Count());
        Assert.Same(third, level.Get(0));
        Assert.True(first.IsDisposed());
        Assert.True(second.IsDisposed());
        // The lines at 0 and 10 are gone and the third, at 20, is too far ahead to be current. The
        // neighbours are refreshed without raising enter or exit events.
        Assert.Null(r.GetCurrentLine());
        Assert.Same(third, r.GetNextLine());
        Assert.Equal(0, events);

        // Lines are dropped until the given one is met. A line that is not in the level is never
        // met, so the level ends up empty; callers must pass one of its own lines or null.
        r.TrimTo(new BaseLine());
        Assert.Equal(0, level.Count());
    }

    [Fact]
    public void Next_and_tester_points()
    {
        var level = TestLevel.At(0, 10);
        var r = new LevelRenderer(level, null, 0f);
        Assert.Same(level.Get(1), r.Next(level.Get(0)!));
        Assert.Null(r.Next(level.Get(1)!));
        // An unknown line gives null just as the last line does, so null alone does not tell the
        // two apart.
        Assert.Null(r.Next(new BaseLine()));
        // World X and Z become the first two components, the height 2 is dropped and the reach
        // takes the third place.
        Assert.Equal(new Vector3(1, 3, 0.3f), LevelRenderer.ToRendererVector(new Vector3(1, 2, 3), 0.3f));
    }
}
