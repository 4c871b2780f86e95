/*
 * Builds the canvas of screens that lie over a run and hands their parts to the GameManager and to
 * the components that drive them. GameScreens.Build creates the full-window screens hidden and
 * fills the game's fields in a fixed order, because its last step looks up the MenuManager that
 * the end panel's song list brought along. The builder keeps no state afterwards: buttons call
 * straight into the game, and small components do the rest. EndPanelLayout places the result card
 * and the song list again when the canvas changes size, ShowWhilePausable follows the game frame
 * by frame, and ShowWhenOptions decides once.
 */
using System.Numerics;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Gameplay;

/// <summary>Authors the game scene's screens around the run on a canvas of their own that fits the portrait
/// reference into any window: the pause button and pause screen, the revive screen, the end overlay and the
/// completion panel with its list of songs to play next, and the loading screen.</summary>
public static class GameScreens
{
    public const string TAG = nameof(GameScreens);

    internal static readonly Color Ink = new(1f, 1f, 1f);
    internal static readonly Color Dim = new(1f, 1f, 1f, 0.7f);
    internal static readonly Color Gold = new(1f, 0.84f, 0.32f);
    internal static readonly Color Panel = new(0.03f, 0.04f, 0.12f, 0.94f);
    /// <summary>
    /// Button pairs this fill with Dark text and the Secondary fill with Ink text, so a new shade
    /// has to stay readable under its partner.
    /// </summary>
    internal static readonly Color Primary = new(1f, 0.78f, 0.25f);
    internal static readonly Color Secondary = new(0.22f, 0.3f, 0.6f);
    internal static readonly Color Dark = new(0.08f, 0.06f, 0.02f);

    /// <summary>Size of a result star before it is lit.</summary>
    public const float StarSize = 100f;

    /// <summary>
    /// Fills the fields of gm as it goes and returns the finished canvas. The screens stack in the
    /// order they are built, the two plain tints first and the loading screen last, so moving a
    /// call also changes what covers what.
    /// </summary>
    public static Canvas Build(EngineRuntime rt, GameManager gm)
    {
        // Order 20 keeps these screens below the leaderboard's own canvas, which
        // LeaderboardPanel.Build creates with order 25.
        var canvas = UIBuilder.Canvas(rt, "Screens", sortOrder: 20);
        // The run's screens (and the practice's parts on them) are laid out on the portrait reference's width: a
        // large UI scale grows them as far as the window keeps that width.
        canvas.MinimumWidth = 1080f;
        var root = canvas.SceneObject;

        gm.DieScreen = Overlay(root, "DieScreen", new Color(0.5f, 0f, 0.05f, 0.25f));
        gm.gameOverScreen = Overlay(root, "GameOverScreen", new Color(0f, 0f, 0f, GameManager.EndOverlayAlpha));
        BuildPauseButton(root, gm);
        gm.pauseScreen = BuildPauseScreen(root, gm).Transform;
        gm.reviveScreen = BuildReviveScreen(root).Transform;
        gm.buttonsPanel = BuildEndPanel(root, gm);
        // The loading screen covers everything, the end panel included.
        gm.LoadingScreen = BuildLoadingScreen(root);
        // Both ends exist only at this point: BuildEndPanel has set the list container with its
        // MenuManager, and the loading screen has just been made. Placed before either call, this
        // line would throw or hand over null.
        gm.WinScreenListContainer!.GetComponent<MenuManager>()!.LoadingScreen = gm.LoadingScreen;
        return canvas;
    }

    /// <summary>
    /// Stretches a tinted image over its parent and switches it off, so a screen stays unseen until
    /// something activates it. The builders go on adding children and components to the inactive
    /// object, which lets them set the fields before the screen is first shown.
    /// </summary>
    private static SceneObject Overlay(SceneObject root, string name, Color color)
    {
        var img = UIBuilder.Image(root, name, color);
        img.RectTransform.Stretch();
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }

