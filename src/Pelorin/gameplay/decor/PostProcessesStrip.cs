using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Switches post-processing off on Android, where it costs too much.</summary>
public sealed class PostProcessesStrip : Component
{
    public const string TAG = nameof(PostProcessesStrip);

    protected override void Awake()
    {
        if (Application.Platform != RuntimePlatform.Android) return;
        foreach (var c in SceneObject.Components)
            if (c != this && IsPostProcessing(c)) c.Enabled = false;
    }

    /// <summary>Post-processing layers and volumes are the components whose type name starts with "PostProcess".</summary>
    private static bool IsPostProcessing(Component c) =>
        c is IPostProcessing || c.GetType().Name.StartsWith("PostProcess", StringComparison.Ordinal) && c is not PostProcessesStrip;
}

/// <summary>Marks a post-processing component (a layer or a volume).</summary>
public interface IPostProcessing { }
