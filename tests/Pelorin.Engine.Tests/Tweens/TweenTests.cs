/*
 * Checks easing curves and the tweens and sequences that use them. Tweens are started through
 * extension-style calls on a transform or through Tween, and then advance only as the headless
 * world steps, 60 steps to a second. The tests read the animated value partway and after the end,
 * and count callbacks to tell completion from killing. Several also check that finished or killed
 * tweens leave the runtime's list.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBack)]
    public void Eases_start_at_zero_and_end_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Ease_shapes()
    {
        // At the midpoint InQuad is 0.5² = 0.25, OutQuad its mirror 1 - 0.25 = 0.75, and the
        // symmetric sine ease exactly half.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f); // overshoots
    }

    [Fact]
    public void Move_runs_on_game_time_and_completes_once()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var o = k.Make();
        int completed = 0;
        o.Transform.MoveTo(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        k.Step(30);
        Assert.Equal(5f, o.Transform.Position.Z, 3);
        // Half of the move is done. With the clock stopped, 30 more steps must not advance it; the
        // 40 after that bring the game time to 70 / 60 s, past the 1 s end.
        k.Runtime.Clock.TimeScale = 0f;
        k.Step(30);
        Assert.Equal(5f, o.Transform.Position.Z, 3);
        k.Runtime.Clock.TimeScale = 1f;
        k.Step(40);
        Assert.Equal(10f, o.Transform.Position.Z, 4);
        Assert.Equal(1, completed);
        Assert.Equal(0, k.Runtime.Tweens.Count);
    }

    [Fact]
    public void Unscaled_tween_moves_while_paused_and_delay_holds_the_start()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var o = k.Make();
        o.Transform.LocalScale = Vector3.One;
        k.Runtime.Clock.TimeScale = 0f;
        var t = o.Transform.ScaleTo(3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetUnscaled();
        // 0.25 s is still inside the 0.5 s delay, so the scale stays at 1. At 0.75 s the tween is
        // halfway through its own 0.5 s, giving 1 + (3 - 1) × 0.5 = 2. Time counts although the
        // time scale is 0.
        k.Step(15);
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
        k.Step(30); // 0.75 s
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
        k.Step(20);
        Assert.Equal(3f, o.Transform.LocalScale.X, 4);
        Assert.True(t.IsComplete);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void Loops_end_where_the_last_loop_ends(LoopType type, int loops, float expected)
    {
        using var k = new HeadlessWorld(repoAssets: true);
        // Starts outside the 0 to 1 range, so a setter that never ran could not pass for a result.
        float value = -1f;
        Tween.Float(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type);
        // 0.75 s is one and a half loops. Restart is halfway up and Yoyo halfway back, so 0.5 fits
        // every row. An even number of Yoyo loops ends at the start value, an odd number at the
        // end value.
        k.Step(45); // 0.75 s: inside the second loop
        Assert.Equal(0.5f, value, 3);
        k.Step(60);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Kill_with_and_without_completing_and_kill_by_target()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var a = k.Make("a");
        var b = k.Make("b");
        int done = 0;
        var ta = a.Transform.MoveTo(new Vector3(4, 0, 0), 1f).OnComplete(() => done++);
        var tb = b.Transform.MoveTo(new Vector3(4, 0, 0), 1f).OnComplete(() => done++);
        var tb2 = b.Transform.ScaleTo(2f, 1f);
        k.Step(6);
        // A plain Kill leaves the object where it was after 0.1 s and does not call OnComplete.
        ta.Kill();
        Assert.True(a.Transform.Position.X is > 0f and < 4f);
        Assert.Equal(0, done);
        // Both tweens aimed at b's transform are killed, which gives the count of 2. Completing
        // moves them to their end values first and runs tb's callback, the only one to raise done.
        Assert.Equal(2, Tween.Kill(b.Transform, complete: true));
        Assert.Equal(4f, b.Transform.Position.X, 4);
        Assert.Equal(2f, b.Transform.LocalScale.X, 4);
        Assert.Equal(1, done);
        Assert.False(tb.IsActive || tb2.IsActive);
        // The list is checked after another step, by which time killed tweens must have been
        // removed.
        k.Step();
        Assert.Equal(0, k.Runtime.Tweens.Count);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_dies_quietly()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var o = k.Make();
        var t = o.Transform.MoveTo(Vector3.One, 1f);
        SceneObject.DestroyImmediate(o);
        k.Step();
        // Losing its target ends the tween without completing it, so an inactive tween is not
        // necessarily a complete one.
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Sequence_appends_joins_intervals_and_callbacks()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var o = k.Make();
        var log = new List<string>();
        // Append starts after what came before, and Join runs alongside the last appended tween.
        // The length is therefore 0.5 + 0.5 + 0.5 = 1.5 s, with the scale adding nothing and the
        // callback due at 1.0 s.
        var seq = Tween.Sequence()
            .Append(o.Transform.MoveTo(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Join(o.Transform.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("mid"))
            .Append(o.Transform.MoveTo(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.Duration, 4);
        k.Step(15);
        Assert.Equal(0.5f, o.Transform.Position.X, 3);
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 3);
        k.Step(30); // 0.75 s
        Assert.Equal(1f, o.Transform.Position.X, 4);
        Assert.Empty(log);
        k.Step(30); // 1.25 s: second move started from where the first ended
        Assert.Equal(new[] { "mid" }, log);
        Assert.Equal(1f, o.Transform.Position.Y, 2);
        // The second move must take its start when it begins, not when the sequence is built.
        // Otherwise X would run again from 0 to 1 and read 0.5 here.
        Assert.Equal(1f, o.Transform.Position.X, 4);
        k.Step(30);
        Assert.Equal(2f, o.Transform.Position.Y, 4);
        Assert.Equal(new[] { "mid", "done" }, log);
        Assert.Equal(0, k.Runtime.Tweens.Count);
    }
}
