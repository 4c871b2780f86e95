/*
 * Builds the avatar's animator controller in code: each clip is a function that works out body and
 * limb angles from its playback position. Build declares the parameters, fills a body layer and an
 * attack layer with states, and joins them by triggers and by exits at a clip's end. A playing
 * state's function finds the AvatarRig on the animated root, computes the angles and applies them.
 * The functions keep nothing between calls, which is what lets avatars share one controller. They
 * read t as the share of the clip played, 0 to 1.
 */
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The avatar's animator: procedural clips and the states, triggers and parameter the avatar's
/// state machine uses. Layer 0 moves the whole body; layer 1 swings the sword arm on attacks.</summary>
public static class AvatarAnimations
{
    public const string TAG = nameof(AvatarAnimations);

    public const string CLIP_JUMP1 = "RunJump1";
    public const string CLIP_JUMP2 = "RunJump2";
    public const string STATE_DEATH = "Death";
    public const string STATE_WIN = "Win";
    public const string STATE_WIN_LOOP = "WinLoop";
    public const string STATE_SUPER_SONIC = "SuperSonic";
    public const string STATE_EMPTY = "Empty";

    /// <summary>Nominal lengths of the three rotate jumps, at speed 1 (the avatar scales them to the jump).</summary>
    public static readonly float[] RotateLengths = { 0.75f, 0.75424f, 0.8709f };

    // Never changed once built, so one serves every runtime.
    private static readonly Lazy<AnimatorController> _controller = new(Build);

    /// <summary>One shared controller; every animator keeps its own playback state.</summary>
    public static AnimatorController Controller => _controller.Value;

    /// <summary>
    /// Runs on the first read of Controller. Lazy's default mode makes other threads wait for that
    /// one build, and an exception thrown here would be kept and thrown again at later reads.
    /// </summary>
    private static AnimatorController Build()
    {
        var c = new AnimatorController();
        // Only the three rotating jumps use this parameter, as their playback speed.
        c.AddFloat(PlayerManager.PARAM_JUMP_SPEED_SCALE, PlayerManager.anim_scale);
        foreach (var trigger in new[]
                 {
                     PlayerManager.TRIGGER_RUN_ONE, PlayerManager.TRIGGER_RUN_TWO, PlayerManager.TRIGGER_DEATH,
                     PlayerManager.TRIGGER_FINAL, PlayerManager.TRIGGER_FINAL1, PlayerManager.TRIGGER_SONIC,
                     "RotateJump1", "RotateJump2", "RotateJump3",
                 })
            c.AddTrigger(trigger);

        var body = c.AddLayer("Base");
        body.AddState(PlayerManager.STATE_IDLE, Clip(PlayerManager.STATE_IDLE, 2.4f, true, Idle));
        body.AddState(PlayerManager.CLIP_SPRINT1, Clip(PlayerManager.CLIP_SPRINT1, 0.46f, true, (r, t, w) => Sprint(r, t)));
        // Half a cycle on, Wave changes sign, so the opposite leg leads: at t = 0.25 the left leg
        // is at -52 in the first sprint and at 52 in this one.
        body.AddState(PlayerManager.CLIP_SPRINT2, Clip(PlayerManager.CLIP_SPRINT2, 0.46f, true, (r, t, w) => Sprint(r, t + 0.5f)));
        // Each leap runs out into the sprint of the same number, so the leg that led the leap also
        // leads the first stride.
        body.AddState(CLIP_JUMP1, Clip(CLIP_JUMP1, 0.4f, false, (r, t, w) => Leap(r, t, false)))
            .AddTransition(PlayerManager.CLIP_SPRINT1).AtExit();
        body.AddState(CLIP_JUMP2, Clip(CLIP_JUMP2, 0.4f, false, (r, t, w) => Leap(r, t, true)))
            .AddTransition(PlayerManager.CLIP_SPRINT2).AtExit();
        AddRotate(body, 1, FrontFlip);
        AddRotate(body, 2, Spin);
        AddRotate(body, 3, SideFlip);
        // No transition leads into the landing, so it has to be played by name; at its end it goes
        // on to the first sprint.
        body.AddState(PlayerManager.STATE_JUMP_ATTACK_END, Clip(PlayerManager.STATE_JUMP_ATTACK_END, 0.35f, false, Landing))
            .AddTransition(PlayerManager.CLIP_SPRINT1).AtExit();
        // Death has no exit of its own: the body stays in it until a trigger below, or a state
        // played by name, takes it out.
        body.AddState(STATE_DEATH, Clip(STATE_DEATH, 1.1f, false, Death));
        // The win goes on to its loop at TRIGGER_FINAL1, not at the end of its clip.
        body.AddState(STATE_WIN, Clip(STATE_WIN, 0.7f, false, Win))
            .AddTransition(STATE_WIN_LOOP).When(PlayerManager.TRIGGER_FINAL1);
        body.AddState(STATE_WIN_LOOP, Clip(STATE_WIN_LOOP, 1.1f, true, WinLoop));
        body.AddState(STATE_SUPER_SONIC, Clip(STATE_SUPER_SONIC, 0.32f, true, SuperSonic));

        // Transitions from any state let these triggers cut in whatever the body is doing, even in
        // the middle of another jump.
        body.AddAnyStateTransition(CLIP_JUMP1).When(PlayerManager.TRIGGER_RUN_ONE);
        body.AddAnyStateTransition(CLIP_JUMP2).When(PlayerManager.TRIGGER_RUN_TWO);
        // State and trigger share one name here, so it has to match both the literals declared
        // above and the name AddRotate builds.
        for (int n = 1; n <= 3; n++) body.AddAnyStateTransition("RotateJump" + n).When("RotateJump" + n);
        body.AddAnyStateTransition(STATE_DEATH).When(PlayerManager.TRIGGER_DEATH);
        body.AddAnyStateTransition(STATE_WIN).When(PlayerManager.TRIGGER_FINAL);
        body.AddAnyStateTransition(STATE_SUPER_SONIC).When(PlayerManager.TRIGGER_SONIC);

        var arm = c.AddLayer("Attack");
        // This state has no clip, so between attacks the layer poses nothing and the body layer's
        // arms show. The attacks return here at their end, but no transition enters them: they
        // have to be played by name.
        arm.AddState(STATE_EMPTY);
        arm.AddState(PlayerManager.STATE_ATTACK, Clip(PlayerManager.STATE_ATTACK, 0.26f, false, (r, t, w) => Slash(r, t, false)))
            .AddTransition(STATE_EMPTY).AtExit();
        arm.AddState(PlayerManager.STATE_ATTACK_INVERSE, Clip(PlayerManager.STATE_ATTACK_INVERSE, 0.26f, false, (r, t, w) => Slash(r, t, true)))
            .AddTransition(STATE_EMPTY).AtExit();
        return c;
    }

