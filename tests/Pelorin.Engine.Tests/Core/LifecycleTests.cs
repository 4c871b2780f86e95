/*
 * Checks in which order the engine calls component callbacks, and which objects a message reaches.
 * Most tests attach Recorder components that write "id.Callback" entries into one list, run frames
 * by hand on a HeadlessWorld, and compare the list with the expected sequence. Add prepares such a
 * component so that its first callback is already journalled. The message test uses Listener
 * instead, whose methods are found by name. The exact sequences are the contract: a change in
 * engine order shows up here first.
 */
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// With the object inactive, AddComponent does not call Awake; SetActive(true) then runs Awake
    /// and OnEnable with the journal in place. The object ends up active whatever it was before, so
    /// a test that needs a sleeping component has to build it by hand.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> journal, string id)
    {
        // Journal is set in Awake's caller order: attach the journal before the component wakes.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = id;
        o.SetActive(true);
        return r;
    }

    [Fact]
    public void Callbacks_run_in_engine_order_over_a_components_life()
    {
        using var e = new HeadlessWorld();
        var j = new List<string>();
        var o = e.Make();
        Add(o, j, "a");
        e.Frames(2);
        // Switching off and on again repeats OnDisable and OnEnable but not Awake or Start.
        o.SetActive(false);
        o.SetActive(true);
        // Outside a frame, Destroy takes effect before it returns, so OnDisable and OnDestroy are
        // journalled without another frame.
        SceneObject.Destroy(o);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate",
            "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy",
        }, j);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Object_made_during_update_starts_next_frame_and_destroyed_one_stops_at_once()
    {
        using var e = new HeadlessWorld();
        var j = new List<string>();
        var victim = e.Make("victim");
        var spawner = e.Make("spawner");
        var s = Add(spawner, j, "s");
        Add(victim, j, "v");
        e.Frames(1);
        j.Clear();
        // The hook removes itself first, so it acts in one frame. The child wakes inside that
        // Update but gets Start and Update in the next frame. The victim gets no further Update or
        // LateUpdate, and its OnDisable and OnDestroy come after the LateUpdate calls.
        s.OnUpdate = r =>
        {
            r.OnUpdate = null;
            Add(new SceneObject(e.Runtime, "child"), j, "c");
            SceneObject.Destroy(victim);
        };
        e.Frames(2);
        Assert.Equal(new[]
        {
            "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate", "v.OnDisable", "v.OnDestroy",
            "c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate",
        }, j);
        Assert.Null(e.Runtime.Find("victim"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_inactive_objects_do_not_wake()
    {
        using var e = new HeadlessWorld();
        var j = new List<string>();
        var parent = e.Make("p");
        var child = e.Make("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, j, "c");
        parent.SetActive(false);
        // The parent's state changes what the child sees in the hierarchy, but not the child's own
        // flag, so the child comes back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        var sleeper = e.Make("sleeper");
        sleeper.SetActive(false);
        var r = sleeper.AddComponent<Recorder>();
        r.Journal = j;
        r.Id = "z";
        e.Frames(1);
        parent.SetActive(true);
        e.Frames(1);
        // c.Start comes after the second OnEnable because the first frame ran while the parent was
        // inactive. Nothing from "z" appears, as its object was never active.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, j);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_find_skips_it()
    {
        using var e = new HeadlessWorld();
        var j = new List<string>();
        var r = Add(e.Make("x"), j, "x");
        // Disabled before its first frame, so not a single Update may have been journalled by the
        // first check.
        r.Enabled = false;
        e.Frames(1);
        Assert.DoesNotContain("x.Update", j);
        Assert.Null(e.Runtime.FindObjectOfType<Recorder>());
        Assert.Same(r, e.Runtime.FindObjectOfType<Recorder>(includeInactive: true));
        r.Enabled = true;
        e.Frames(1);
        Assert.Contains("x.Update", j);
        Assert.Single(e.Runtime.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void Throwing_callback_is_logged_and_others_still_run()
    {
        using var e = new HeadlessWorld();
        using var cap = new ConsoleCapture();
        var j = new List<string>();
        var bad = Add(e.Make("bad"), j, "bad");
        // The throwing component is added before the good one, so good.Update shows that the loop
        // goes on past the exception.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(e.Make("good"), j, "good");
        e.Frames(1);
        Assert.Contains("good.Update", j);
        Assert.Contains(cap.Errors, l => l.Contains("boom"));
    }

    [Fact]
    public void Application_pause_and_focus_reach_live_components()
    {
        using var e = new HeadlessWorld();
        var j = new List<string>();
        Add(e.Make(), j, "a");
        e.Runtime.SendApplicationPause(true);
        e.Runtime.SendApplicationFocus(false);
        // Both messages are delivered inside the Send call; no frame has run in this test.
        Assert.Contains("a.Pause:True", j);
        Assert.Contains("a.Focus:False", j);
    }

    [Fact]
    public void Messages_go_to_one_object_upwards_and_down_and_missing_methods_are_ignored()
    {
        using var e = new HeadlessWorld();
        var root = e.Make("root");
        var mid = e.Make("mid");
        var leaf = e.Make("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var got = new List<string>();
        foreach (var o in new[] { root, mid, leaf }) o.AddComponent<Listener>().Got = got;
        // A second component on the leaf, which must not add entries: the leaf still answers once
        // to each message.
        leaf.AddComponent<Recorder>();

        leaf.SendMessage("OnSongChosen", 7);
        Assert.Equal(new[] { "leaf:7" }, got);
        got.Clear();
        leaf.SendMessageUpwards("OnSongChosen", 8);
        Assert.Equal(new[] { "leaf:8", "mid:8", "root:8" }, got);
        got.Clear();
        root.BroadcastMessage("OnSongChosen", 9);
        Assert.Equal(new[] { "root:9", "mid:9", "leaf:9" }, got);
        got.Clear();
        root.BroadcastMessage("Refresh", 0);
        Assert.Equal(new[] { "root:refresh", "mid:refresh", "leaf:refresh" }, got);
        // There is nothing to compare here: the call passes by not throwing.
        root.BroadcastMessage("NoSuchMethod", 1);
    }

    public class Listener : Component
    {
        public List<string> Got = null!;
        public void OnSongChosen(int id) => Got.Add(Name + ":" + id);
        /// <summary>
        /// Takes no parameter although the broadcast passes 0, which shows that the argument is
        /// dropped for such a method.
        /// </summary>
        public void Refresh() => Got.Add(Name + ":refresh");
    }
}
