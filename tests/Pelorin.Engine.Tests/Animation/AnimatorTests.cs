namespace Pelorin.Engine.Tests;

public class AnimatorTests
{
    // An avatar-like controller: sprint loops alternate on run triggers, a rotate jump whose speed follows a
    // float parameter, and an attack layer that returns to an empty state when its clip ends.
    private static AnimatorController Avatar(List<float>? poseTimes = null)
    {
        var c = new AnimatorController().AddFloat("jumpSpeedScale", 1f).AddTrigger("RunOne").AddTrigger("RunTwo")
            .AddTrigger("RotateJump1").AddTrigger("Death");
        // The first state added to a layer is the one it starts in, here Idle and below Empty; the
        // tests rely on that order.
        var body = c.AddLayer("Base");
        body.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        // The exit transition leads back to the same state, so the sprint re-enters itself after
        // each pass until a trigger takes it away.
        body.AddState("Sprint1a", new AnimationClip("Sprint1", 0.5f, loop: true)).AddTransition("Sprint1a").AtExit(1f);
        body.AddState("Sprint2a", new AnimationClip("Sprint2", 0.5f, loop: true));
        // The pose callback gets normalised time, not seconds: the speed test expects a last value
        // of 1 from this 0.75 s clip. Without a list it records nothing.
        var rotate = body.AddState("RotateJump1", new AnimationClip("Rotate1", 0.75f, pose: (_, t, _) => poseTimes?.Add(t)));
        rotate.SpeedParameter = "jumpSpeedScale";
        rotate.AddTransition("Sprint1a").AtExit(1f);
        body.AddAnyStateTransition("Sprint1a").When("RunOne");
        body.AddAnyStateTransition("Sprint2a").When("RunTwo");
        body.AddAnyStateTransition("RotateJump1").When("RotateJump1");
        // Dead is added only on the next line, so a transition must accept a target name that does
        // not exist yet.
        body.AddAnyStateTransition("Dead").When("Death");
        body.AddState("Dead", new AnimationClip("Death", 1f));
        var arms = c.AddLayer("Arms");
        arms.AddState("Empty");
        arms.AddState("Attack", new AnimationClip("Attack", 0.25f)).AddTransition("Empty").AtExit(1f);
        arms.AddState("AttackInverse", new AnimationClip("AttackInverse", 0.25f)).AddTransition("Empty").AtExit(1f);
        // With no exit transition, this state does not fall back to Empty when its clip ends.
        arms.AddState("JumpAttackEnd", new AnimationClip("JumpAttackEnd", 0.5f));
        return c;
    }

    private static (HeadlessWorld k, SceneObject model, Animator anim) Make(List<float>? poses = null)
    {
        var k = new HeadlessWorld(repoAssets: true);
        var model = k.Make("Model");
        var anim = model.AddComponent<Animator>();
        anim.Controller = Avatar(poses);
        return (k, model, anim);
    }

    [Fact]
    public void Triggers_fire_transitions_in_the_same_frame_and_are_consumed()
    {
        var (k, _, anim) = Make();
        using var _k = k;
        Assert.Equal("Idle", anim.GetCurrentClipName(0));
        anim.SetTrigger("RunOne");
        k.Step();
        Assert.Equal("Sprint1", anim.GetCurrentClipName(0));
        Assert.False(anim.IsTriggerSet("RunOne"));
        anim.SetTrigger("RunTwo");
        k.Step();
        Assert.Equal("Sprint2", anim.GetCurrentClipName(0));
        // IsName compares the state name, while the assertion above reads the clip name; the two
        // differ here.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Sprint2a"));
        // A trigger that no transition uses stays set until reset.
        anim.SetTrigger("Death");
        // Cleared before the step, so the any-state transition to Dead does not see it. Without
        // this line the clip would become Death.
        anim.ResetTrigger("Death");
        k.Step();
        Assert.Equal("Sprint2", anim.GetCurrentClipName(0));
    }

