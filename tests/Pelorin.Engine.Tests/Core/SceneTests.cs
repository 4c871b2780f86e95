/*
 * Checks when a scene change takes effect and what survives it. Register supplies builders for
 * scenes "A" and "B" that note each build in a list and create one named object, so tests can
 * check both the build order and what exists now. Called outside a frame, Load acts at once;
 * called during Update, it waits for the frame's end; LoadAsync completes in the following frame.
 * LoadOnUpdate makes the request from inside a frame.
 */
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The builders run at load time, not here, so the list stays empty until a scene is loaded,
    /// and a repeated load adds its name again.
    /// </summary>
    private static void Register(HeadlessWorld e, List<string> built)
    {
        foreach (var name in new[] { "A", "B" })
            e.Runtime.Scenes.Register(name, rt =>
            {
                built.Add(name);
                new SceneObject(rt, name + "-object");
            });
    }

    [Fact]
    public void Load_replaces_the_scene_and_keeps_persistent_objects()
    {
        using var e = new HeadlessWorld();
        var built = new List<string>();
        Register(e, built);
        e.Runtime.Scenes.Load("A");
        // Made after scene A was loaded, so it would go with A if it were not marked. Marking the
        // parent keeps the child too.
        var keeper = e.Make("keeper");
        var keeperChild = e.Make("keeper-child");
        keeperChild.Transform.SetParent(keeper.Transform);
        SceneObject.DontDestroyOnLoad(keeper);
        e.Frames(30);
        Assert.True(e.Runtime.Clock.TimeSinceSceneLoad > 0.4);

        e.Runtime.Scenes.Load("B");
        Assert.Equal("B", e.Runtime.Scenes.ActiveSceneName);
        Assert.Null(e.Runtime.Find("A-object"));
        Assert.NotNull(e.Runtime.Find("B-object"));
        Assert.False(keeperChild.IsDestroyed);
        Assert.Equal(0, e.Runtime.Clock.TimeSinceSceneLoad);
    }

    [Fact]
    public void Load_inside_a_frame_waits_for_its_end_and_background_load_completes_a_frame_later()
    {
        using var e = new HeadlessWorld();
        var built = new List<string>();
        Register(e, built);
        e.Runtime.Scenes.Load("A");
        var trigger = e.Make("trigger").AddComponent<LoadOnUpdate>();
        trigger.Scene = "B";
        // The request is made and carried out within this one frame, after Update has returned.
        e.Frames(1);
        Assert.Equal("B", e.Runtime.Scenes.ActiveSceneName);
        Assert.True(trigger.SawOldSceneAfterRequest);

        var op = e.Runtime.Scenes.LoadAsync("A");
        Assert.False(op.IsDone);
        Assert.Equal("B", e.Runtime.Scenes.ActiveSceneName);
        e.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("A", e.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "A", "B", "A" }, built);

        // A newer load replaces a waiting background load: the older operation completes at once and its
        // scene is never built over the newer one.
        var replaced = e.Runtime.Scenes.LoadAsync("B");
        e.Runtime.Scenes.Load("A");
        Assert.True(replaced.IsDone);
        var second = e.Runtime.Scenes.LoadAsync("B");
        // This request replaces the second one in turn, so "B" is not built again: the last two
        // entries in the list come from the Load of "A" above and from this operation.
        var third = e.Runtime.Scenes.LoadAsync("A");
        Assert.True(second.IsDone);
        e.Frames(2);
        Assert.True(third.IsDone);
        Assert.Equal("A", e.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "A", "B", "A", "A", "A" }, built);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_stays()
    {
        using var e = new HeadlessWorld();
        using var cap = new ConsoleCapture();
        Register(e, new List<string>());
        e.Runtime.Scenes.Load("A");
        Assert.False(e.Runtime.Scenes.Load("Nowhere"));
        // An unknown name gives an operation that is already complete, so a routine waiting on it
        // would not hang.
        Assert.True(e.Runtime.Scenes.LoadAsync("Nowhere").IsDone);
        Assert.Equal("A", e.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(e.Runtime.Find("A-object"));
        Assert.Contains(cap.Errors, l => l.Contains("Nowhere"));
    }

    public class LoadOnUpdate : Component
    {
        public string Scene = "";
        public bool SawOldSceneAfterRequest;

        protected override void Update()
        {
            // The check right after the request shows that the old scene is still whole: its name
            // is active and its object can be found.
            SceneManager.LoadScene(Scene);
            SawOldSceneAfterRequest = SceneManager.ActiveSceneName != Scene && FindSelf();
        }

        private bool FindSelf() => SceneObject.Find("A-object") != null;
    }
}
