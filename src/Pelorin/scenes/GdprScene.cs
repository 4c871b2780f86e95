/*
 * Builds the consent screen: a centred card with the text, two document buttons, the board switch
 * and the accept button, plus a loading screen on the same canvas. A GDPRManager on the canvas
 * object answers the three buttons and is given the accept button and the loading screen. The
 * board switch bypasses it and talks to the leaderboard through RunSubmitter.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Scenes;

/// <summary>The consent scene "GDPR": what the game does with data, the links to the terms of use and the
/// privacy policy, the accept button, and the loading screen that follows it.</summary>
public static class GdprScene
{
    public const string TAG = "GdprScene";
    /// <summary>
    /// Shares IntroManager's constant, so the registered name and the one used there stay the same.
    /// </summary>
    public const string Name = IntroManager.GdprScene;

    public const string Body =
        "Pelorin shows ads and counts how the game is played, so that it stays free and gets better. " +
        "Ads may be chosen for you. Read how we use your data in the documents below.";

    public static void Build(EngineRuntime runtime)
    {
        PersistentObjects.Ensure(runtime);
        var canvas = UIBuilder.Canvas(runtime, "GdprCanvas", sortOrder: 5);
        var root = canvas.SceneObject;
        var bg = UIBuilder.Image(root, "Background", MenuArt.Background);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;

        // Added before the card, since the document buttons bind its methods as they are made.
        var gdpr = root.AddComponent<GDPRManager>();

        var panel = UIBuilder.Image(root, "Panel", MenuArt.CardColor, roundness: 0.12f);
        // The card has a fixed size, and its contents are placed from its top or bottom edge; a
        // change to the 1180 height shifts the two groups against each other.
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(940f, 1180f), new Vector2(0f, 0f));
        var p = panel.SceneObject;

        var shield = UIBuilder.Image(p, "Badge", MenuArt.Accent, ImageShape.Circle);
        shield.RaycastTarget = false;
        shield.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(150f, 150f), new Vector2(0f, -70f), new Vector2(0.5f, 1f));
        var lockIcon = UIBuilder.Image(shield.SceneObject, "Lock", Color.White);
        lockIcon.Texture = MenuArt.LockIcon();
        lockIcon.RaycastTarget = false;
        lockIcon.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(76f, 76f), Vector2.Zero);

        var title = UIBuilder.Text(p, "Title", "YOUR PRIVACY", 64f, MenuArt.Ink, bold: true);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(860f, 90f), new Vector2(0f, -250f), new Vector2(0.5f, 1f));

        var body = UIBuilder.Text(p, "Body", Body, 38f, MenuArt.Dim);
        // ShrinkToFit is not set here, so a longer Body has to be checked against the 800 by 330
        // box.
        body.LineSpacing = 1.3f;
        body.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(800f, 330f), new Vector2(0f, -360f), new Vector2(0.5f, 1f));

        var terms = UIBuilder.Button(p, "Terms", "Terms of Use", new Color(1f, 1f, 1f, 0.08f), MenuArt.Accent, 38f, gdpr.ShowTerms);
        Rect(terms).Anchor(new Vector2(0.5f, 0f), new Vector2(620f, 96f), new Vector2(0f, 420f), new Vector2(0.5f, 0f));
        var policy = UIBuilder.Button(p, "Policy", "Privacy Policy", new Color(1f, 1f, 1f, 0.08f), MenuArt.Accent, 38f, gdpr.ShowPolicy);
        Rect(policy).Anchor(new Vector2(0.5f, 0f), new Vector2(620f, 96f), new Vector2(0f, 300f), new Vector2(0.5f, 0f));

        // Opt-in to the online boards: off unless the player turns it on (also in the options later).
        var boards = UIBuilder.Toggle(p, "LeaderboardOptIn", "Show my runs on the online boards", new Color(1f, 1f, 1f, 0.12f), MenuArt.Accent, MenuArt.Ink, 34f,
            Gameplay.RunSubmitter.Leaderboard?.OptedIn ?? false);
        // Fills 228 to 292 from the card's bottom, which leaves 8 units to the accept button (up
        // to 220) and 8 to the policy button (from 300).
        Rect(boards).Anchor(new Vector2(0.5f, 0f), new Vector2(700f, 64f), new Vector2(0f, 228f), new Vector2(0.5f, 0f));
        // Each flip is passed on at once, without waiting for Accept. With no leaderboard the
        // switch starts off and flipping it does nothing. The listener is added after the starting
        // value is set, so building the switch does not call Configure.
        boards.OnValueChanged.AddListener(on => Gameplay.RunSubmitter.Leaderboard?.Configure(on, null));

        // Made without a handler, unlike the two document buttons; it is bound last, when the
        // manager has its loading screen.
        var accept = UIBuilder.Button(p, "Accept", "ACCEPT AND PLAY", MenuArt.PlayColor, new Color(0.04f, 0.1f, 0.06f), 46f);
        Rect(accept).Anchor(new Vector2(0.5f, 0f), new Vector2(700f, 140f), new Vector2(0f, 80f), new Vector2(0.5f, 0f));
        gdpr.AcceptBtn = accept;

        var loading = LoadingScreen.Build(root);
        gdpr.LoadingScreen = loading.SceneObject;
        // The component was added before its references: bind the button now.
        accept.OnClick.AddListener(gdpr.Accept);
    }

    /// <summary>
    /// The button and toggle helpers return the control, not its rectangle, so this fetches it from
    /// the same object. The result is not checked: a control without a RectTransform would fail at
    /// the Anchor call.
    /// </summary>
    private static RectTransform Rect(Component c) => c.SceneObject.GetComponent<RectTransform>()!;
}
