using System.Numerics;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The menu scene: the song list with its scrollbar, the preview player, an options button when that
/// screen exists, a message line, and the loading screen shown while the chosen song opens.</summary>
public static class MainScene
{
    public const string TAG = "MainScene";
    public const string Name = "MainScene";
    public const string OptionsScene = "Options";

    /// <summary>Widest the list grows in a wide window, in canvas units.</summary>
    public const float ListWidth = 1040f;

    public static void Build(EngineRuntime runtime)
    {
        PersistentObjects.Ensure(runtime);
        var canvas = UIBuilder.Canvas(runtime, "MenuCanvas", sortOrder: 5);
        var root = canvas.SceneObject;

        var bg = UIBuilder.Image(root, "Background", MenuArt.Background);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;

        var title = UIBuilder.Text(root, "Title", "PELORIN", 86f, MenuArt.Ink, bold: true);
        title.ShadowColor = new Color(0.9f, 0.2f, 0.6f, 0.6f);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0f, -50f), new Vector2(0.5f, 1f));
        var subtitle = UIBuilder.Text(root, "Subtitle", "CHOOSE A SONG", 34f, MenuArt.Dim, bold: true);
        subtitle.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(900f, 50f), new Vector2(0f, -165f), new Vector2(0.5f, 1f));

        if (runtime.Scenes.Contains(OptionsScene))
        {
            var options = UIBuilder.Button(root, "OptionsButton", "OPTIONS", new Color(1f, 1f, 1f, 0.14f), MenuArt.Ink, 30f,
                () => ScreenFader.LoadScene(runtime, OptionsScene));
            options.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(200f, 70f), new Vector2(-30f, -60f), new Vector2(1f, 1f));
        }

        // The list: a column in the middle, as wide as the reference in portrait, no wider in a wide window.
        var column = UIBuilder.Node(root, "Column");
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 1f);
        column.SetOffsets(new Vector2(-ListWidth / 2f, 0f), new Vector2(ListWidth / 2f, -230f));

        var scroll = UIBuilder.ScrollView(column.SceneObject, "LevelScroll", spacing: 26f);
        scroll.Rect().Stretch();
        var layout = scroll.Content!.SceneObject.GetComponent<UIVerticalLayout>()!;
        layout.PaddingLeft = 20f;
        layout.PaddingRight = 20f;
        layout.PaddingTop = 10f;
        layout.PaddingBottom = 60f;

        var bar = UIBuilder.Image(scroll.SceneObject, "Scrollbar", ScrollDetect.BarColor, roundness: 1f);
        bar.RectTransform.AnchorMin = new Vector2(1f, 0f);
        bar.RectTransform.AnchorMax = new Vector2(1f, 1f);
        bar.RectTransform.Pivot = new Vector2(1f, 0.5f);
        bar.RectTransform.SetOffsets(new Vector2(-10f, 20f), new Vector2(2f, -20f));
        var handle = UIBuilder.Image(bar.SceneObject, "Handle", Color.White, roundness: 1f);
        handle.RaycastTarget = false;
        var scrollbar = bar.SceneObject.AddComponent<UIScrollbar>();
        scrollbar.ScrollView = scroll;
        scrollbar.Handle = handle.RectTransform;

        var list = scroll.SceneObject;
        var detect = list.AddComponent<ScrollDetect>();
        detect.contentSR = scroll;
        detect.Scroll = scrollbar;
        detect.Handle = handle;

        var previewSound = new SceneObject(runtime, "PreviewSound").AddComponent<AudioSource>();
        previewSound.Volume = 0.8f;
        previewSound.Group = AudioGroup.Music; // previews follow the music volume
        var preview = list.AddComponent<PreviewManager>();
        preview.MainSound = previewSound;
        list.AddComponent<RewardAdsDispatcher>();

        var empty = UIBuilder.Text(column.SceneObject, "EmptyMessage", "No songs yet.\nCheck the connection and come back soon.", 40f, MenuArt.Dim);
        empty.RectTransform.StretchTop(300f, 200f, 40f);
        empty.SceneObject.SetActive(false);

        var message = BuildMessage(root);
        var loading = LoadingScreen.Build(root);
        loading.Failed = text =>
        {
            loading.SceneObject.SetActive(false);
            message.Show(text);
        };

        var menu = list.AddComponent<MenuManager>();
        menu.LevelList = scroll.Content!.Transform;
        menu.Scroll = scroll;
        menu.LoadingScreen = loading.SceneObject;
        menu.EmptyMessage = empty.SceneObject;
        Import.MySongsMenu.Attach(runtime, menu, root, message);
    }

    private static MenuMessage BuildMessage(SceneObject root)
    {
        var panel = UIBuilder.Image(root, "Message", new Color(0.5f, 0.08f, 0.16f, 0.95f), roundness: 0.4f);
        panel.RaycastTarget = false;
        panel.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(960f, 150f), new Vector2(0f, 60f), new Vector2(0.5f, 0f));
        var text = UIBuilder.Text(panel.SceneObject, "Text", "", 34f, MenuArt.Ink);
        text.RectTransform.Stretch(24f);
        var m = panel.SceneObject.AddComponent<MenuMessage>();
        m.Text = text;
        panel.SceneObject.SetActive(false);
        return m;
    }

    private static RectTransform Rect(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;
}