    /// <summary>
    /// Adds one rotating jump. n runs from 1 to 3, because RotateLengths is read at n - 1. The
    /// wrapper finds the rig, so the flip functions receive it ready and are skipped when there is
    /// none.
    /// </summary>
    private static void AddRotate(AnimatorLayer layer, int n, Action<AvatarRig, float> pose)
    {
        var name = "RotateJump" + n;
        var state = layer.AddState(name, Clip(name, RotateLengths[n - 1], false, (r, t, w) =>
        {
            var rig = Rig(r);
            if (rig != null) pose(rig, t);
        }));
        // At a scale of 1.5 the 0.75 s flip is over in 0.5 s, so the full turn still fits a
        // shorter jump.
        state.SpeedParameter = PlayerManager.PARAM_JUMP_SPEED_SCALE;
        state.AddTransition(PlayerManager.CLIP_SPRINT1).AtExit();
    }

    private static AnimationClip Clip(string name, float length, bool loop, PoseFunction pose) => new(name, length, loop, pose);

    /// <summary>
    /// Looked up on each call and not kept, because the clips are shared between avatars. It is
    /// null when the root has no rig, and the poses then change nothing.
    /// </summary>
    private static AvatarRig? Rig(Transform root) => root.SceneObject.GetComponent<AvatarRig>();

    /// <summary>
    /// One sine per unit of t: 0 at the start, 1 at 0.25, -1 at 0.75 and 0 again at 1, so a looping
    /// clip ends where it begins.
    /// </summary>
    private static float Wave(float t) => MathF.Sin(t * MathF.Tau);

    /// <summary>
    /// Eases from 0 to 1, slow at both ends: 0.25 gives about 0.16 and 0.5 gives 0.5. The clamp
    /// lets a caller pass more than 1, as Win does.
    /// </summary>
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ---- poses ------------------------------------------------------------------------------------------

