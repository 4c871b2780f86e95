/*
 * Builds tweens whose getter and setter close over one transform property, and adds each to the
 * runner of the transform's own runtime. The start value is read only when the delay is over, so a
 * delayed tween sets off from wherever the transform is by then, unless StartFrom fixed it. Each
 * step writes the whole property, so two tweens running on the same one overwrite each other.
 */
using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Tweens of transforms; the transform is the target, so <c>Tween.Kill(transform)</c> stops them.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The static Tween methods go through EngineRuntime.Current instead, so they reach these
    /// tweens only when that is the same runtime.
    /// </summary>
    private static TweenRunner Runner(Transform t) => t.SceneObject.Runtime.Tweens;

    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Runner(t).Add(new ValueTween<Vector3>(t, () => t.Position, v => t.Position = v, end, duration, TweenLerp.Vector3));

    /// <summary>
    /// With the default OutQuad ease, a move from 0 to 10 is already at 7.5 halfway through its
    /// duration.
    /// </summary>
    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Runner(t).Add(new ValueTween<Vector3>(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration, TweenLerp.Vector3));

    /// <summary>Moves only the world y.</summary>
    public static ValueTween<float> MoveYTo(this Transform t, float end, float duration) =>
        Runner(t).Add(new ValueTween<float>(t, () => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; },
            end, duration, TweenLerp.Float));

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Runner(t).Add(new ValueTween<Vector3>(t, () => t.LocalScale, v => t.LocalScale = v, end, duration, TweenLerp.Vector3));

    /// <summary>
    /// Each axis runs from its own start, so a non-uniform scale ends uniform.
    /// </summary>
    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>
    /// Slerp takes the shorter arc, so a 270-degree turn runs as 90 degrees the other way.
    /// </summary>
    public static ValueTween<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) =>
        Runner(t).Add(new ValueTween<Quaternion>(t, () => t.Rotation, v => t.Rotation = v, end, duration, TweenLerp.Quaternion));

    public static ValueTween<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        Runner(t).Add(new ValueTween<Quaternion>(t, () => t.LocalRotation, v => t.LocalRotation = v, end, duration, TweenLerp.Quaternion));

    /// <summary>Turns to Euler angles in degrees (the shortest way).</summary>
    public static ValueTween<Quaternion> LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.LocalRotateTo(MathUtil.FromEuler(eulerDegrees), duration);

    /// <summary>Kills the tweens of this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Runner(t).Kill(t, complete);
}
