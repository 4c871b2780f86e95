/*
 * Drives PlayerManager on a built avatar without a game around it. Each test asks for a state with
 * SwitchToState, steps the runtime and reads the result from the animator, the body or the
 * transform. Triggers are read straight after the request, while states and clips mostly need some
 * steps to be reached. The constructor places the avatar and steps once before the test begins,
 * because that first frame fixes the pose RESTORE goes back to.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Gameplay;
using static Pelorin.Gameplay.PlayerManager;

namespace Pelorin.Tests.Gameplay;

public class PlayerManagerTests : IDisposable
{
    private readonly GameplayRuntime _rt = new();
    private readonly AvatarPrefab _avatar;

    /// <summary>
    /// Gives the run-away a speed the test chooses, with no game running.
    /// </summary>
    private sealed class Speed : IGameSpeedSource
    {
        public float GameSpeed { get; set; }
    }

    public PlayerManagerTests()
    {
        _avatar = AvatarPrefab.Build(_rt.Runtime);
        // The position has to be set before the step below, or the captured start would not be the
        // height of 0.41.
        _avatar.Root.Transform.Position = new Vector3(0f, 0.41f, 0f);
        _rt.Step(); // before the first frame: start pose captured
    }

    public void Dispose() => _rt.Dispose();

    private PlayerManager Player => _avatar.Player;
    private Animator Anim => _avatar.Animator;

    [Fact]
    public void Animator_has_every_trigger_state_and_clip_the_avatar_uses()
    {
        var c = AvatarAnimations.Controller;
        foreach (var trigger in new[] { "RunOne", "RunTwo", "Death", "Final", "Final1", "Sonic", "RotateJump1", "RotateJump2", "RotateJump3" })
            Assert.Equal(AnimatorParameterType.Trigger, c.Parameters[trigger].type);
        Assert.Equal(AnimatorParameterType.Float, c.Parameters["jumpSpeedScale"].type);
        Assert.NotNull(c.Layers[0].Find("Idle"));
        Assert.NotNull(c.Layers[1].Find("Attack"));
        Assert.NotNull(c.Layers[1].Find("AttackInverse"));
        Assert.NotNull(c.Layers[0].Find("JumpAttackEnd"));
        // State and clip must share their name: the jump start is chosen by the clip playing, and
        // tests start the sprints by state name.
        Assert.Equal("Sprint1", c.Layers[0].Find("Sprint1")!.Clip!.Name);
        Assert.Equal("Sprint2", c.Layers[0].Find("Sprint2")!.Clip!.Name);
    }

    [Fact]
    public void Rotate_clips_cycle_from_a_random_start_and_scale_to_the_jump()
    {
        // A fixed seed makes the random start the same on each test run.
        Player.random = new Random(7);
        Player.SwitchToState(PlayerState.ROTATE, 1.5f);
        // After a switch rotateClip already names the next clip, so the one just fired is one
        // less, from 1 to 3.
        int first = Player.rotateClip - 1;
        Assert.InRange(first, 1, 3);
        Assert.True(Anim.IsTriggerSet("RotateJump" + first));
        // The scale is clip length divided by jump length: a 3 second clip on this 1.5 second jump
        // would play at 2. The durations are indexed by clip number, starting at 1.
        Assert.Equal(Player.animationDuration[first] / 1.5f, Anim.GetFloat("jumpSpeedScale"), 5);

        var seen = new List<int> { first };
        for (int k = 0; k < 4; k++)
        {
            // A jump length of 0 or below cannot be divided by, so the clip plays at its own
            // speed, a scale of 1.
            Player.SwitchToState(PlayerState.ROTATE, k % 2 == 0 ? 0f : -1f);
            seen.Add(Player.rotateClip - 1);
            Assert.Equal(1f, Anim.GetFloat("jumpSpeedScale"));
        }
        // The clips follow 1, 2, 3 and then 1 again, as 3 % 3 + 1 is 1.
        for (int k = 1; k < seen.Count; k++) Assert.Equal(seen[k - 1] % 3 + 1, seen[k]);
        Assert.Equal(PlayerState.ROTATE, Player.GetState());

        // Any other request puts the scale back to neutral.
        Player.SwitchToState(PlayerState.ROTATE, 0.5f);
        Player.SwitchToState(PlayerState.SUPER_SONIC_OUT);
        Assert.Equal(1f, Anim.GetFloat("jumpSpeedScale"));
    }

    [Fact]
    public void Rotate_animation_lasts_the_jump()
    {
        // Setting the clip beforehand takes the place of the random start, so the state name is
        // known.
        Player.rotateClip = 3;
        Player.SwitchToState(PlayerState.ROTATE, 1.2f);
        _rt.Step();
        Assert.Equal("RotateJump3", Anim.GetCurrentAnimatorStateInfo(0).Name);
        // The jump of 1.2 seconds is 72 steps. After 1 + 69 = 70 the rotation still plays, and six
        // more carry it past the end into the sprint.
        _rt.Step((int)(1.2f * 60) - 3);
        Assert.Equal("RotateJump3", Anim.GetCurrentAnimatorStateInfo(0).Name);
        _rt.Step(6);
        Assert.Equal("Sprint1", Anim.GetCurrentClipName(0));
    }

    /// <summary>
    /// The clip alone decides: Sprint2 fires RunOne and clears leftJump, Sprint1 fires RunTwo and
    /// sets it. Each clip is tried with both earlier values to show that the old flag has no say.
    /// </summary>
    [Theory]
    [InlineData("Sprint2", true, "RunOne", false)]
    [InlineData("Sprint2", false, "RunOne", false)]
    [InlineData("Sprint1", true, "RunTwo", true)]
    [InlineData("Sprint1", false, "RunTwo", true)]
    public void Jump_start_follows_the_sprint_clip_playing(string clip, bool leftBefore, string fired, bool leftAfter)
    {
        Anim.Play(clip, 0);
        Player.leftJump = leftBefore;
        Player.SwitchToState(PlayerState.JUMP_START);
        Assert.True(Anim.IsTriggerSet(fired));
        Assert.False(Anim.IsTriggerSet(fired == "RunOne" ? "RunTwo" : "RunOne"));
        Assert.Equal(leftAfter, Player.leftJump);
    }

    [Fact]
    public void Run_jumps_alternate_through_the_animator()
    {
        Player.SwitchToState(PlayerState.RUN);
        _rt.Step(40);
        Assert.Equal("Sprint1", Anim.GetCurrentClipName(0));
        var fired = new List<string>();
        for (int k = 0; k < 4; k++)
        {
            Player.SwitchToState(PlayerState.JUMP_START);
            // The trigger is read before the steps, during which the animator acts on it.
            fired.Add(Anim.IsTriggerSet("RunOne") ? "RunOne" : "RunTwo");
            _rt.Step(40); // the jump ends in the other sprint
        }
        // The run starts in Sprint1, so RunTwo comes first, and each jump ends in the sprint that
        // calls for the other.
        Assert.Equal(new[] { "RunTwo", "RunOne", "RunTwo", "RunOne" }, fired);
    }

    [Fact]
    public void Attacks_alternate_and_play_the_slash()
    {
        Player.SwitchToState(PlayerState.ATTACK);
        // The attack sits on layer 1 and shows without a step, so it starts directly and leaves
        // the legs on layer 0 alone.
        Assert.Equal("Attack", Anim.GetCurrentAnimatorStateInfo(1).Name);
        Assert.True(_avatar.Slash.IsPlaying);
        Player.SwitchToState(PlayerState.ATTACK);
        Assert.Equal("AttackInverse", Anim.GetCurrentAnimatorStateInfo(1).Name);
        _rt.Step(30);
        Assert.Equal("Empty", Anim.GetCurrentAnimatorStateInfo(1).Name);
    }

    [Fact]
    public void Restore_after_fail_leaves_the_avatar_idle_at_its_start()
    {
        var start = _avatar.Root.Transform.Position;
        Player.SwitchToState(PlayerState.FAIL);
        // A fail throws the avatar down and forward with a forward spin, all of which RESTORE has
        // to undo.
        Assert.Equal(new Vector3(0f, -15f, 15f), _avatar.Body.Velocity);
        Assert.True(_avatar.Body.AngularVelocity.X > 0f);
        Assert.True(Anim.IsTriggerSet("Death"));
        _rt.Step(30);
        Assert.NotEqual(start, _avatar.Root.Transform.Position);
        Assert.Equal("Death", Anim.GetCurrentAnimatorStateInfo(0).Name);

        Player.SwitchToState(PlayerState.RESTORE);
        // RESTORE is a request, not a lasting state: the player ends in IDLE.
        Assert.Equal(PlayerState.IDLE, Player.GetState());
        Assert.Equal(Vector3.Zero, _avatar.Body.Velocity);
        Assert.Equal(Vector3.Zero, _avatar.Body.AngularVelocity);
        Assert.Equal(start, _avatar.Root.Transform.Position);
        // A dot product near 1 means the same orientation, with room for rounding that exact
        // equality would not allow.
        Assert.True(Quaternion.Dot(Quaternion.Identity, _avatar.Root.Transform.Rotation) > 0.99999f);
        Assert.Equal("Idle", Anim.GetCurrentAnimatorStateInfo(0).Name);
        // Any leftover velocity would show now: at 15 units a second, ten steps move the avatar by
        // 2.5.
        _rt.Step(10);
        Assert.Equal(start, _avatar.Root.Transform.Position);
    }

    [Fact]
    public void Win_and_super_sonic_reach_their_states()
    {
        Player.SwitchToState(PlayerState.SUPER_SONIC);
        _rt.Step(2);
        Assert.Equal("SuperSonic", Anim.GetCurrentAnimatorStateInfo(0).Name);
        Player.SwitchToState(PlayerState.WIN);
        _rt.Step(3);
        Assert.Equal("WinLoop", Anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(float.IsFinite(_avatar.Rig.Current.BodyYaw));
    }

    [Fact]
    public void Run_away_speeds_up_to_the_game_speed()
    {
        Player.manager = new Speed { GameSpeed = 12f };
        Player.SwitchToState(PlayerState.RUN_AWAY);
        // Two seconds let the speed finish rising, so the next second measures it at a steady
        // value.
        _rt.Step(120);
        float z1 = _avatar.Root.Transform.Position.Z;
        _rt.Step(60);
        float z2 = _avatar.Root.Transform.Position.Z;
        Assert.True(z1 > 0f);
        // Sixty steps are one second, and 6 units in it at a game speed of 12 means the avatar
        // runs away at half the game speed.
        Assert.Equal(12f * 0.5f, z2 - z1, 2);
        Player.SwitchToState(PlayerState.IDLE);
        // Going to IDLE leaves the run flag set.
        Assert.True(Player.run);
    }
}
