using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The tuning panel scene: a back button to the game and a scrolling list of rows that
/// <see cref="PhxController"/> fills from its table.</summary>
public static class SettingsScene
{
    public const string TAG = nameof(SettingsScene);

    /// <summary>
    /// Same name as SettingsPlaceholder, whose RegisterIfMissing does nothing once the name is
    /// taken, so this scene must be registered before that call to be the one shown.
    /// </summary>
    public const string Name = "Settings";

    /// <summary>
    /// The upper widgets are placed from the top edge and the description from the bottom: the
    /// toggle ends at 110 + 80 = 190 and the description starts at 270 - 76 = 194, so a height
    /// under 266 makes them overlap.
    /// </summary>
    public const float RowHeight = 270f;

    public static void Build(EngineRuntime rt)
    {
        var (canvas, column) = MenuKit.Screen(rt, "SettingsCanvas");
        var list = MenuKit.List(column);
        var controller = canvas.SceneObject.AddComponent<PhxController>();
        controller.Parent = list.Content!.Transform;
        controller.SettingsHeader = parent => MenuKit.HeaderRow(parent);
        controller.SettingElement = SettingRow;
        MenuKit.TopBar(column, "Настройки", "Назад", controller.Back);
    }

    /// <summary>The template of one row: title and reset button, the slider between its end labels (or a
    /// toggle), and the description.</summary>
    public static SceneObject SettingRow(Transform parent)
    {
        var panel = UIBuilder.Image(parent.SceneObject, "Setting", MenuKit.Panel, roundness: 0.18f);
        panel.RectTransform.SizeDelta = new Vector2(0f, RowHeight);
        var row = panel.SceneObject;
        var s = row.AddComponent<SettingController>();

        s.TitleText = UIBuilder.Text(row, "Title", "", 44f, MenuKit.Ink, TextAlign.Left);
        s.TitleText.ShrinkToFit = true;
        s.TitleText.RectTransform.StretchTop(80f, 18f);
        s.TitleText.RectTransform.SetOffsets(new Vector2(34f, -98f), new Vector2(-230f, -18f));

        s.mResetButton = UIBuilder.Button(row, "Reset", "Сброс", new Color(1f, 1f, 1f, 0.14f), MenuKit.Ink, 34f);
        s.mResetButton.Rect().Anchor(new Vector2(1f, 1f), new Vector2(180f, 74f), new Vector2(-26f, -20f));

        s.mSlider = MenuKit.Slider(row, "Slider");
        s.mSlider.Rect().StretchTop(44f, 128f);
        // The knob (64 wide) stands half out of the track at either end: the range's labels keep clear of it.
        s.mSlider.Rect().SetOffsets(new Vector2(200f, -172f), new Vector2(-200f, -128f));
        var handle = s.mSlider.HandleRect!;
        handle.SizeDelta = new Vector2(64f, 64f);

        s.MinValueText = UIBuilder.Text(row, "Min", "", 34f, MenuKit.Dim, TextAlign.Right);
        s.MinValueText.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(136f, 60f), new Vector2(12f, -120f));
        s.MaxValueText = UIBuilder.Text(row, "Max", "", 34f, MenuKit.Dim, TextAlign.Left);
        s.MaxValueText.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(136f, 60f), new Vector2(-12f, -120f));

        s.mToggle = UIBuilder.Toggle(row, "Toggle", "", MenuKit.Track, MenuKit.Fill, MenuKit.Ink, 44f);
        s.mToggle.Rect().StretchTop(80f, 110f, 34f);

        s.DescriptionText = UIBuilder.Text(row, "Description", "", 32f, MenuKit.Dim, TextAlign.Left);
        s.DescriptionText.ShrinkToFit = true;
        s.DescriptionText.RectTransform.AnchorMin = Vector2.Zero;
        s.DescriptionText.RectTransform.AnchorMax = new Vector2(1f, 0f);
        s.DescriptionText.RectTransform.Pivot = new Vector2(0.5f, 0f);
        s.DescriptionText.RectTransform.SetOffsets(new Vector2(34f, 18f), new Vector2(-34f, 76f));
        return row;
    }
}