    /// <summary>
    /// Takes both colours from the primary flag: a primary button is gold with dark text, any other
    /// is blue with white text. Without an anchor the position counts from the parent's centre, so
    /// a positive y lies above the middle.
    /// </summary>
    internal static UIButton Button(SceneObject parent, string name, string label, bool primary, Vector2 size, Vector2 pos, Action onClick,
        float fontSize = 52f, Vector2? anchor = null)
    {
        var b = UIBuilder.Button(parent, name, label, primary ? Primary : Secondary, primary ? Dark : Ink, fontSize, onClick);
        b.SceneObject.GetComponent<RectTransform>()!.Anchor(anchor ?? new Vector2(0.5f, 0.5f), size, pos);
        return b;
    }

    /// <summary>
    /// Keeps the text on one line and shrinks it to the box instead of wrapping, so a long
    /// translation or song name gets smaller rather than running into the label below it.
    /// </summary>
    internal static UIText Label(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 box, Vector2 pos, bool bold = false)
    {
        var t = UIBuilder.Text(parent, name, text, size, color, bold: bold);
        t.ShrinkToFit = true;
        t.WordWrap = false;
        t.RectTransform.Anchor(anchor, box, pos);
        return t;
    }

    // ---- pause -----------------------------------------------------------------------------------------

    private static void BuildPauseButton(SceneObject root, GameManager gm)
    {
        // The holder stays active for good and only the button inside it is toggled.
        // ShowWhilePausable sits on the holder so that its LateUpdate keeps running while the
        // button is hidden and can bring it back.
        var holder = UIBuilder.Node(root, "PauseButtonHolder");
        holder.Anchor(new Vector2(0f, 1f), new Vector2(110f, 110f), new Vector2(30f, -150f));
        var b = UIBuilder.Button(holder.SceneObject, "PauseButton", Texts.Get("pause.button"), new Color(0.05f, 0.06f, 0.15f, 0.6f), Ink, 54f, gm.SetPauseDelegate);
        b.SceneObject.GetComponent<RectTransform>()!.Stretch();
        var show = holder.SceneObject.AddComponent<ShowWhilePausable>();
        show.game = gm;
        show.target = b.SceneObject;
    }

    /// <summary>
    /// The buttons call the game directly, so this screen needs no manager of its own. UIFitInside
    /// goes on the box rather than on the screen, which leaves the dark tint covering the whole
    /// window.
    /// </summary>
    private static SceneObject BuildPauseScreen(SceneObject root, GameManager gm)
    {
        var screen = Overlay(root, "PauseScreen", new Color(0f, 0f, 0.03f, 0.72f));
        var box = UIBuilder.Node(screen, "Box");
        box.Anchor(new Vector2(0.5f, 0.5f), new Vector2(760f, 1000f), Vector2.Zero);
        box.SceneObject.AddComponent<UIFitInside>();
        Label(box.SceneObject, "Title", Texts.Get("pause.title"), 110f, Ink, new Vector2(0.5f, 1f), new Vector2(760f, 140f), new Vector2(0f, -70f), bold: true);
        // The four buttons are 130 high and their y positions step down by 160 (200, 40, -120,
        // -280), which leaves a gap of 30 between neighbours. A fifth at -440 would run into the
        // hint at the bottom of the box.
        var size = new Vector2(600f, 130f);
        Button(box.SceneObject, "ContinueButton", Texts.Get("pause.continue"), true, size, new Vector2(0f, 200f), gm.RemovePauseDelegate, 60f);
        Button(box.SceneObject, "ReplayButton", Texts.Get("pause.replay"), false, size, new Vector2(0f, 40f), gm.PauseReplayDelegate);
        Button(box.SceneObject, "MenuButton", Texts.Get("pause.menu"), false, size, new Vector2(0f, -120f), gm.PauseMainDelegate);
        var options = Button(box.SceneObject, "OptionsButton", Texts.Get("pause.options"), false, size, new Vector2(0f, -280f), gm.OptionsButton);
        // This button is the last of the column, so the other three need not move when
        // ShowWhenOptions hides it.
        options.SceneObject.AddComponent<ShowWhenOptions>().game = gm;
        Label(box.SceneObject, "Hint", Texts.Get("pause.hint"), 38f, Dim, new Vector2(0.5f, 0f), new Vector2(760f, 60f), new Vector2(0f, 40f));
        return screen;
    }

    // ---- revive ----------------------------------------------------------------------------------------

