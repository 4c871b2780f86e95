using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>Stands for the "Settings" scene while the game has no tuning panel: a title and the way back to the
/// game. Registered only when no other scene of that name is.</summary>
public static class SettingsPlaceholder
{
    public const string TAG = nameof(SettingsPlaceholder);
    public const string Name = "Settings";

    public static void RegisterIfMissing(EngineRuntime runtime)
    {
        if (!runtime.Scenes.Contains(Name)) runtime.Scenes.Register(Name, Build);
    }

    public static void Build(EngineRuntime runtime)
    {
        PersistentObjects.Ensure(runtime);
        var canvas = UIBuilder.Canvas(runtime, "SettingsCanvas", sortOrder: 5);
        canvas.SceneObject.AddComponent<CanvasFit>();
        var root = canvas.SceneObject;
        var bg = UIBuilder.Image(root, "Background", MenuArt.Background);
        bg.RectTransform.Stretch();
        var title = UIBuilder.Text(root, "Title", "SETTINGS", 86f, MenuArt.Ink, bold: true);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0f, -120f));
        var back = UIBuilder.Button(root, "BackButton", "BACK", new Color(1f, 0.78f, 0.25f), new Color(0.08f, 0.06f, 0.02f), 56f,
            () => runtime.Scenes.Load(GameScene.Name));
        back.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(520f, 130f), Vector2.Zero);
    }
}
