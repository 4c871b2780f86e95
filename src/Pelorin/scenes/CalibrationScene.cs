/*
 * Builds the calibration screen's object tree in one pass and hands the parts that change during a
 * round to a CalibrationScreen component, whose Back, Keep and Begin the buttons call. GameScenes
 * registers Build under Name. The vertical layout is counted down from the top bar's height, and
 * whatever lies under the press strip also adds CalibrationScreen.HistoryHeight, so a change to
 * either constant moves the rest along.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The calibration screen: the beat, the count, each press's error, then the proposal with keep,
/// discard and again.</summary>
public static class CalibrationScene
{
    public const string TAG = nameof(CalibrationScene);

    /// <summary>
    /// Taken from OptionsScreen, so the name registered for this scene and the one held there
    /// cannot drift apart.
    /// </summary>
    public const string Name = OptionsScreen.CalibrationScene;

    public static void Build(EngineRuntime rt)
    {
        var (canvas, column) = MenuKit.Screen(rt, "CalibrationCanvas");
        // Added before any control, because the top bar and the buttons bind its methods as they
        // are made; its fields are filled further down.
        var screen = canvas.SceneObject.AddComponent<CalibrationScreen>();
        MenuKit.TopBar(column, "Calibration", "Back", screen.Back);
        var col = column.SceneObject;

        // From the top: the help line, a large beat light with the count under it, the presses so far on a
        // strip from early to late, the last press in words, and, once the round is over, the proposal.
        const float top = MenuKit.TopBarHeight;
        var help = UIBuilder.Text(col, "Help", "Press any key, click, or press A on the gamepad on every beat you hear.", 40f, MenuKit.Dim);
        help.RectTransform.StretchTop(100f, top + 10f, 60f);

        // The ring and the light share one centre, 255 under the bar. At 300 against 250 across,
        // the ring shows as a rim of 25 and ends at 405, just above the count at 415. Only the
        // light is handed to the screen.
        var ring = UIBuilder.Image(col, "PulseRing", new Color(0.3f, 0.5f, 1f, 0.18f), ImageShape.Circle);
        ring.RaycastTarget = false;
        ring.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(300f, 300f), new Vector2(0f, -(top + 255f)), new Vector2(0.5f, 0.5f));
        screen.Pulse = UIBuilder.Image(col, "Pulse", new Color(0.3f, 0.5f, 1f, 0.35f), ImageShape.Circle);
        screen.Pulse.RaycastTarget = false;
        screen.Pulse.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(250f, 250f), new Vector2(0f, -(top + 255f)), new Vector2(0.5f, 0.5f));

        screen.Status = UIBuilder.Text(col, "Status", "", 58f, MenuKit.Gold, bold: true);
        screen.Status.ShrinkToFit = true;
        screen.Status.RectTransform.StretchTop(80f, top + 415f, 40f);

        // The presses: one row a beat, each dot as far left or right of the middle line as it was early or late.
        var strip = UIBuilder.Image(col, "History", MenuKit.Panel, roundness: 0.12f);
        strip.RaycastTarget = false;
        strip.RectTransform.StretchTop(CalibrationScreen.HistoryHeight, top + 500f, 40f);
        var middle = UIBuilder.Image(strip.SceneObject, "OnTheBeat", new Color(1f, 0.84f, 0.32f, 0.7f));
        middle.RaycastTarget = false;
        // Anchored to half the width and the full height, so the line stays central at any strip
        // size: 4 units wide, and 12 short of the edges at top and bottom.
        middle.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
        middle.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        middle.RectTransform.SetOffsets(new Vector2(-2f, 12f), new Vector2(2f, -12f));
        var early = UIBuilder.Text(strip.SceneObject, "Early", "early", 30f, MenuKit.Dim, TextAlign.Left);
        early.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(200f, 40f), new Vector2(20f, -8f), new Vector2(0f, 1f));
        var late = UIBuilder.Text(strip.SceneObject, "Late", "late", 30f, MenuKit.Dim, TextAlign.Right);
        late.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(200f, 40f), new Vector2(-20f, -8f), new Vector2(1f, 1f));
        screen.History = strip.RectTransform;
        // One dot for each press is made up front and added in order, so Dots[i] is press i and
        // the list holds PressCount entries. Each starts hidden at the middle of the strip's top
        // edge, where x = 0 lies on the middle line; it needs a position before it is shown.
        for (int i = 0; i < CalibrationSession.PressCount; i++)
        {
            var dot = UIBuilder.Image(strip.SceneObject, "Press" + i, MenuKit.Fill, ImageShape.Circle);
            dot.RaycastTarget = false;
            dot.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(CalibrationScreen.DotSize, CalibrationScreen.DotSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
            dot.SceneObject.SetActive(false);
            screen.Dots.Add(dot);
        }

        screen.Errors = UIBuilder.Text(col, "Errors", "", 38f, MenuKit.Ink);
        screen.Errors.ShrinkToFit = true;
        screen.Errors.VerticalAlignment = VerticalAlign.Top;
        // Starts at the same height as the choice panel below, 10 units under the strip, so the
        // two occupy the same place and must be moved together.
        screen.Errors.RectTransform.StretchTop(100f, top + 510f + CalibrationScreen.HistoryHeight, 60f);

        var choice = UIBuilder.Image(col, "Choice", new Color(0.12f, 0.14f, 0.3f, 0.98f), roundness: 0.15f);
        // Everything fits the shortest box a screen gets (1500 units, a wide window).
        choice.RectTransform.StretchTop(420f, top + 510f + CalibrationScreen.HistoryHeight, 30f);
        // Handed over as a whole object, so that one SetActive shows or hides the texts and
        // buttons together.
        screen.Choice = choice.SceneObject;
        screen.Proposal = UIBuilder.Text(choice.SceneObject, "Proposal", "", 64f, MenuKit.Gold, bold: true);
        screen.Proposal.ShrinkToFit = true;
        // Within the panel's 420 units the proposal takes 20 to 160 and its detail 165 to 245,
        // which leaves the lowest 175 for the buttons.
        screen.Proposal.RectTransform.StretchTop(140f, 20f, 30f);
        screen.ProposalDetail = UIBuilder.Text(choice.SceneObject, "ProposalDetail", "", 38f, MenuKit.Dim);
        screen.ProposalDetail.ShrinkToFit = true;
        screen.ProposalDetail.RectTransform.StretchTop(80f, 165f, 30f);
        screen.KeepButton = UIBuilder.Button(choice.SceneObject, "Keep", "Keep", MenuKit.Accent, MenuKit.Ink, 46f, screen.Keep);
        screen.KeepButton.Rect().Anchor(new Vector2(0f, 0f), new Vector2(300f, 120f), new Vector2(30f, 30f));
        // Bound to the same Back as the top bar, so both ways out behave alike.
        var discard = UIBuilder.Button(choice.SceneObject, "Discard", "Discard", MenuKit.Track, MenuKit.Ink, 42f, screen.Back);
        discard.Rect().Anchor(new Vector2(0.5f, 0f), new Vector2(290f, 110f), new Vector2(0f, 35f));
        var again = UIBuilder.Button(choice.SceneObject, "Again", "Again", MenuKit.Track, MenuKit.Ink, 42f, screen.Begin);
        again.Rect().Anchor(new Vector2(1f, 0f), new Vector2(290f, 110f), new Vector2(-30f, 35f));
        // Hidden only once its children are in place; there is no proposal to show until a round
        // is over.
        choice.SceneObject.SetActive(false);

        var click = new SceneObject(rt, "ClickTrack");
        // Sits on its own object outside the canvas. No clip is set here.
        screen.Click = click.AddComponent<AudioSource>();
    }
}