    private static SceneObject BuildReviveScreen(SceneObject root)
    {
        var screen = Overlay(root, "ReviveScreen", new Color(0.08f, 0f, 0.03f, 0.6f));
        // The manager starts its countdown in OnEnable, so the parts assigned below have to be in
        // place before the screen is first activated. The run it talks to is not set here; that
        // comes through SetRevive.
        var mgr = screen.AddComponent<ReviveScreenManager>();
        var box = UIBuilder.Node(screen, "Box");
        box.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900f, 1100f), Vector2.Zero);
        box.SceneObject.AddComponent<UIFitInside>();
        var b = box.SceneObject;

        mgr.ContinueLabel = Label(b, "ContinueLabel", Texts.Get("revive.title"), 100f, Ink, new Vector2(0.5f, 1f), new Vector2(900f, 130f), new Vector2(0f, -70f), bold: true).SceneObject;

        var progress = UIBuilder.Node(b, "Progress");
        progress.Anchor(new Vector2(0.5f, 1f), new Vector2(300f, 300f), new Vector2(0f, -240f));
        // A faint full circle lies under the gold one with the same thickness. CountdownRing
        // lowers only the gold ring's fill, so the track shows the part of the second that has
        // passed.
        var track = UIBuilder.Image(progress.SceneObject, "Track", new Color(1f, 1f, 1f, 0.15f), ImageShape.Circle);
        track.RectTransform.Stretch();
        track.FillMethod = FillMethod.Radial360;
        track.RingThickness = 22f;
        var ring = UIBuilder.Image(progress.SceneObject, "Ring", Gold, ImageShape.Circle);
        ring.RectTransform.Stretch();
        ring.FillMethod = FillMethod.Radial360;
        ring.RingThickness = 22f;
        mgr.Progress = progress.SceneObject;
        // The animator goes on the progress node, which Countdown activates just before it fires
        // the trigger and hides again at zero.
        mgr.ProgressAnimator = progress.SceneObject.AddComponent<CountdownRing>();
        mgr.ProgressAnimator.Ring = ring;
        mgr.ProgressText = UIBuilder.Text(progress.SceneObject, "ProgressText", "3", 150f, Ink, bold: true);
        mgr.ProgressText.RectTransform.Stretch();

        // The click action is empty because ReviveScreenManager.Start adds the real listener,
        // OnContinue. The give-up button below is wired the same way, to OnGiveUp.
        mgr.ReviveBtn = Button(b, "ReviveBtn", Texts.Get("revive.continue"), true, new Vector2(700f, 150f), new Vector2(0f, -110f), () => { }, 58f);
        // The caption leaves room for the ad badge on the right.
        mgr.ReviveBtn.SceneObject.GetComponentInChildren<UIText>(true)!.RectTransform.SetOffsets(new Vector2(40f, 0f), new Vector2(-170f, 0f));
        var adsButton = UIBuilder.Node(mgr.ReviveBtn.SceneObject, "AdsButton");
        adsButton.Anchor(new Vector2(1f, 0.5f), new Vector2(130f, 110f), new Vector2(-85f, 0f));
        // Must stay somewhere below the revive button, since OnContinue finds this component by
        // searching that button's children and passes it to the RewardHelper.
        var ads = adsButton.SceneObject.AddComponent<AdsButtonManager>();
        var badge = UIBuilder.Image(adsButton.SceneObject, "AdBanner", Dark, roundness: 0.4f);
        // The badge and the spinner ignore the pointer, so a press on them still counts as a press
        // on the revive button beneath.
        badge.RaycastTarget = false;
        badge.RectTransform.Stretch();
        var badgeText = UIBuilder.Text(badge.SceneObject, "Text", Texts.Get("revive.ad"), 40f, Primary, bold: true);
        badgeText.ShrinkToFit = true;
        badgeText.RectTransform.Stretch();
        ads.AdBanner = badge.SceneObject;
        var spinner = UIBuilder.Image(adsButton.SceneObject, "Progress", Dark, ImageShape.Circle);
        spinner.RaycastTarget = false;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.75f;
        spinner.RingThickness = 12f;
        spinner.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), Vector2.Zero);
        spinner.SceneObject.SetActive(false);
        ads.Progress = spinner.SceneObject;
        mgr.AdsButton = adsButton.SceneObject;

        mgr.NoThxBtn = Button(b, "NoThxBtn", Texts.Get("revive.no_thanks"), false, new Vector2(520f, 120f), new Vector2(0f, -300f), () => { }, 46f);
        // Hidden until Countdown reaches zero and shows it. CountdownDone reads this button's
        // active state, so activating it early would also change that answer.
        mgr.NoThxBtn.SceneObject.SetActive(false);

        // Added last so that it lies over the title and the ring. The failed-ad handler in
        // OnContinue shows it, and its own button hides it again through HideRewardError.
        var error = UIBuilder.Image(b, "RewardErrorScreen", new Color(0.12f, 0.02f, 0.05f, 0.97f), roundness: 0.2f);
        error.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(820f, 300f), new Vector2(0f, -230f));
        Label(error.SceneObject, "Text", Texts.Get("revive.no_ad"), 44f, Ink, new Vector2(0.5f, 1f), new Vector2(780f, 80f), new Vector2(0f, -70f));
        Button(error.SceneObject, "Close", Texts.Get("common.ok"), true, new Vector2(260f, 100f), new Vector2(0f, 80f), mgr.HideRewardError, 46f, new Vector2(0.5f, 0f));
        error.SceneObject.SetActive(false);
        mgr.RewardErrorScreen = error.SceneObject;
        return screen;
    }

    // ---- completion ------------------------------------------------------------------------------------

    private static SceneObject BuildEndPanel(SceneObject root, GameManager gm)
    {
        // Besides the layout, the panel carries the WinScreenManager, which receives the result
        // labels and stars here, and the LeaderboardPanel added at the end. The card is the parent
        // of everything about the finished run; the songs have a card of their own.
        var panel = Overlay(root, "ButtonsPanel", new Color(0.02f, 0.03f, 0.1f, 0.55f));
        var win = panel.AddComponent<WinScreenManager>();
        var layout = panel.AddComponent<EndPanelLayout>();

        var result = UIImage(panel, "Result", Panel);
        layout.result = result.RectTransform;
        var r = result.SceneObject;
        win.LevelName = Label(r, "LevelName", "", 76f, Ink, new Vector2(0.5f, 1f), new Vector2(940f, 100f), new Vector2(0f, -50f), bold: true);
        win.LevelAuthor = Label(r, "LevelAuthor", "", 42f, Dim, new Vector2(0.5f, 1f), new Vector2(940f, 60f), new Vector2(0f, -150f));
        win.Star1 = Star(r, "Star1", -200f);
        win.Star2 = Star(r, "Star2", 0f);
        win.Star3 = Star(r, "Star3", 200f);
        win.HighlightedStar = SceneArt.StarTexture();
        win.Score = Label(r, "Score", "0", 130f, Ink, new Vector2(0.5f, 1f), new Vector2(900f, 150f), new Vector2(0f, -420f), bold: true);
        win.BestScore = Label(r, "BestScore", "", 42f, Gold, new Vector2(0.5f, 1f), new Vector2(900f, 60f), new Vector2(0f, -570f));
        Label(r, "ComboCaption", Texts.Get("win.combo"), 36f, Dim, new Vector2(0.5f, 1f), new Vector2(400f, 45f), new Vector2(0f, -640f), bold: true);
        win.Combo = Label(r, "Combo", "0", 70f, Gold, new Vector2(0.5f, 1f), new Vector2(400f, 80f), new Vector2(0f, -680f), bold: true);
        win.MaxCombo = Label(r, "MaxCombo", "", 38f, Dim, new Vector2(0.5f, 1f), new Vector2(600f, 50f), new Vector2(0f, -760f));
        // Shares its place with the score, both 420 below the card's top, so only one of the two
        // should show at a time. It starts hidden, which makes the score the default.
        gm.endMessage = Label(r, "Message", "", 48f, Ink, new Vector2(0.5f, 1f), new Vector2(940f, 120f), new Vector2(0f, -420f), bold: true);
        gm.endMessage.SceneObject.SetActive(false);

        var buttons = UIBuilder.Node(r, "Buttons");
        // The row is 940 wide, from -470 to 470. The buttons take -470 to -140, -125 to 125 and
        // 150 to 460, so a wider one needs its neighbours moved.
        buttons.Anchor(new Vector2(0.5f, 0f), new Vector2(940f, 130f), new Vector2(0f, 35f));
        Button(buttons.SceneObject, "ReplayButton", Texts.Get("win.replay"), true, new Vector2(330f, 120f), new Vector2(-305f, 0f), gm.CompletionReplayDelegate);
        Button(buttons.SceneObject, "MainButton", Texts.Get("win.menu"), false, new Vector2(250f, 120f), new Vector2(0f, 0f), gm.CompletionMainDelegate);
        Button(buttons.SceneObject, "SettingsButton", Texts.Get("win.settings"), false, new Vector2(310f, 120f), new Vector2(305f, 0f), gm.MenuButton, 44f);

        var next = UIImage(panel, "Next", Panel);
        layout.next = next.RectTransform;
        Label(next.SceneObject, "Caption", Texts.Get("win.play_next"), 40f, Dim, new Vector2(0.5f, 1f), new Vector2(900f, 60f), new Vector2(0f, -45f), bold: true);
        // Build reads this field again to reach the list's MenuManager, so it has to be set before
        // BuildEndPanel returns.
        gm.WinScreenListContainer = BuildSongList(next.SceneObject, gm);
        // Comes after the card's own parts, as it puts its status line and board button on the
        // same card, on either side of the combo.
        LeaderboardPanel.Build(panel, r, gm);
        return panel;
    }

    /// <summary>The menu's song list, fed by the run's suggestions, with previews of its own.</summary>
    private static SceneObject BuildSongList(SceneObject parent, GameManager gm)
    {
        var scroll = UIBuilder.ScrollView(parent, "WinScreenListContainer", spacing: 20f);
        // The top inset of 110 clears the caption, which starts 45 down and is 60 high and so ends
        // at 105.
        scroll.SceneObject.GetComponent<RectTransform>()!.Stretch().SetOffsets(new Vector2(0f, 20f), new Vector2(0f, -110f));
        var list = scroll.SceneObject;
        var preview = list.AddComponent<PreviewManager>();
        // The previews get an audio source on the list itself, in the music group, so they do not
        // borrow the one that plays the run's song.
        preview.MainSound = list.AddComponent<AudioSource>();
        preview.MainSound.Volume = 0.8f;
        preview.MainSound.Group = AudioGroup.Music;
        list.AddComponent<RewardAdsDispatcher>();
        var menu = list.AddComponent<MenuManager>();
        // Tells the shared MenuManager that it is serving this list and not the main menu's.
        menu.MainList = false;
        menu.LevelList = scroll.Content!.Transform;
        menu.Scroll = scroll;
        return list;
    }

    /// <summary>
    /// The method bears the name of the type it returns. C# tells them apart by context: a call
    /// means the method, a declaration the type.
    /// </summary>
    private static UIImage UIImage(SceneObject parent, string name, Color color) => UIBuilder.Image(parent, name, color, roundness: 0.08f);

    /// <summary>
    /// Draws the star at low opacity, its unlit look. Stars 100 wide at -200, 0 and 200 leave gaps
    /// of 100, room for one to grow when it is lit.
    /// </summary>
    private static UIImage Star(SceneObject parent, string name, float x)
    {
        var star = UIBuilder.Image(parent, name, new Color(1f, 1f, 1f, 0.22f), ImageShape.Star);
        star.RaycastTarget = false;
        star.PreserveAspect = true;
        star.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(StarSize, StarSize), new Vector2(x, -230f));
        return star;
    }

    private static SceneObject BuildLoadingScreen(SceneObject root)
    {
        // Fully opaque, unlike the other overlays, so nothing of the run or the end panel shows
        // through while loading.
        var screen = Overlay(root, "LoadingScreen", new Color(0.03f, 0.03f, 0.08f, 1f));
        Label(screen, "Text", Texts.Get("common.loading"), 60f, Dim, new Vector2(0.5f, 0.5f), new Vector2(800f, 100f), Vector2.Zero);
        return screen;
    }

}

