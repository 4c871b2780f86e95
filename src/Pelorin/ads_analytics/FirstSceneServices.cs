using Pelorin.Engine;
using Velmora.Core;

namespace Pelorin.AdsAnalytics;

/// <summary>The service objects of the first scene, in the order they must be created: the bootstrap (which
/// injects every service when created), the analytics manager and the ads manager. The intro scene's builder
/// calls <see cref="Place"/> before its own objects, so that their creation can already look services up.</summary>
public static class FirstSceneServices
{
    public const string TAG = nameof(FirstSceneServices);

    /// <summary>Creates the objects; <paramref name="keep"/> are further scene objects the bootstrap makes
    /// persistent. On a reload of the first scene the second bootstrap removes itself.</summary>
    public static Bootstrap Place(EngineRuntime runtime, params SceneObject[] keep)
    {
        var obj = new SceneObject(runtime, "Bootstrap");
        obj.SetActive(false);
        var bootstrap = obj.AddComponent<Bootstrap>();
        bootstrap.dontDestroyObjects = keep;
        obj.SetActive(true);

        if (runtime.FindObjectOfType<AnalyticsManager>(includeInactive: true) == null)
        {
            var analytics = new SceneObject(runtime, "AnalyticsManager");
            analytics.AddComponent<AnalyticsManager>();
            SceneObject.DontDestroyOnLoad(analytics);
        }
        new SceneObject(runtime, "AdsManager").AddComponent<AdsManager>();
        return Bootstrap.Instance ?? bootstrap;
    }
}
