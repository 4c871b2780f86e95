using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The calibration screen: the beat, the count, each press's error, then the proposal with keep,
/// discard and again.</summary>
public static class CalibrationScene
{
    public const string TAG = nameof(CalibrationScene);

    public const string Name = OptionsScreen.CalibrationScene;

    public static void Build(EngineRuntime rt)
    {
        var (canvas, column) = MenuKit.Screen(rt, "CalibrationCanvas");
        var screen = canvas.SceneObject.AddComponent<CalibrationScreen>();
        MenuKit.TopBar(column, Texts.Get("calibration.title"), Texts.Get("common.back"), screen.Back);
        var col = column.SceneObject;

        var help = UIBuilder.Text(col, "Help", Texts.Get("calibration.help"), 40f, MenuKit.Dim);
        help.RectTransform.StretchTop(120f, MenuKit.TopBarHeight + 30f, 60f);

        screen.Pulse = UIBuilder.Image(col, "Pulse", new Color(0.3f, 0.5f, 1f, 0.35f), ImageShape.Circle);
        screen.Pulse.RaycastTarget = false;
        screen.Pulse.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(260f, 260f), new Vector2(0f, -(MenuKit.TopBarHeight + 320f)), new Vector2(0.5f, 0.5f));

        screen.Status = UIBuilder.Text(col, "Status", "", 58f, MenuKit.Gold, bold: true);
        screen.Status.RectTransform.StretchTop(90f, MenuKit.TopBarHeight + 470f, 40f);

        screen.Errors = UIBuilder.Text(col, "Errors", "", 38f, MenuKit.Ink);
        screen.Errors.VerticalAlignment = VerticalAlign.Top;
        screen.Errors.RectTransform.StretchTop(230f, MenuKit.TopBarHeight + 570f, 60f);

        var choice = UIBuilder.Image(col, "Choice", MenuKit.Panel, roundness: 0.15f);
        choice.RectTransform.AnchorMin = new Vector2(0f, 0f);
        choice.RectTransform.AnchorMax = new Vector2(1f, 0f);
        choice.RectTransform.Pivot = new Vector2(0.5f, 0f);
        choice.RectTransform.SetOffsets(new Vector2(30f, 40f), new Vector2(-30f, 420f));
        screen.Choice = choice.SceneObject;
        screen.Proposal = UIBuilder.Text(choice.SceneObject, "Proposal", "", 42f, MenuKit.Ink, bold: true);
        screen.Proposal.RectTransform.StretchTop(200f, 20f, 30f);
        screen.KeepButton = UIBuilder.Button(choice.SceneObject, "Keep", Texts.Get("calibration.keep"), MenuKit.Accent, MenuKit.Ink, 42f, screen.Keep);
        screen.KeepButton.Rect().Anchor(new Vector2(0f, 0f), new Vector2(290f, 110f), new Vector2(30f, 30f));
        var discard = UIBuilder.Button(choice.SceneObject, "Discard", Texts.Get("calibration.discard"), MenuKit.Track, MenuKit.Ink, 42f, screen.Back);
        discard.Rect().Anchor(new Vector2(0.5f, 0f), new Vector2(290f, 110f), new Vector2(0f, 30f));
        var again = UIBuilder.Button(choice.SceneObject, "Again", Texts.Get("calibration.again"), MenuKit.Track, MenuKit.Ink, 42f, screen.Begin);
        again.Rect().Anchor(new Vector2(1f, 0f), new Vector2(290f, 110f), new Vector2(-30f, 30f));
        choice.SceneObject.SetActive(false);

        var click = new SceneObject(rt, "ClickTrack");
        screen.Click = click.AddComponent<AudioSource>();
    }
}