/// <summary>The completion panel's two parts: stacked (result above, songs below) in a tall window, side by
/// side in a wide one.</summary>
public sealed class EndPanelLayout : Component
{
    public const string TAG = nameof(EndPanelLayout);
    public const float ResultHeight = 1000f;
    public RectTransform? result, next;
    /// <summary>
    /// The canvas size of the last layout. It starts at -1, which no real size equals, so the first
    /// pass always goes through.
    /// </summary>
    private float _width = -1f, _height = -1f;

    protected override void LateUpdate() => Arrange(false);

    /// <summary>
    /// Lays out again whenever the panel is shown, even at an unchanged size; LateUpdate then acts
    /// only on a change.
    /// </summary>
    protected override void OnEnable() => Arrange(true);

    /// <summary>
    /// Computes one scale k for both cards, then places them with offsets already multiplied by k,
    /// because the scale shrinks a card but not its position. Does nothing until both cards have
    /// been assigned and a canvas is found above.
    /// </summary>
    private void Arrange(bool force)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null || result == null || next == null) return;
        // Brings the canvas up to date first, so that the size read next belongs to the current
        // window.
        canvas.UpdateLayout();
        float w = canvas.Size.X, h = canvas.Size.Y;
        if (!force && w == _width && h == _height) return;
        _width = w;
        _height = h;
        // Both panels scale down together where a large UI scale leaves the canvas smaller than they are.
        float k;
        if (w >= 2000f)
        {
            // At 2000 by 1080 the height allows 1 and the width 1960 / 2100, so k is about 0.93.
            // The cards then sit about 495 either side of the centre with a gap of 40k between
            // them, and the list is 1000 / 0.93, about 1071, high before scaling.
            k = MathF.Min(1f, MathF.Min((h - 80f) / ResultHeight, (w - 40f) / 2100f));
            result.Anchor(new Vector2(0.5f, 0.5f), new Vector2(1000f, ResultHeight), new Vector2(-530f * k, 0f));
            next.Anchor(new Vector2(0.5f, 0.5f), new Vector2(1040f, MathF.Min((h - 80f) / k, 1500f)), new Vector2(530f * k, 0f));
        }
        else
        {
            // At 1080 by 1920 k is 1, the result ends at 1040, the list starts at 1070 and gets
            // 1920 - 1070 - 40 = 810. The 280 held back from the height keeps some room for the
            // list when the window is short.
            k = MathF.Min(1f, MathF.Min((w - 40f) / 1040f, (h - 280f) / ResultHeight));
            result.Anchor(new Vector2(0.5f, 1f), new Vector2(1000f, ResultHeight), new Vector2(0f, -40f));
            float top = 40f + ResultHeight * k + 30f;
            // The free height is divided by k because the card is scaled afterwards; the floor of
            // 200 keeps the list from collapsing.
            next.Anchor(new Vector2(0.5f, 1f), new Vector2(1040f, MathF.Max(200f, (h - top - 40f) / k)), new Vector2(0f, -top));
        }
        // A very small window can bring k to zero or below, which would flatten or mirror the
        // cards, so the scale stops at 0.2.
        k = MathF.Max(0.2f, k);
        result.Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
        next.Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }
}

/// <summary>Shows the pause button only while the run can be paused.</summary>
public sealed class ShowWhilePausable : Component
{
    public const string TAG = nameof(ShowWhilePausable);
    public GameManager? game;
    public SceneObject? target;

    /// <summary>
    /// Asks the game every frame, after the updates, and touches the button only when the answer
    /// differs from its present state.
    /// </summary>
    protected override void LateUpdate()
    {
        if (game == null || target == null) return;
        bool show = game.CanPause;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}

/// <summary>Shows the options button only when the game has an options screen.</summary>
public sealed class ShowWhenOptions : Component
{
    public const string TAG = nameof(ShowWhenOptions);
    public GameManager? game;

    /// <summary>
    /// Looks once, at the first start, so a later change of HasOptions is not followed. The builder
    /// sets game right after adding the component, before Start needs it.
    /// </summary>
    protected override void Start()
    {
        if (game != null && !game.HasOptions) SceneObject.SetActive(false);
    }
}