    private static void Idle(Transform root, float t, float weight)
    {
        var rig = Rig(root);
        if (rig == null) return;
        // One slow wave drives body, head and arms together; the body moves between 0.035 and
        // 0.005 below its rest height.
        float b = Wave(t);
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY - 0.02f + 0.015f * b;
        p.BodyPitch = 4f;
        p.HeadPitch = -3f + 2f * b;
        p.LeftArmPitch = 6f + 3f * b;
        p.LeftArmRoll = -12f;
        p.RightArmPitch = -42f + 3f * b;
        p.RightArmRoll = 10f;
        p.LeftLegPitch = -4f;
        p.RightLegPitch = 6f;
        rig.Apply(p);
    }

    private static void Sprint(Transform root, float t)
    {
        var rig = Rig(root);
        if (rig == null) return;
        float s = Wave(t);
        // The absolute cosine peaks twice a cycle, once per stride: the body is highest as the
        // legs pass each other and lowest, 0.06 under rest, when they are furthest apart.
        float bob = MathF.Abs(MathF.Cos(t * MathF.Tau));
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY - 0.06f + 0.07f * bob;
        p.BodyPitch = 17f;
        p.BodyYaw = 7f * s;
        p.HeadPitch = -12f;
        p.LeftLegPitch = -52f * s;
        p.RightLegPitch = 52f * s;
        // Each arm swings against the leg on its own side. The right arm only sways by 14 around
        // -58, so it stays raised while running.
        p.LeftArmPitch = 48f * s;
        p.LeftArmRoll = -14f;
        p.RightArmPitch = -58f - 14f * s;
        p.RightArmRoll = 14f;
        rig.Apply(p);
    }

    private static void Leap(Transform root, float t, bool mirror)
    {
        var rig = Rig(root);
        if (rig == null) return;
        // Rises from 0 to 1 at mid-leap and falls back to 0, so limbs scaled by it return to their
        // starting angles before the sprint takes over.
        float arc = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
        float side = mirror ? -1f : 1f;
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY - 0.04f + 0.06f * arc;
        p.BodyPitch = 12f + 6f * arc;
        p.HeadPitch = -10f;
        // Mirroring flips the signs but leaves each limb its own size: at mid-leap the legs are at
        // -62 and 44, mirrored at 62 and -44.
        p.LeftLegPitch = side * -62f * arc;
        p.RightLegPitch = side * 44f * arc;
        p.LeftArmPitch = side * 40f * arc;
        p.LeftArmRoll = -22f - 20f * arc;
        p.RightArmPitch = -62f - side * 18f * arc;
        p.RightArmRoll = 20f + 10f * arc;
        rig.Apply(p);
    }

    /// <summary>
    /// The shared base of FrontFlip, Spin and Win, with tuck from 0 (open) to 1 (knees drawn up).
    /// The arm rolls and the right arm's pitch do not scale with it, so a tuck of 0 is not the rest
    /// pose.
    /// </summary>
    private static AvatarPose Tucked(float tuck)
    {
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY + 0.05f * tuck;
        p.LeftLegPitch = -85f * tuck;
        p.RightLegPitch = -75f * tuck;
        p.LeftArmPitch = -40f * tuck;
        p.LeftArmRoll = -30f;
        p.RightArmPitch = -70f;
        p.RightArmRoll = 30f;
        return p;
    }

    private static void FrontFlip(AvatarRig rig, float t)
    {
        float tuck = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
        var p = Tucked(tuck);
        // The turn is eased and ends at 360, the same facing as 0, so the sprint that follows
        // starts without a jerk.
        p.BodyPitch = 360f * Smooth(t);
        rig.Apply(p);
    }

    private static void Spin(AvatarRig rig, float t)
    {
        float open = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
        // Half the tuck keeps the legs looser than in the front flip, -42.5 and -37.5 at the
        // middle. The arm values set below replace those from Tucked.
        var p = Tucked(open * 0.5f);
        p.BodyYaw = 360f * Smooth(t);
        p.RightArmPitch = -90f;
        p.RightArmRoll = 20f + 65f * open;
        p.LeftArmRoll = -30f - 50f * open;
        rig.Apply(p);
    }

    private static void SideFlip(AvatarRig rig, float t)
    {
        float open = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
        // Starts from the rest pose because the limbs spread instead of tucking: the legs open to
        // 35 on each side at mid-roll and close again by the end.
        var p = AvatarPose.Rest;
        p.BodyRoll = -360f * Smooth(t);
        p.BodyY = AvatarRig.RestBodyY + 0.05f * open;
        p.LeftLegRoll = -35f * open;
        p.RightLegRoll = 35f * open;
        p.LeftArmRoll = -40f - 60f * open;
        p.RightArmPitch = -80f;
        p.RightArmRoll = 30f + 60f * open;
        rig.Apply(p);
    }