    [Fact]
    public void Play_by_layer_or_any_layer_and_exit_time_returns()
    {
        var (k, _, anim) = Make();
        using var _k = k;
        Assert.True(anim.Play("Attack", 1));
        Assert.Equal("Attack", anim.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).Name);
        // Ten frames are 0.167 s, about 0.67 of the 0.25 s clip.
        k.Step(10);
        Assert.True(anim.GetCurrentAnimatorStateInfo(1).NormalizedTime is > 0.5f and < 1f);
        // Sixteen frames in all make 0.267 s, one frame past the clip's end at fifteen, so
        // rounding cannot hold back the exit.
        k.Step(6);
        Assert.Equal("Empty", anim.GetCurrentAnimatorStateInfo(1).Name);
        // Without a layer argument the state is searched across layers; this one exists only in
        // layer 1.
        Assert.True(anim.Play("JumpAttackEnd"));
        Assert.Equal("JumpAttackEnd", anim.GetCurrentAnimatorStateInfo(1).Name);
        // Naming a layer limits the search to it, and layer 0 has no Attack state.
        Assert.False(anim.Play("Attack", 0));
        // The third argument is a normalised start time, read back exactly because no step has
        // advanced it.
        Assert.True(anim.Play("Idle", 0, 0.5f));
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Speed_parameter_stretches_a_state()
    {
        var poses = new List<float>();
        var (k, _, anim) = Make(poses);
        using var _k = k;
        anim.SetFloat("jumpSpeedScale", 0.5f); // the 0.75 s clip lasts 1.5 s
        anim.SetTrigger("RotateJump1");
        k.Step(46); // the first frame enters the state, 45 frames advance it
        Assert.Equal("Rotate1", anim.GetCurrentClipName(0));
        // 45 frames are 0.75 s; at half speed that covers 0.375 s of the clip, which is 0.5 of its
        // length.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        // Now 91 frames have advanced the state, 1.517 s against the stretched 1.5 s, so the exit
        // to Sprint1a has fired.
        k.Step(46);
        Assert.Equal("Sprint1", anim.GetCurrentClipName(0));
        // The end pose is applied at exactly 1 before the state is left, even though the last
        // frame overshoots the clip.
        Assert.Equal(1f, poses[^1]);
        // Pairs each sample with its successor: time may stand still but must not run backwards.
        Assert.True(poses.Zip(poses.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void Reactivating_the_object_resets_states_and_parameters()
    {
        var (k, model, anim) = Make();
        using var _k = k;
        anim.SetFloat("jumpSpeedScale", 3f);
        anim.SetTrigger("RunOne");
        anim.Play("Attack", 1);
        // The step lets RunOne move the base layer off Idle, so that the reset below has something
        // to undo in both layers.
        k.Step();
        model.SetActive(false);
        model.SetActive(true);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal("Empty", anim.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal(1f, anim.GetFloat("jumpSpeedScale"));
    }

    [Fact]
    public void Unknown_parameters_warn_and_are_ignored()
    {
        var (k, _, anim) = Make();
        using var _k = k;
        anim.SetTrigger("Nope");
        anim.SetFloat("RunOne", 2f); // a trigger is not a float
        Assert.False(anim.IsTriggerSet("Nope"));
        // RunOne is declared as a trigger, so the 2 is not stored and reading it as a float gives
        // 0.
        Assert.Equal(0f, anim.GetFloat("RunOne"));
    }

    [Fact]
    public void Keyed_curves_pose_children_by_path()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var root = k.Make("Root");
        var arm = k.Make("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var blade = k.Make("Blade");
        blade.Transform.SetParent(arm.Transform, false);
        var clip = new AnimationClip("Swing", 1f)
            .AddCurve("Arm", CurveProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 2f))
            .AddCurve("Arm/Blade", CurveProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .AddCurve("", CurveProperty.LocalScaleX, new AnimationCurve((0f, 1f), (0.5f, 3f), (1f, 1f)));
        clip.Sample(root.Transform, 0.5f);
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 4);
        Assert.Equal(45f, blade.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(3f, root.Transform.LocalScale.X, 4);

        // The three rotation curves of one path make one rotation, even at a pitch of 90° where Euler angles
        // read back differently from how they were set.
        var tilt = new AnimationClip("Tilt", 1f)
            .AddCurve("Arm", CurveProperty.LocalEulerX, AnimationCurve.Linear(0f, 90f, 1f, 90f))
            .AddCurve("Arm", CurveProperty.LocalEulerY, AnimationCurve.Linear(0f, 30f, 1f, 30f))
            .AddCurve("Arm", CurveProperty.LocalEulerZ, AnimationCurve.Linear(0f, 10f, 1f, 10f));
        tilt.Sample(root.Transform, 0.5f);
        var expected = k.Make("Expected").Transform;
        expected.LocalEulerAngles = new System.Numerics.Vector3(90f, 30f, 10f);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected.LocalRotation, arm.Transform.LocalRotation)) > 0.9999f);
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 4);
        Assert.True(smooth.Evaluate(0.1f) < 0.1f);
    }

    [Fact]
    public void Legacy_animation_plays_a_clip_once()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var label = k.Make("Combo");
        var anim = label.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Combo_Animation", 0.5f).AddCurve("", CurveProperty.LocalScaleX, AnimationCurve.Linear(0, 0, 1, 1)));
        anim.AddClip(new AnimationClip("Combo_Zoom", 0.25f).AddCurve("", CurveProperty.LocalScaleX, new AnimationCurve((0f, 1f), (0.5f, 1.4f), (1f, 1f))));
        anim.Clip = anim.GetClip("Combo_Animation");
        Assert.True(anim.Play());
        Assert.True(anim.IsPlaying);
        Assert.Equal(0f, label.Transform.LocalScale.X);
        k.Step(15);
        Assert.Equal(0.5f, label.Transform.LocalScale.X, 2);
        k.Step(16);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, label.Transform.LocalScale.X, 4);
        anim.Clip = anim.GetClip("Combo_Zoom");
        anim.Play();
        k.Step(8);
        Assert.True(anim.IsPlayingClip("Combo_Zoom"));
        Assert.True(label.Transform.LocalScale.X > 1.2f);
        Assert.False(anim.Play("Missing"));

        // A fade-out clip on a UI object with a canvas group.
        var bar = k.Make("Scrollbar");
        var group = bar.AddComponent<CanvasGroup>();
        var fade = bar.AddComponent<Animation>();
        fade.AddClip(new AnimationClip("Out", 0.5f).AddCurve("", CurveProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0f)));
        fade.Play();
        k.Step(15);
        Assert.Equal(0.5f, group.Alpha, 2);
    }
}
