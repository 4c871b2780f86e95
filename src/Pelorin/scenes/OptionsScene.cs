/*
 * Builds the options screen, either as a scene of its own or as an overlay above another one.
 * Build and Overlay both go through BuildScreen, which lays out one scrolling list from top to
 * bottom and stores the controls it makes on an OptionsScreen component. That component owns the
 * behaviour: the buttons call its methods, and sliders, toggles and empty captions are handed to
 * it through its fields. ToggleRow and SliderRow place their control on a panel made by Row.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The player's options screen: sound, timing (with the calibration), display, keys and the gamepad.</summary>
public static class OptionsScene
{
    public const string TAG = nameof(OptionsScene);

    public const string Name = OptionsScreen.SceneName;

    public static void Build(EngineRuntime rt)
    {
        // Only the scene path makes this call and the one to Ensure; Overlay makes neither, and it
        // alone sets Closed and Rebuild.
        OptionsScreen.Opened(rt);
        // The services (the online boards' among them) when the options are the first scene of a run.
        PersistentObjects.Ensure(rt);
        BuildScreen(rt, 0, overlay: false);
    }

    /// <summary>The same screen over a paused run (above its pause screen): back closes it and calls
    /// <paramref name="closed"/>, so the run waits where it was paused.</summary>
    public static OptionsScreen Overlay(EngineRuntime rt, Action closed)
    {
        // Sort order 50, against 0 for the scene, puts the overlay on top. Closed and Rebuild are
        // set after BuildScreen returns, so code that runs while the component is being added
        // cannot count on them.
        var screen = BuildScreen(rt, 50, overlay: true);
        screen.Closed = closed;
        // A new language builds the overlay anew in place, still waiting on the same run.
        screen.Rebuild = () => Overlay(rt, closed);
        // Each rebuild makes another OptionsScreen with the same callback, so after a change of
        // language the instance returned here is no longer the current one. A caller should rely
        // on closed rather than on keeping this reference.
        return screen;
    }

    private static OptionsScreen BuildScreen(EngineRuntime rt, int sortOrder, bool overlay)
    {
        var (canvas, column) = MenuKit.Screen(rt, "OptionsCanvas", sortOrder);
        var list = MenuKit.List(column);
        var content = list.Content!.SceneObject;
        // The component has to exist before the rows: their controls are stored in its fields, and
        // the button handlers are bound to this instance.
        var screen = canvas.SceneObject.AddComponent<OptionsScreen>();
        MenuKit.TopBar(column, Texts.Get("options.title"), Texts.Get("common.back"), screen.Back);

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.sound"));
        // The title comes back through an out argument, so MusicTitle and its like must stay
        // fields: C# does not accept a property there.
        screen.Music = SliderRow(content, "MusicVolume", out screen.MusicTitle);
        screen.Effects = SliderRow(content, "EffectsVolume", out screen.EffectsTitle);
        screen.Master = SliderRow(content, "MasterVolume", out screen.MasterTitle);
        // The probe is a scene object of its own, made outside the canvas, and carries the beat
        // clip for the screen to play.
        var probe = new SceneObject(rt, "EffectsProbe");
        screen.EffectsProbe = probe.AddComponent<AudioSource>();
        screen.EffectsProbe.Clip = Gameplay.SceneArt.BeatClip();

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.timing"));
        // Taller and more deeply inset than the default row: the 170 inset leaves room at both
        // ends for the 110 wide step buttons, and the hint, 50 high from 190 down, ends at 240 of
        // the 260.
        screen.Offset = SliderRow(content, "AudioOffset", out screen.OffsetTitle, 260f, 170f);
        // SliderRow returns only the slider, so the row is found as its parent. This holds as long
        // as the slider sits directly on the panel.
        var offsetRow = screen.Offset.Transform.Parent!.SceneObject;
        // The caption and the step are separate values; change them together, here and in the plus
        // button.
        var minus = UIBuilder.Button(offsetRow, "OffsetMinus", "-5", MenuKit.Track, MenuKit.Ink, 38f, () => screen.NudgeOffset(-5));
        minus.Rect().Anchor(new Vector2(0f, 1f), new Vector2(110f, 80f), new Vector2(30f, -92f));
        var plus = UIBuilder.Button(offsetRow, "OffsetPlus", "+5", MenuKit.Track, MenuKit.Ink, 38f, () => screen.NudgeOffset(5));
        plus.Rect().Anchor(new Vector2(1f, 1f), new Vector2(110f, 80f), new Vector2(-30f, -92f));
        var hint = UIBuilder.Text(offsetRow, "OffsetHint", Texts.Get("options.offset_hint"), 30f, MenuKit.Dim, TextAlign.Left);
        hint.ShrinkToFit = true;
        hint.RectTransform.StretchTop(50f, 190f, 34f);
        // The overlay flag changes nothing but this caption; the handler is the same in both
        // cases.
        var calibrate = UIBuilder.Button(content, "CalibrateButton", Texts.Get(overlay ? "options.calibrate_leaves" : "options.calibrate"), MenuKit.Accent, MenuKit.Ink, 42f, screen.OpenCalibration);
        calibrate.Rect().SizeDelta = new Vector2(0f, 110f);

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.steering"));
        screen.Steer = SliderRow(content, "SteerSensitivity", out screen.SteerTitle);

        // This section and LeaderboardOptions receive the list but not the screen, so their
        // controls are not among its fields. Where the call stands decides where the rows appear.
        Gameplay.PracticeOptionsRows.Build(content);

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.display"));
        var displayRow = Row(content, "Display", 130f);
        screen.Fullscreen = UIBuilder.Toggle(displayRow, "Fullscreen", Texts.Get("options.fullscreen"), MenuKit.Track, MenuKit.Fill, MenuKit.Ink, 44f, false);
        screen.Fullscreen.Rect().Stretch();
        screen.Fullscreen.Rect().SetOffsets(new Vector2(34f, 20f), new Vector2(-34f, -20f));
        var languageRow = Row(content, "Language", 130f);
        var languageLabel = UIBuilder.Text(languageRow, "Label", Texts.Get("options.language"), 44f, MenuKit.Ink, TextAlign.Left);
        languageLabel.ShrinkToFit = true;
        languageLabel.RectTransform.Stretch();
        languageLabel.RectTransform.SetOffsets(new Vector2(34f, 0f), new Vector2(-520f, 0f));
        for (int k = 0; k < Localization.Languages.Count; k++)
        {
            // The copy inside the loop matters: a handler that read k itself would run after the
            // loop, when k equals Languages.Count, and index past the end.
            var code = Localization.Languages[k];
            // Each language is named in itself, whatever the screen's language.
            var b = UIBuilder.Button(languageRow, "Language_" + code, Texts.Get("language." + code), MenuKit.Track, MenuKit.Ink, 38f, () => screen.SetLanguage(code));
            // Counted from the right edge: the last button stands at -24 and each earlier one 245
            // further left, its 230 width plus a gap of 15. With two languages the offsets are
            // -269 and -24. More languages grow towards the label, which ends 520 from that edge.
            b.Rect().Anchor(new Vector2(1f, 0.5f), new Vector2(230f, 88f), new Vector2(-24f - (Localization.Languages.Count - 1 - k) * 245f, 0f));
            screen.LanguageButtons[code] = b;
        }

        LeaderboardOptions.Build(content);

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.accessibility"));
        screen.ReduceMotion = ToggleRow(content, "ReduceMotion", Texts.Get("options.reduce_motion"));
        screen.HighContrast = ToggleRow(content, "HighContrast", Texts.Get("options.high_contrast"));
        screen.UiScale = SliderRow(content, "UiScale", out screen.UiScaleTitle);

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.keys"));
        foreach (var action in KeyBindings.Actions)
        {
            var row = Row(content, "Key" + action, 120f);
            var label = UIBuilder.Text(row, "Label", KeyBindings.Label(action), 44f, MenuKit.Ink, TextAlign.Left);
            label.RectTransform.Stretch();
            label.RectTransform.SetOffsets(new Vector2(34f, 0f), new Vector2(-340f, 0f));
            // Made without caption or handler; the screen reaches it through KeyButtons, by
            // action.
            var button = UIBuilder.Button(row, "Bind" + action, "", MenuKit.Accent, MenuKit.Ink, 40f);
            button.Rect().Anchor(new Vector2(1f, 0.5f), new Vector2(300f, 88f), new Vector2(-24f, 0f));
            screen.KeyButtons[action] = button;
        }
        // The row keeps its 70 units while the message is empty, so a message appearing does not
        // shift the rows below.
        var messageRow = UIBuilder.Node(content, "KeysMessageRow");
        messageRow.SizeDelta = new Vector2(0f, 70f);
        screen.KeysMessage = UIBuilder.Text(messageRow.SceneObject, "KeysMessage", "", 36f, MenuKit.Dim, TextAlign.Left);
        screen.KeysMessage.ShrinkToFit = true;
        screen.KeysMessage.RectTransform.Stretch();
        screen.KeysMessage.RectTransform.SetOffsets(new Vector2(20f, 0f), new Vector2(-20f, 0f));
        var reset = UIBuilder.Button(content, "ResetKeys", Texts.Get("options.default_keys"), MenuKit.Track, MenuKit.Ink, 40f, screen.ResetKeys);
        reset.Rect().SizeDelta = new Vector2(0f, 100f);

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.gamepad"));
        var padRow = Row(content, "GamepadHelp", 230f);
        var pad = UIBuilder.Text(padRow, "Text",
            Texts.Get("options.gamepad_help"), 36f, MenuKit.Dim, TextAlign.Left);
        pad.RectTransform.Stretch();
        pad.RectTransform.SetOffsets(new Vector2(34f, 16f), new Vector2(-34f, -16f));

        MenuKit.HeaderRow(content.Transform, Texts.Get("options.about"));
        var aboutRow = Row(content, "About", 110f);
        var version = UIBuilder.Text(aboutRow, "Version", Texts.Format("options.version", BuildInfo.Text), 36f, MenuKit.Dim, TextAlign.Left);
        version.ShrinkToFit = true;
        version.RectTransform.Stretch();
        version.RectTransform.SetOffsets(new Vector2(34f, 16f), new Vector2(-34f, -16f));
        return screen;
    }

    private static UIToggle ToggleRow(SceneObject content, string name, string label)
    {
        var row = Row(content, name, 130f);
        var toggle = UIBuilder.Toggle(row, name + "Toggle", label, MenuKit.Track, MenuKit.Fill, MenuKit.Ink, 40f, false);
        // Stretch sets the anchors and must come first, since the offsets are measured from them.
        // Insets of 20 leave the toggle 90 of the row's 130.
        toggle.Rect().Stretch();
        toggle.Rect().SetOffsets(new Vector2(34f, 20f), new Vector2(-34f, -20f));
        return toggle;
    }

    private static SceneObject Row(SceneObject content, string name, float height)
    {
        var panel = UIBuilder.Image(content, name, MenuKit.Panel, roundness: 0.2f);
        // Only the height is chosen here; the zero width is not a visible size but leaves the
        // width to the list.
        panel.RectTransform.SizeDelta = new Vector2(0f, height);
        return panel.SceneObject;
    }

    /// <summary>A panel with a title and a slider under it.</summary>
    private static UISlider SliderRow(SceneObject content, string name, out UIText title, float height = 200f, float sliderInset = 60f)
    {
        var row = Row(content, name, height);
        // The title takes 16 to 86 from the top and the slider 110 to 154, so a height below the
        // default 200 soon crowds the knob, which is 64 high.
        title = UIBuilder.Text(row, "Title", "", 44f, MenuKit.Ink, TextAlign.Left);
        title.RectTransform.StretchTop(70f, 16f, 34f);
        var slider = MenuKit.Slider(row, "Slider");
        slider.Rect().StretchTop(44f, 110f, sliderInset);
        slider.HandleRect!.SizeDelta = new Vector2(64f, 64f);
        return slider;
    }
}
