using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.AdsAnalytics;

/// <summary>A reward button's progress indicator: the badge inviting to watch an ad, or a spinner while an ad
/// is awaited. Both objects are set in the scene.</summary>
public sealed class AdsButtonManager : Component
{
    public const string TAG = nameof(AdsButtonManager);

    /// <summary>Degrees per second, clockwise.</summary>
    public float rotationSpeed = 200f;
    public SceneObject? AdBanner;
    public SceneObject? Progress;

    protected override void Update()
    {
        if (Progress == null || !Progress.ActiveInHierarchy) return;
        // Real frame time: the spinner turns while the game behind it is paused.
        float step = -rotationSpeed * SceneObject.Runtime.Clock.UnscaledDeltaTime;
        var t = Progress.Transform;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 180f));
    }

    public void StartProgress(bool start)
    {
        AdBanner?.SetActive(!start);
        if (Progress == null) return;
        Progress.SetActive(start);
        Progress.Transform.LocalRotation = Quaternion.Identity;
    }
}
