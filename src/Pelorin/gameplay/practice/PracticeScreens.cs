/*
 * Builds the practice interface of a game scene and stores the parts that change later in a
 * PracticeHud. Build makes the canvas and the HUD first, then adds to the pause screen and the
 * completion panel where the GameManager has them, and ends with the end panel. The helpers write
 * their labels, sliders and marks straight into the hud's fields, so that object has to exist
 * before they run. Buttons that steer the practice look up gm.Practice when pressed and do nothing
 * while it is null.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Authors what practice adds to the game scene: on the HUD its rate control, attempts, count-in,
/// notices, the checkpoints and loop on the progress bar and the scrubber that picks the start; its own pause
/// box and end panel; and the ways into practice from a run: "practise from here" on the pause screen and
/// "practise where I lost" on a lost run's completion panel.</summary>
public static class PracticeScreens
{
    public const string TAG = nameof(PracticeScreens);

    internal static readonly Color Ink = GameScreens.Ink;
    internal static readonly Color Dim = GameScreens.Dim;
    internal static readonly Color Gold = GameScreens.Gold;
    /// <summary>
    /// The scrubber's second colour and the loop mark repeat these three channels as literals with
    /// their own alpha, so a new tint has to be entered there too.
    /// </summary>
    internal static readonly Color Cyan = new(0.35f, 0.9f, 1f);
    internal static readonly Color Panel = GameScreens.Panel;
    internal static readonly Color Shade = new(0.02f, 0.03f, 0.1f, 0.7f);

    public static void Build(EngineRuntime rt, GameManager gm)
    {
        var canvas = UIBuilder.Canvas(rt, "PracticeHud", sortOrder: 12);
        canvas.MinimumWidth = 1080f;
        var hud = canvas.SceneObject.AddComponent<PracticeHud>();
        hud.game = gm;
        BuildHud(canvas.SceneObject, gm, hud);
        // Without a pause screen the hud's pause box, its labels and scrubber and the "from here"
        // button stay unset; the rest is still built.
        if (gm.pauseScreen != null)
        {
            hud.pauseBox = BuildPauseBox(gm.pauseScreen.SceneObject, gm, hud);
            // This button is a sibling of the practice box, not a child of it, so the two can be
            // shown and hidden separately on the one pause screen.
            hud.fromHere = Button(gm.pauseScreen.SceneObject, "PractiseFromHere", Texts.Get("practice.from_here"), false, new Vector2(640f, 120f),
                new Vector2(0f, 260f), () => PracticeEntry.FromHere(gm), 46f, new Vector2(0.5f, 0f)).SceneObject;
        }
        if (gm.buttonsPanel != null)
        {
            // In the result's box, between the stars and the score (a lost run's stars leave that room), else at
            // the panel's foot.
            var result = gm.buttonsPanel.GetComponent<EndPanelLayout>()?.result;
            // The hud keeps the button's object in the same field wherever it was put. The result
            // is null both when the panel has no EndPanelLayout and when that layout has no
            // result.
            hud.whereLost = result != null
                ? Button(result.SceneObject, "PractiseWhereLost", Texts.Get("practice.where_lost"), true, new Vector2(600f, 80f),
                    new Vector2(0f, -336f), () => PracticeEntry.WhereLost(gm), 36f, new Vector2(0.5f, 1f)).SceneObject
                : Button(gm.buttonsPanel, "PractiseWhereLost", Texts.Get("practice.where_lost"), true, new Vector2(640f, 110f),
                    new Vector2(0f, 90f), () => PracticeEntry.WhereLost(gm), 44f, new Vector2(0.5f, 0f)).SceneObject;
        }
        // The end panel goes on the practice's own canvas, so it depends on neither the pause
        // screen nor the completion panel.
        hud.endPanel = BuildEndPanel(canvas.SceneObject, gm, hud);
    }

    private static UIButton Button(SceneObject parent, string name, string label, bool primary, Vector2 size, Vector2 pos, Action onClick,
        float fontSize = 48f, Vector2? anchor = null) => GameScreens.Button(parent, name, label, primary, size, pos, onClick, fontSize, anchor);

    private static UIText Label(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 pos, bool bold = false)
        => GameScreens.Label(parent, name, text, size, color, anchor, box, pos, bold);

    /// <summary>
    /// Makes the slider that picks a start, for the HUD and for the pause box. It sets no range and
    /// no listener: both are left to whoever uses the hud field that the caller stores it in.
    /// </summary>
    private static UISlider Scrubber(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        // Alphas of 0.05 and 0.25 keep the progress bar visible beneath the HUD's scrubber; the
        // handle's colour is solid.
        var s = UIBuilder.Slider(parent, name, new Color(1f, 1f, 1f, 0.05f), new Color(0.35f, 0.9f, 1f, 0.25f), Cyan);
        s.SceneObject.GetComponent<RectTransform>()!.Anchor(anchor, size, pos);
        s.HandleRect!.SizeDelta = new Vector2(54f, 54f);
        return s;
    }

    private static void BuildHud(SceneObject root, GameManager gm, PracticeHud hud)
    {
        // The strip at the bottom: the rate between its buttons, the attempts and where the checkpoint and loop are.
        var strip = UIBuilder.Image(root, "PracticeStrip", Shade, roundness: 0.4f);
        // Touches on the strip's bare background pass through to what lies behind it; the buttons
        // on it are objects of their own.
        strip.RaycastTarget = false;
        // The strip reaches 450 to each side of its centre. The rate buttons, 120 wide and centred
        // at 330, cover 270 to 390, clear of the 480-wide rate text, which ends at 240.
        strip.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(900f, 250f), new Vector2(0f, 24f));
        hud.strip = strip.SceneObject;
        var s = strip.SceneObject;
        // The practice is looked up at each press, so the button can be built before there is one.
        // One press asks for a change of 0.05.
        Button(s, "RateDown", "-", false, new Vector2(120f, 110f), new Vector2(-330f, -28f), () => gm.Practice?.ChangeRate(-PracticeSession.RateStep), 70f, new Vector2(0.5f, 1f));
        Button(s, "RateUp", "+", false, new Vector2(120f, 110f), new Vector2(330f, -28f), () => gm.Practice?.ChangeRate(PracticeSession.RateStep), 70f, new Vector2(0.5f, 1f));
        Label(s, "Caption", Texts.Get("practice.caption"), 30f, Dim, new Vector2(0.5f, 1f), new Vector2(480f, 40f), new Vector2(0f, -16f), bold: true);
        hud.rate = Label(s, "Rate", "1.00×", 64f, Ink, new Vector2(0.5f, 1f), new Vector2(480f, 74f), new Vector2(0f, -54f), bold: true);
        hud.attempts = Label(s, "Attempts", "", 34f, Gold, new Vector2(0.5f, 0f), new Vector2(860f, 44f), new Vector2(0f, 62f), bold: true);
        hud.where = Label(s, "Where", "", 28f, Dim, new Vector2(0.5f, 0f), new Vector2(860f, 38f), new Vector2(0f, 18f));

        // Marks on the progress bar: the start, the checkpoints, the loop.
        var bar = gm.LevelProgress?.SceneObject;
        // With no progress bar, the hud's marks and loop stay unset, so code that uses them has to
        // allow for null.
        if (bar != null)
        {
            var marks = UIBuilder.Node(bar, "PracticeMarks");
            // Stretched over the bar, this node lets a mark be placed by its share of the song: a
            // line at 30 s of 120 belongs a quarter of the way along.
            marks.Stretch();
            hud.marks = marks;
            var loop = UIBuilder.Image(marks.SceneObject, "Loop", new Color(0.35f, 0.9f, 1f, 0.45f));
            loop.RaycastTarget = false;
            hud.loop = loop.RectTransform;
            // The loop image starts hidden and has no extent set here; it needs both before it
            // means anything.
            loop.SceneObject.SetActive(false);
        }

        // The scrubber over the progress bar picks the start while the practice waits for its first touch.
        var scrub = Scrubber(root, "Scrubber", new Vector2(0.5f, 1f), new Vector2(780f, 70f), new Vector2(0f, -61f));
        hud.scrubber = scrub;
        hud.scrubLabel = Label(root, "ScrubLabel", "", 32f, Cyan, new Vector2(0.5f, 1f), new Vector2(780f, 44f), new Vector2(0f, -20f), bold: true);

        hud.countIn = Label(root, "CountIn", "", 260f, Ink, new Vector2(0.5f, 0.5f), new Vector2(500f, 300f), new Vector2(0f, 120f), bold: true);
        hud.countIn.OutlineColor = new Color(0f, 0f, 0.1f, 0.8f);
        hud.notice = Label(root, "Notice", "", 36f, Gold, new Vector2(0.5f, 1f), new Vector2(1000f, 54f), new Vector2(0f, -400f));
        hud.notice.ShadowColor = new Color(0f, 0f, 0.05f, 0.8f);
    }

    /// <summary>
    /// Fills the hud's second rate text, start scrubber and marks, and returns the box for the
    /// caller to store. These widgets are separate from the HUD's, so a change of rate or start has
    /// to be written to both sets.
    /// </summary>
    private static SceneObject BuildPauseBox(SceneObject pause, GameManager gm, PracticeHud hud)
    {
        var box = UIBuilder.Node(pause, "PracticeBox");
        // Almost all rows are placed from the box's top edge by a growing negative y, so a new row
        // means moving those beneath it and staying within the height of 1500.
        box.Anchor(new Vector2(0.5f, 0.5f), new Vector2(820f, 1500f), Vector2.Zero);
        var b = box.SceneObject;
        Label(b, "Title", Texts.Get("practice.title"), 100f, Ink, new Vector2(0.5f, 1f), new Vector2(820f, 130f), new Vector2(0f, -20f), bold: true);
        var size = new Vector2(640f, 120f);
        Button(b, "ContinueButton", Texts.Get("practice.continue"), true, size, new Vector2(0f, -220f), gm.RemovePauseDelegate, 58f, new Vector2(0.5f, 1f));

        Button(b, "RateDown", "-", false, new Vector2(120f, 110f), new Vector2(-260f, -350f), () => gm.Practice?.ChangeRate(-PracticeSession.RateStep), 70f, new Vector2(0.5f, 1f));
        Button(b, "RateUp", "+", false, new Vector2(120f, 110f), new Vector2(260f, -350f), () => gm.Practice?.ChangeRate(PracticeSession.RateStep), 70f, new Vector2(0.5f, 1f));
        hud.pauseRate = Label(b, "Rate", "1.00×", 60f, Ink, new Vector2(0.5f, 1f), new Vector2(360f, 84f), new Vector2(0f, -346f), bold: true);
        Label(b, "RateCaption", Texts.Get("practice.rate"), 28f, Dim, new Vector2(0.5f, 1f), new Vector2(360f, 36f), new Vector2(0f, -432f), bold: true);

        hud.pauseScrubLabel = Label(b, "StartLabel", "", 34f, Cyan, new Vector2(0.5f, 1f), new Vector2(760f, 46f), new Vector2(0f, -494f), bold: true);
        hud.pauseScrubber = Scrubber(b, "StartScrubber", new Vector2(0.5f, 1f), new Vector2(700f, 64f), new Vector2(0f, -550f));
        // The marks are a child of the slider, so they span its width and not the box's. No loop
        // image is made here, unlike on the progress bar.
        var marks = UIBuilder.Node(hud.pauseScrubber.SceneObject, "PracticeMarks");
        marks.Stretch();
        hud.pauseMarks = marks;

        // Two 310-wide buttons centred 165 to each side cover 10 to 320, which leaves a gap of 20
        // and lines their outer edges up with the 640-wide buttons.
        var half = new Vector2(310f, 110f);
        // The current line is read at the press, not when the box is built. The null test before
        // the call also covers the argument, which is not evaluated without a practice.
        Button(b, "LoopA", Texts.Get("practice.loop_from"), false, half, new Vector2(-165f, -670f), () => gm.Practice?.SetLoopA(gm.Practice.Here), 34f, new Vector2(0.5f, 1f));
        Button(b, "LoopB", Texts.Get("practice.loop_to"), false, half, new Vector2(165f, -670f), () => gm.Practice?.SetLoopB(gm.Practice.Here), 34f, new Vector2(0.5f, 1f));
        Button(b, "ClearLoop", Texts.Get("practice.clear_loop"), false, half, new Vector2(-165f, -790f), () => gm.Practice?.ClearLoop(), 34f, new Vector2(0.5f, 1f));
        Button(b, "Checkpoint", Texts.Get("practice.checkpoint_here"), false, half, new Vector2(165f, -790f), () => gm.Practice?.PlaceCheckpoint(), 34f, new Vector2(0.5f, 1f));
        Button(b, "RestartButton", Texts.Get("practice.restart"), false, size, new Vector2(0f, -930f), () => gm.Practice?.PlayAgain(), 50f, new Vector2(0.5f, 1f));
        var options = Button(b, "OptionsButton", Texts.Get("practice.options"), false, size, new Vector2(0f, -1070f), gm.OptionsButton, 50f, new Vector2(0.5f, 1f));
        options.SceneObject.AddComponent<ShowWhenOptions>().game = gm;
        Button(b, "EndPracticeButton", Texts.Get("practice.end"), true, size, new Vector2(0f, -1210f), () => gm.Practice?.EndPractice(), 52f, new Vector2(0.5f, 1f));
        Label(b, "Hint", Texts.Get("practice.hint"), 32f, Dim, new Vector2(0.5f, 0f), new Vector2(800f, 50f), new Vector2(0f, 40f));
        // The box starts off because the same pause screen also serves runs that are not practice.
        b.SetActive(false);
        return b;
    }

    private static SceneObject BuildEndPanel(SceneObject root, GameManager gm, PracticeHud hud)
    {
        var panel = UIBuilder.Image(root, "PracticeEnd", new Color(0.02f, 0.03f, 0.1f, 0.55f));
        // The backdrop covers the whole canvas and the box is its child, so switching this one
        // object shows or hides everything.
        panel.RectTransform.Stretch();
        var box = UIBuilder.Image(panel.SceneObject, "Box", Panel, roundness: 0.08f);
        box.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900f, 760f), Vector2.Zero);
        var b = box.SceneObject;
        Label(b, "Title", Texts.Get("practice.complete"), 72f, Ink, new Vector2(0.5f, 1f), new Vector2(860f, 100f), new Vector2(0f, -50f), bold: true);
        // Both result texts start empty, so they have to be filled through the hud before the
        // panel is shown.
        hud.endSummary = Label(b, "Summary", "", 42f, Gold, new Vector2(0.5f, 1f), new Vector2(860f, 60f), new Vector2(0f, -180f));
        hud.endDetail = Label(b, "Detail", "", 36f, Dim, new Vector2(0.5f, 1f), new Vector2(860f, 50f), new Vector2(0f, -250f));
        // The buttons are anchored to the box's foot and the texts to its top, so a change of the
        // 760 height alters only the space between the two groups.
        Button(b, "AgainButton", Texts.Get("practice.again"), true, new Vector2(640f, 120f), new Vector2(0f, 200f), () => gm.Practice?.PlayAgain(), 50f, new Vector2(0.5f, 0f));
        Button(b, "EndPracticeButton", Texts.Get("practice.end"), false, new Vector2(640f, 120f), new Vector2(0f, 50f), () => gm.Practice?.EndPractice(), 50f, new Vector2(0.5f, 0f));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
