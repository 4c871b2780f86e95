/*
 * Checks the object pools and the things that come out of them: tiles, balls, swipe markers,
 * short-lived pieces and the pooled beat sound. PoolManager is static, so a test calls Initialize,
 * or activates a PoolSetup, before it asks for objects. Pooled things end by being switched off
 * rather than destroyed, and switching them on again has to make them fresh; several tests turn an
 * object off and on for that reason. Timed behaviour is measured in steps of a sixtieth of a
 * second.
 */
using System.Numerics;
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay;

public class PoolsAndEffectsTests : IDisposable
{
    private readonly GameplayRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Pools_hand_out_free_objects_and_grow_by_one()
    {
        // The scale must be stored before Initialize, which applies it to the copies as it makes
        // them; 2 becomes a local scale of 2 on each axis.
        _rt.Settings.SetFloat("BLOCK_SCALE", 2f);
        var parent = _rt.Make("Pool");
        PoolManager.Initialize(new[] { _rt.Part("Cube", 2, GameplayRuntime.Tile) }, parent);
        var pool = PoolManager.pools[0].ferula!;
        Assert.Equal(2, pool.objects.Count);
        Assert.All(pool.objects, o =>
        {
            Assert.False(o.SceneObject.ActiveSelf);
            Assert.Same(parent.Transform, o.Transform.Parent);
            Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
            Assert.Equal("Cube", o.SceneObject.Name);
        });

        var a = PoolManager.GetObject("Cube", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var b = PoolManager.GetObject("Cube", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.NotSame(a, b);
        // Both copies are in use, so the third request makes one more. The pool goes from 2 to 3,
        // and the new tile must be as complete as the first ones, with its controller and its
        // effect child.
        var c = PoolManager.GetObject("Cube", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(3, pool.objects.Count);
        Assert.NotNull(c.GetComponent<PlatformController>());
        Assert.NotNull(c.Transform.Find("startFx"));

        a.GetComponent<PoolObject>()!.ReturnToPool();
        // A returned object is handed out again before the pool grows, so the count stays at 3.
        Assert.Same(a, PoolManager.GetObject("Cube", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(3, pool.objects.Count);
    }

    [Fact]
    public void Unknown_names_empty_pools_and_missing_set_up_give_nothing()
    {
        // Before any set-up a request gives null rather than throwing.
        Assert.Null(PoolManager.GetObject("Cube", Vector3.Zero, Quaternion.Identity));
        // One part has a template but a count of 0, the other has no template. With a null parent,
        // the manager makes its own, named "Pool".
        PoolManager.Initialize(new[] { _rt.Part("Cube", 0, GameplayRuntime.Tile), new PoolManager.PoolPart { name = "Ball" } }, null);
        Assert.NotNull(PoolManager.objectsParent);
        Assert.Equal("Pool", PoolManager.objectsParent!.Name);
        Assert.Null(PoolManager.GetObject("Bomb", Vector3.Zero, Quaternion.Identity));
        // A pool that starts with no objects does not grow on demand, unlike the pool of two
        // above.
        Assert.Null(PoolManager.GetObject("Cube", Vector3.Zero, Quaternion.Identity));
        Assert.Null(PoolManager.pools[1].ferula);
        Assert.Null(PoolManager.GetObject("Ball", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Pool_setup_names_pools_after_their_templates_and_pools_stop_animators()
    {
        var holder = _rt.Make("Setup");
        // The holder is off while it is put together, because the set-up reads its pools on
        // activation. Adding the component to an active object would run it before the pools are
        // assigned.
        holder.SetActive(false);
        var setup = holder.AddComponent<PoolSetup>();
        var template = AvatarPrefab.Build(_rt.Runtime, null, "Dancer").Root;
        // The factory builds the copies, so each dancer gets an avatar of its own.
        template.AddComponent<PoolObject>().Factory = rt => AvatarPrefab.Build(rt, null, "Dancer").Root;
        template.SetActive(false);
        setup.pools = new[] { new PoolManager.PoolPart { name = "stale", template = template.GetComponent<PoolObject>(), count = 1 } };
        holder.SetActive(true);
        // The template's name replaces "stale", and requests have to use that name.
        Assert.Equal("Dancer", PoolManager.pools[0].name);
        var dancer = PoolManager.GetObject("Dancer", Vector3.Zero, Quaternion.Identity)!;
        // An animator in playback does not advance by itself, so a pooled dancer holds still.
        Assert.True(dancer.GetComponentInChildren<Animator>()!.IsInPlayback);
    }

    [Fact]
    public void Level_pools_from_the_prefab_builders_serve_the_renderer()
    {
        var root = _rt.Make("Level");
        PoolManager.Initialize(GamePrefabs.LevelPools(_rt.Runtime, null, 2, 1, 1, 1), root);
        Assert.Equal(new[] { "Cube", "Bomb", "Ball", "LowerHull", "UpperHull" }, PoolManager.pools.Select(p => p.name));
        var level = new TestLevel(new[]
        {
            new TestNote(0, 0, 0, TargetType.Tile, Ball: true), new TestNote(0, 0, 2.5f, TargetType.Fake),
            new TestNote(1, 10, 0, TargetType.Swipe, Ball: true), new TestNote(2, 20, 0),
        });
        var r = new ElevationRenderer(24f, level, root.Transform, 0f);
        r.Render();
        _rt.Step(5);
        // Four notes give four active pieces besides the balls, and the two notes marked Ball add
        // one ball each.
        Assert.Equal(4, root.Transform.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.Name != "Ball"));
        Assert.Equal(2, root.Transform.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.Name == "Ball"));
        // The second target of the first line is the fake one, which has to be drawn from the bomb
        // pool.
        var bomb = (SceneObject)level.Get(0)!.GetTargets()[1].GetProperty(Properties.PROPERTY_GAME_OBJECT_GO)!;
        Assert.Equal("Bomb", bomb.Name);
    }

    [Fact]
    public void Destroy_me_returns_the_object_after_its_life_and_restores_its_scale()
    {
        var o = _rt.Make("Half");
        o.AddComponent<PoolObject>();
        var life = o.AddComponent<DestroyMe>();
        life.deathtimer = 0.5f;
        life.restoreScale = true;
        // Switching off and on starts the life with the values just set, as when a pool hands the
        // object out.
        o.SetActive(false);
        o.SetActive(true);
        // The scale changes after activation, so the value to restore is the earlier one of 1.
        o.Transform.LocalScale = new Vector3(3f);
        // Half a second is 30 steps: after 29 the object is still there, after 31 it is gone.
        _rt.Step(29);
        Assert.True(o.ActiveSelf);
        _rt.Step(2);
        Assert.False(o.ActiveSelf);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Swipe_marker_slows_towards_the_edges_and_turns_back()
    {
        var o = _rt.Make("Swipe");
        var s = o.AddComponent<SwipeManager>();
        // Disabled, the marker is not moved by the runtime, and the test alone advances it with a
        // fixed time step.
        s.Enabled = false;
        const float dt = 0.01f;
        var xs = new List<float>();
        for (int k = 0; k < 400; k++)
        {
            float before = o.Transform.Position.X;
            s.Step(dt);
            float step = o.Transform.Position.X - before;
            // Up to 0.6 from the centre the marker runs at full speed, 1 unit a second, so a step
            // of 0.01 seconds moves it by 0.01.
            if (k < 60 && before + 1f * dt <= 0.6f) Assert.Equal(0.01f, step, 5);
            xs.Add(o.Transform.Position.X);
        }
        Assert.InRange(xs.Max(), 1.49f, 1.5f);
        // Four seconds are enough to reach the edge at 1.5 and turn; a marker stuck at the edge
        // would end on its maximum.
        Assert.True(xs.Last() < xs.Max());
        // Near the edge the factor is 0.4: the slowest step is 40 % of full speed.
        var steps = xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)).Where(d => d > 0).ToList();
        // 0.4 of the full step of 0.01 is 0.004. Steps of zero length are left out above.
        Assert.Equal(0.004f, steps.Min(), 3);
        Assert.All(xs, x => Assert.InRange(x, -1.5f, 1.5f));
    }

    [Fact]
    public void The_eighth_overlapping_play_is_dropped()
    {
        var o = _rt.Make("Beat");
        var pool = o.AddComponent<SoundPool>();
        Assert.Equal(7, pool.Sources.Count);
        Assert.Equal(7, o.GetComponents<AudioSource>().Count);
        // 44100 * 2 samples on two channels at 44100 a second make a clip of one second, longer
        // than the seven steps of the loop, so all the plays overlap.
        pool.SetClip(new AudioClip("tick", new float[44100 * 2], 2, 44100));
        for (int k = 0; k < 7; k++)
        {
            pool.Play();
            // A step between plays gives each source its own position, so a restarted one would
            // stand out below.
            _rt.Step();
        }
        Assert.All(pool.Sources, s => Assert.True(s.IsPlaying));
        var times = pool.Sources.Select(s => s.TimeSamples).ToList();
        pool.Play();
        // The extra play neither restarts nor moves a source: the positions are the same as before
        // it.
        Assert.Equal(times, pool.Sources.Select(s => s.TimeSamples));

        pool.SetVolume(0.3f);
        Assert.All(pool.Sources, s => Assert.Equal(0.3f, s.Volume));
        _rt.Step(70); // the first source has finished: it plays again
        pool.Play();
        // Seventy steps outlast the one-second clip on all seven sources, so just the new play is
        // heard.
        Assert.Equal(1, pool.Sources.Count(s => s.IsPlaying));
    }

    /// <summary>
    /// Gives a tile that has lived one frame at its place, so later movement is measured from there
    /// and not from where it was built.
    /// </summary>
    private (PlatformController pc, SceneObject tile) PlacedTile()
    {
        var tile = GamePrefabs.Tile(_rt.Runtime);
        tile.Transform.Position = new Vector3(0f, 0f, 5f);
        _rt.Step();
        return (tile.GetComponent<PlatformController>()!, tile);
    }

    [Fact]
    public void Tile_bounce_sinks_springs_back_and_ignores_landings_meanwhile()
    {
        var (pc, _) = PlacedTile();
        var slab = pc.platform!.Transform;
        pc.Resolve();
        Assert.True(pc.resolved);
        Assert.True(pc.platformResolvedMesh!.ActiveSelf);
        Assert.True(pc.lineFX!.ActiveSelf);
        _rt.Step(4);
        float sunk = slab.Position.Y;
        // After four steps the slab is on its way down, between 0.3 and 1 below its rest height.
        Assert.InRange(sunk, -1f, -0.3f);
        pc.Resolve(); // ignored: the running bounce goes on
        Assert.Equal(sunk, slab.Position.Y);
        _rt.Step(1);
        // It sinks further on the next step. A restarted bounce would have begun again from the
        // top.
        Assert.True(slab.Position.Y < sunk);
        // With these, 30 steps have passed since the landing: the bounce is over, the slab is
        // level and the tile accepts a landing again.
        _rt.Step(25);
        Assert.False(pc.resolved);
        Assert.Equal(0f, slab.Position.Y, 5);
        pc.Resolve();
        Assert.True(pc.resolved);

        // Re-enabling restores the unlanded look.
        pc.SceneObject.SetActive(false);
        pc.SceneObject.SetActive(true);
        Assert.False(pc.resolved);
        Assert.False(pc.platformResolvedMesh.ActiveSelf);
        Assert.Equal(Vector3.Zero, slab.LocalPosition);
    }

    [Fact]
    public void Resolve_on_an_inactive_tile_or_the_last_tile()
    {
        var (pc, tile) = PlacedTile();
        tile.SetActive(false);
        // A landing on a tile that is switched off is ignored, so it comes back unresolved.
        pc.Resolve();
        Assert.False(pc.resolved);
        tile.SetActive(true);
        // A tile whose normal effect is off counts as the last: it still resolves but does not
        // show the landed mesh.
        pc.normalFx!.SetActive(false); // the last tile of the song
        pc.Resolve();
        Assert.True(pc.resolved);
        Assert.False(pc.platformResolvedMesh!.ActiveSelf);
    }

    [Fact]
    public void Tiles_report_velocity_per_frame_hide_far_behind_and_kill_once()
    {
        var (pc, tile) = PlacedTile();
        // Time runs at a quarter speed to show that the velocity is distance per frame. Divided by
        // the scaled frame time, the same move would read 48, not 0.2.
        _rt.Runtime.Clock.TimeScale = 0.25f;
        tile.Transform.Position += new Vector3(0, 0, -0.2f);
        _rt.Step();
        Assert.Equal(0.2f, pc.GetVelocity(), 5);

        int kills = 0;
        pc.Kill += () => kills++;
        pc.Dispose();
        // The second call must not raise Kill again, or whoever counts kills would count the tile
        // twice.
        pc.Dispose();
        Assert.Equal(1, kills);
        Assert.False(tile.ActiveSelf);

        tile.SetActive(true);
        // At z -10.5 the tile is far enough behind to hide itself on the next step.
        tile.Transform.Position = new Vector3(0, 0, -10.5f);
        _rt.Step();
        Assert.False(tile.ActiveSelf);
        Assert.Equal(0f, PlatformController.QuadraticEaseIn(0f));
        // Ease in is t * t, so 0.25 at the half; ease out is its mirror, 1 - (1 - t) * (1 - t), so
        // 0.75.
        Assert.Equal(0.25f, PlatformController.QuadraticEaseIn(0.5f));
        Assert.Equal(0.75f, PlatformController.QuadraticEaseOut(0.5f));
        Assert.Equal(1f, PlatformController.QuadraticEaseOut(1f));
    }

    [Fact]
    public void Ball_targets_kill_once_and_despawn_behind()
    {
        var ball = GamePrefabs.Ball(_rt.Runtime);
        var tc = ball.GetComponent<TargetController>()!;
        _rt.Step();
        int kills = 0;
        tc.Kill += () => kills++;
        tc.Dispose();
        tc.Dispose();
        Assert.Equal(1, kills);
        Assert.False(ball.ActiveSelf);
        ball.SetActive(true);
        // Switching the ball on again clears the resolved mark, so a pooled ball can be hit once
        // more.
        Assert.False(tc.resolved);
        ball.Transform.Position = new Vector3(0, 0, -11f);
        _rt.Step();
        Assert.False(ball.ActiveSelf);
    }
}
