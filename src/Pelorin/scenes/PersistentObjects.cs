using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Pelorin.Tasks;
using Velmora.Core;

namespace Pelorin.Scenes;

/// <summary>The objects that outlive scenes: the service bootstrap with the analytics and ads managers, the task
/// manager, the cover cache, the scene fader and the rating bridge. Every scene builder calls <see cref="Ensure"/> first, so any
/// scene can be the first one of a run (<c>--scene MainScene</c>) as well as one reached from the intro.</summary>
public static class PersistentObjects
{
    public const string TAG = nameof(PersistentObjects);

    public static void Ensure(EngineRuntime runtime)
    {
        var boot = Bootstrap.Instance;
        var ads = AdsManager.Instance;
        if (boot == null || boot.IsDestroyed || boot.SceneObject.Runtime != runtime
            || ads == null || ads.IsDestroyed || ads.SceneObject.Runtime != runtime)
            FirstSceneServices.Place(runtime);
        TaskManager.Create(runtime);
        TextureCache.Create(runtime);
        ScreenFader.For(runtime);
        Import.DropCatcher.Ensure(runtime);
        Menu.AppraterScript.SharedController();
    }
}
