using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Joint angles of the avatar in degrees (pitch about x: negative swings a hanging limb forward;
/// roll about z; yaw about y) and the body's height above the feet.</summary>
public struct AvatarPose
{
    public float BodyY, BodyPitch, BodyYaw, BodyRoll, HeadPitch;
    public float LeftArmPitch, LeftArmRoll, RightArmPitch, RightArmRoll, RightArmYaw;
    public float LeftLegPitch, LeftLegRoll, RightLegPitch, RightLegRoll;

    public static AvatarPose Rest => new() { BodyY = AvatarRig.RestBodyY, LeftArmRoll = -10f, RightArmPitch = -50f };
}

/// <summary>The avatar's joints, posed by the animation clips.</summary>
public sealed class AvatarRig : Component
{
    public const string TAG = nameof(AvatarRig);
    public const float RestBodyY = 0.98f;

    public Transform? Body, Head, LeftArm, RightArm, LeftLeg, RightLeg, Blade;

    /// <summary>The last full pose applied (read by tests and the attack layer).</summary>
    public AvatarPose Current;

    public void Apply(in AvatarPose p)
    {
        Current = p;
        if (Body != null)
        {
            Body.LocalPosition = new Vector3(0f, p.BodyY, 0f);
            Body.LocalRotation = MathUtil.FromEuler(p.BodyPitch, p.BodyYaw, p.BodyRoll);
        }
        if (Head != null) Head.LocalRotation = MathUtil.FromEuler(p.HeadPitch, 0f, 0f);
        if (LeftArm != null) LeftArm.LocalRotation = MathUtil.FromEuler(p.LeftArmPitch, 0f, p.LeftArmRoll);
        if (LeftLeg != null) LeftLeg.LocalRotation = MathUtil.FromEuler(p.LeftLegPitch, 0f, p.LeftLegRoll);
        if (RightLeg != null) RightLeg.LocalRotation = MathUtil.FromEuler(p.RightLegPitch, 0f, p.RightLegRoll);
        ApplyRightArm(p.RightArmPitch, p.RightArmYaw, p.RightArmRoll);
    }

    /// <summary>The sword arm alone (the attack layer).</summary>
    public void ApplyRightArm(float pitch, float yaw, float roll)
    {
        if (RightArm != null) RightArm.LocalRotation = MathUtil.FromEuler(pitch, yaw, roll);
    }

    public void ApplyLeftArm(float pitch, float roll)
    {
        if (LeftArm != null) LeftArm.LocalRotation = MathUtil.FromEuler(pitch, 0f, roll);
    }
}
