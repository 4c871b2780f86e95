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
    /// <summary>
    /// Used both to look the scene up and to load it, so it has to equal the name the options scene
    /// is registered under; otherwise the button is left out. Inside this class the identifier
    /// means this string, not the OptionsScene class.
    /// </summary>
    public const string OptionsScene = "Options";

    /// <summary>The list's width in a portrait window, in canvas units.</summary>
    public const float ListWidth = 1040f;

    /// <summary>Widest the list grows in a wide window (three columns of cards), in canvas units.</summary>
    public const float MaxListWidth = 3300f;

    /// <summary>Narrowest a card of the grid may be.</summary>
    public const float CardMinWidth = 940f;

    public static void Build(EngineRuntime runtime)
    {
        PersistentObjects.Ensure(runtime);
        var canvas = UIBuilder.Canvas(runtime, "MenuCanvas", sortOrder: 5);
        var root = canvas.SceneObject;

        var bg = UIBuilder.Image(root, "Background", MenuArt.Background);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;

        // The list's column: the reference width in portrait; in a wide window it takes the width (up to
        // MaxListWidth) and the cards stand in a grid of as many columns as fit.
        var column = UIBuilder.Node(root, "Column");
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 1f);
        column.SetOffsets(new Vector2(-ListWidth / 2f, 0f), new Vector2(ListWidth / 2f, 0f));
        column.SceneObject.AddComponent<MenuColumn>();

        var title = UIBuilder.Text(column.SceneObject, "Title", "PELORIN", 86f, MenuArt.Ink, bold: true);
        title.ShadowColor = new Color(0.9f, 0.2f, 0.6f, 0.6f);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0f, -50f), new Vector2(0.5f, 1f));
        var subtitle = UIBuilder.Text(column.SceneObject, "Subtitle", "CHOOSE A SONG", 34f, MenuArt.Dim, bold: true);
        subtitle.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(900f, 50f), new Vector2(0f, -165f), new Vector2(0.5f, 1f));

        if (runtime.Scenes.Contains(OptionsScene))
        {
            // At the list's top right, level with the title, wherever the list stands.
            var options = UIBuilder.Button(column.SceneObject, "OptionsButton", "OPTIONS", new Color(1f, 1f, 1f, 0.16f), MenuArt.Ink, 36f,
                () => ScreenFader.LoadScene(runtime, OptionsScene));
            options.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(240f, 90f), new Vector2(-20f, -60f), new Vector2(1f, 1f));
        }

        var listArea = UIBuilder.Node(column.SceneObject, "ListArea");
        listArea.Stretch();
        listArea.SetOffsets(Vector2.Zero, new Vector2(0f, -230f));

        var scroll = UIBuilder.ScrollView(listArea.SceneObject, "LevelScroll", spacing: 26f);
        scroll.Rect().Stretch();
        var layout = scroll.Content!.SceneObject.GetComponent<UIVerticalLayout>()!;
        layout.MinColumnWidth = CardMinWidth;
        layout.MaxColumns = 3;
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

        var empty = UIBuilder.Text(listArea.SceneObject, "EmptyMessage", "No songs yet.\nCheck the connection and come back soon.", 40f, MenuArt.Dim);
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

    /// <summary>
    /// Builds the message panel inactive and with empty text; the caller keeps the returned
    /// component and calls Show on it when a song fails to open.
    /// </summary>
    private static MenuMessage BuildMessage(SceneObject root)
    {
        var panel = UIBuilder.Image(root, "Message", new Color(0.5f, 0.08f, 0.16f, 0.95f), roundness: 0.4f);
        // The panel lies over the lower part of the list, so it is kept out of pointer hits to
        // leave the songs beneath it usable.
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

/// <summary>Keeps the menu's column as wide as the window allows: the reference width in portrait, the canvas
/// less a margin in a wide window, at most <see cref="MainScene.MaxListWidth"/>.</summary>
public sealed class MenuColumn : Component
{
    public const string TAG = nameof(MenuColumn);
    public const float Margin = 40f;

    protected override void Update()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        float width = Math.Clamp(canvas.Size.X - 2f * Margin, MainScene.ListWidth, MainScene.MaxListWidth);
        if (MathF.Abs(rt.SizeDelta.X - width) < 0.5f) return;
        rt.SetOffsets(new Vector2(-width / 2f, 0f), new Vector2(width / 2f, 0f));
    }
}
