/*
 * Checks the frame clock, the main-thread queue, input edges and transform parenting. The clock
 * test advances a Clock by hand; the others use a headless world, and those that need time to pass
 * run its fixed frames of a 60th of a second. InputProbe turns the input state seen in each Update
 * into text that the input test compares.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

public class ClockInputTests
{
    [Theory]
    [InlineData(1f, 0.1f, 0.1f, 0.1f)]
    [InlineData(0.5f, 0.1f, 0.05f, 0.1f)]
    [InlineData(-3f, 0.1f, 0f, 0.1f)]      // a negative scale is clamped to 0
    [InlineData(1f, 2f, 1f / 3f, 1f / 3f)] // a stall is capped
    [InlineData(1f, -1f, 0f, 0f)]
    public void Frame_time_follows_scale_and_cap(float scale, float dt, float scaled, float unscaled)
    {
        var c = new Clock { TimeScale = scale };
        c.Advance(dt);
        Assert.Equal(scaled, c.DeltaTime, 5);
        Assert.Equal(unscaled, c.UnscaledDeltaTime, 5);
        // The frame is counted even when a negative dt leaves both deltas at 0.
        Assert.Equal(1, c.FrameCount);
    }

    [Fact]
    public void Fixed_step_headless_time_is_exact_and_main_thread_queue_runs_in_a_later_frame()
    {
        using var e = new HeadlessWorld();
        var ran = new List<int>();
        var t = new Thread(() => e.Runtime.MainThread.Post(() => ran.Add(e.Runtime.Time.FrameCount)));
        t.Start();
        t.Join();
        // The thread has ended, so the post was made; an empty list shows that posting only queues
        // the action.
        Assert.Empty(ran);
        e.Frames(120);
        Assert.Equal(new[] { 1 }, ran);
        Assert.Equal(2.0, e.Runtime.Clock.RealtimeSinceStartup, 6);
        Assert.Equal(2.0, e.Runtime.Clock.Time, 6);

        // The outer action runs in frame 121 and posts the inner one, which must wait for frame
        // 122. An action that posts again therefore cannot keep a single frame busy for ever.
        e.Runtime.MainThread.Post(() => e.Runtime.MainThread.Post(() => ran.Add(e.Runtime.Time.FrameCount)));
        e.Frames(1);
        Assert.Single(ran);
        e.Frames(1);
        Assert.Equal(122, ran[1]);
    }

    [Fact]
    public void Pointer_and_key_edges_last_one_frame()
    {
        using var e = new HeadlessWorld();
        var seen = e.Make().AddComponent<InputProbe>();
        e.Runtime.Input.SetPointer(new Vector2(10, 900), held: true);
        e.Runtime.Input.SetKey(Key.Escape, true);
        e.Frames(1);
        // No input changes before this frame, so the down and Escape edges are gone while the
        // button still reads as held.
        e.Frames(1);
        e.Runtime.Input.SetPointer(new Vector2(20, 5), held: false);
        e.Frames(1);
        Assert.Equal(new[] { "down held esc@900", "held", "up@5" }, seen.Log);
    }

    public class InputProbe : Component
    {
        public List<string> Log = new();

        protected override void Update()
        {
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetKeyDown(Key.Escape)) parts.Add("esc@" + Input.MousePosition.Y);
            if (Input.GetMouseButtonUp(0)) parts.Add("up@" + Input.MousePosition.Y);
            // Frames without input add no entry, so the log's length is not the frame count.
            if (parts.Count > 0) Log.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void World_and_local_transforms_compose_through_parents()
    {
        using var e = new HeadlessWorld();
        var parent = e.Make("p").Transform;
        var child = e.Make("c").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        // The parent's scale makes (1, 0, 0) into (2, 0, 0), its quarter turn about Y makes that
        // (0, 0, -2), and adding (1, 2, 3) gives (1, 2, 1).
        AssertNear(new Vector3(1, 2, 1), child.Position);

        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 1), child.Position);
        // Keeping the world pose moves the lost parent's scale into the child's own.
        AssertNear(new Vector3(2, 2, 2), child.LocalScale);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