    private static void Landing(Transform root, float t, float weight)
    {
        var rig = Rig(root);
        if (rig == null) return;
        // Runs the other way from the other poses: 1 on touching down, 0 at the end. The crouch is
        // deepest at once, 0.2 down and pitched 32, then rises to a pitch of 8.
        float k = 1f - Smooth(t);
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY - 0.2f * k;
        p.BodyPitch = 8f + 24f * k;
        p.LeftLegPitch = -40f * k;
        p.RightLegPitch = 20f * k;
        p.LeftArmPitch = 20f * k;
        p.LeftArmRoll = -35f;
        p.RightArmPitch = -30f - 20f * k;
        p.RightArmRoll = 35f * k;
        rig.Apply(p);
    }

    private static void Death(Transform root, float t, float weight)
    {
        var rig = Rig(root);
        if (rig == null) return;
        // Only rises, so the fall is not undone: at t = 1 the body is 0.35 lower and pitched 75
        // the opposite way from the sprint's lean.
        float k = Smooth(t);
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY - 0.35f * k;
        p.BodyPitch = -75f * k;
        p.HeadPitch = -20f * k;
        p.LeftArmPitch = -150f * k;
        p.LeftArmRoll = -30f - 30f * k;
        p.RightArmPitch = -160f * k;
        p.RightArmRoll = 40f * k;
        p.LeftLegPitch = -35f * k;
        p.RightLegPitch = -15f * k;
        rig.Apply(p);
    }

    private static void Win(Transform root, float t, float weight)
    {
        var rig = Rig(root);
        if (rig == null) return;
        float arc = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
        var p = Tucked(arc * 0.6f);
        p.BodyYaw = 360f * Smooth(t);
        // Doubling t raises the arm in the first half: -85 at t = 0.25, then -170 from 0.5 on,
        // close to the -172 at which WinLoop holds it.
        p.RightArmPitch = -170f * Smooth(t * 2f);
        p.RightArmRoll = 10f;
        rig.Apply(p);
    }

    private static void WinLoop(Transform root, float t, float weight)
    {
        var rig = Rig(root);
        if (rig == null) return;
        float s = Wave(t);
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY + 0.04f * MathF.Abs(s);
        p.BodyYaw = 180f;
        p.HeadPitch = -15f;
        p.RightArmPitch = -172f;
        p.RightArmRoll = 8f + 6f * s;
        p.LeftArmPitch = -20f;
        p.LeftArmRoll = -70f - 25f * s;
        p.LeftLegRoll = -8f;
        p.RightLegRoll = 8f;
        rig.Apply(p);
    }

    private static void SuperSonic(Transform root, float t, float weight)
    {
        var rig = Rig(root);
        if (rig == null) return;
        float s = Wave(t);
        var p = AvatarPose.Rest;
        p.BodyY = AvatarRig.RestBodyY + 0.1f + 0.02f * s;
        p.BodyPitch = 58f;
        p.HeadPitch = -45f;
        // The legs trail at 38 and 52 and flutter by 8 in opposite directions, while the head
        // pitches back against the body's steep lean.
        p.LeftLegPitch = 38f + 8f * s;
        p.RightLegPitch = 52f - 8f * s;
        p.LeftArmPitch = 70f;
        p.LeftArmRoll = -20f;
        p.RightArmPitch = -120f;
        p.RightArmRoll = 12f + 3f * s;
        rig.Apply(p);
    }

    private static void Slash(Transform root, float t, bool inverse)
    {
        var rig = Rig(root);
        if (rig == null) return;
        // The swing takes three quarters of the clip, then eases part of the way back: the input
        // reaches 1 at t = 0.75 and falls to 0.65 at t = 1, which Smooth turns into about 0.72.
        // The plain slash thus goes from -165 to -20 and ends near -61, close to the sprint's arm.
        float k = Smooth(t < 0.75f ? t / 0.75f : 1f - (t - 0.75f) / 0.25f * 0.35f);
        float from = inverse ? -20f : -165f;
        float to = inverse ? -165f : -20f;
        float rollFrom = inverse ? -35f : 45f;
        float rollTo = inverse ? 50f : -30f;
        // Only the arms are set, so the body and legs keep the pose of the body layer during an
        // attack.
        rig.ApplyRightArm(from + (to - from) * k, (inverse ? 25f : -25f) * k, rollFrom + (rollTo - rollFrom) * k);
        rig.ApplyLeftArm(35f * k, -35f);
    }
}
