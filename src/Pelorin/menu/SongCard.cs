/*
 * Builds one song card as a tree of UI objects in code and wires its parts into the fields of a
 * LevelViewManager, which Build returns. The root is switched off before its first component is
 * added and switched on again as the last step, when the references are set. Name, author and
 * difficulty start as empty texts, and the cover starts with a placeholder. Positions are fixed
 * units on a card 1000 wide, so the columns depend on each other's numbers. The Equalizer on the
 * cover receives its bars from Build and then animates them by itself, frame by frame, from the
 * clock.
 */
using System.Numerics;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Menu;

/// <summary>The song card template: a rounded panel with the cover (and the preview control over it) on the
/// left, name, author, difficulty badge and stars in the middle, and play or unlock on the right. Any list
/// can use it; <paramref name="eventsPrefix"/> selects the analytics names of its presses.</summary>
public static class SongCard
{
    public const string TAG = nameof(SongCard);
    public const float Height = 250f;
    /// <summary>
    /// With a card height of 250 this leaves 25 above and below the cover, the same as its left
    /// margin in Build.
    /// </summary>
    public const float CoverSize = 200f;
    public const float StarSize = 34f;

    public static LevelViewManager Build(SceneObject parent, string eventsPrefix = "main")
    {
        var root = UIBuilder.Image(parent, "LevelView", MenuArt.CardColor, roundness: 0.22f);
        root.RectTransform.SizeDelta = new Vector2(1000f, Height);
        var so = root.SceneObject;
        // Off until the end of Build, so that the components added below do not run on a
        // half-wired card. Keep new parts and field assignments before the SetActive(true) at the
        // end.
        so.SetActive(false);
        var card = so.AddComponent<LevelViewManager>();
        card.EVENTS_PREFIX = eventsPrefix;

        // Cover with the preview control over it.
        var cover = UIBuilder.Image(so, "Cover", Color.White, roundness: 0.12f);
        cover.Texture = MenuArt.CoverPlaceholder();
        cover.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(CoverSize, CoverSize), new Vector2(25f, 0f), new Vector2(0f, 0.5f));
        cover.RaycastTarget = false;
        card.Cover = cover;

        var fade = UIBuilder.Image(cover.SceneObject, "PreviewFade", new Color(0.03f, 0.02f, 0.1f, 0.6f), roundness: 0.12f);
        fade.RectTransform.Stretch();
        fade.RaycastTarget = false;
        card.PreviewFade = fade.SceneObject;

        var eq = UIBuilder.Node(cover.SceneObject, "Equalizer");
        eq.Anchor(new Vector2(0.5f, 0.5f), new Vector2(110f, 90f), Vector2.Zero);
        var bars = eq.SceneObject.AddComponent<Equalizer>();
        for (int i = 0; i < 4; i++)
        {
            var bar = UIBuilder.Image(eq.SceneObject, "Bar" + i, MenuArt.Accent, roundness: 0.6f);
            // Each bar is 0.19 of the width with a step of 0.27: bar 0 covers 0 to 0.19 and bar 3
            // covers 0.81 to 1, so four bars fill the node exactly. Another count needs other
            // factors.
            bar.RectTransform.AnchorMin = new Vector2(i * 0.27f, 0f);
            bar.RectTransform.AnchorMax = new Vector2(i * 0.27f + 0.19f, 0.5f);
            // Zero offsets leave the bar's size to its anchors alone, which is why
            // Equalizer.Update can set the height through AnchorMax.Y.
            bar.RectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
            bar.RaycastTarget = false;
            bars.Bars.Add(bar.RectTransform);
        }
        card.Equalizer = eq.SceneObject;

        // This invisible image stretches over the whole cover and takes the presses for the
        // preview button. The cover, fade, bars, icon and glyph give up RaycastTarget so that they
        // do not catch them instead.
        var previewImg = UIBuilder.Image(cover.SceneObject, "Preview", Color.Clear);
        previewImg.RectTransform.Stretch();
        var preview = previewImg.SceneObject.AddComponent<UIButton>();
        preview.TargetGraphic = null;
        card.Preview = preview;
        var icon = UIBuilder.Image(previewImg.SceneObject, "PreviewIcon", new Color(0.02f, 0.02f, 0.08f, 0.62f), ImageShape.Circle);
        icon.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), Vector2.Zero);
        icon.RaycastTarget = false;
        var glyph = UIBuilder.Image(icon.SceneObject, "Glyph", Color.White);
        glyph.Texture = MenuArt.PlayIcon();
        glyph.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(46f, 46f), new Vector2(4f, 0f));
        glyph.RaycastTarget = false;
        card.PreviewIcon = icon.SceneObject;

        // Texts.
        const float textLeft = 255f, textRight = 270f;
        var name = UIBuilder.Text(so, "Name", "", 50f, MenuArt.Ink, TextAlign.Left, bold: true);
        name.WordWrap = false;
        name.ShrinkToFit = true;
        name.MinFontSize = 30f;
        name.RectTransform.AnchorMin = new Vector2(0f, 1f);
        name.RectTransform.AnchorMax = new Vector2(1f, 1f);
        name.RectTransform.Pivot = new Vector2(0f, 1f);
        name.RectTransform.SetOffsets(new Vector2(textLeft, -98f), new Vector2(-textRight, -30f));
        card.levelName = name;

        var author = UIBuilder.Text(so, "Author", "", 36f, MenuArt.Dim, TextAlign.Left);
        author.WordWrap = false;
        author.ShrinkToFit = true;
        author.MinFontSize = 24f;
        author.RectTransform.AnchorMin = new Vector2(0f, 1f);
        author.RectTransform.AnchorMax = new Vector2(1f, 1f);
        author.RectTransform.SetOffsets(new Vector2(textLeft, -150f), new Vector2(-textRight, -100f));
        card.Author = author;

        var badge = UIBuilder.Image(so, "DifficultyBadge", Color.White, roundness: 1f);
        badge.RaycastTarget = false;
        badge.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(150f, 46f), new Vector2(textLeft, 30f), new Vector2(0f, 0f));
        var diff = UIBuilder.Text(badge.SceneObject, "Difficulty", "", 28f, new Color(0.08f, 0.06f, 0.16f), TextAlign.Center, bold: true);
        diff.RectTransform.Stretch();
        card.Difficulty = diff;
        card.DifficultyBadge = badge;

        // The bottom row runs from textLeft: the badge spans 255 to 405, the stars 425 to 615, and
        // the rank is given 630. Widening one part means moving those after it.
        var stars = UIBuilder.Node(so, "Stars");
        stars.Anchor(new Vector2(0f, 0f), new Vector2(190f, 46f), new Vector2(textLeft + 170f, 30f), new Vector2(0f, 0f));
        card.Star1 = Star(stars.SceneObject, "Star1", 0);
        card.Star2 = Star(stars.SceneObject, "Star2", 1);
        card.Star3 = Star(stars.SceneObject, "Star3", 2);
        card.HighlightedStar = MenuArt.StarTexture();
        SongCardRank.Build(so, card, textLeft + 375f);

        // Play, or unlock with its ad badge and waiting spinner.
        var play = UIBuilder.Button(so, "Play", Texts.Get("card.play"), MenuArt.PlayColor, new Color(0.04f, 0.1f, 0.06f), 40f);
        Rt(play).Anchor(new Vector2(1f, 0.5f), new Vector2(210f, 100f), new Vector2(-30f, 0f), new Vector2(1f, 0.5f));
        card.Play = play;
        // Practice of the song, under PLAY (shown with it).
        var practice = UIBuilder.Button(so, "Practice", Texts.Get("practice.card"), new Color(0.22f, 0.3f, 0.6f), MenuArt.Ink, 24f);
        Rt(practice).Anchor(new Vector2(1f, 0f), new Vector2(210f, 50f), new Vector2(-30f, 13f), new Vector2(1f, 0f));
        card.Practice = practice;

        // Takes the same rectangle as Play, and Build hides neither, so whoever fills the card has
        // to show just one of them.
        var unlock = UIBuilder.Button(so, "Unlock", Texts.Get("card.unlock"), MenuArt.UnlockColor, new Color(0.16f, 0.08f, 0f), 32f);
        Rt(unlock).Anchor(new Vector2(1f, 0.5f), new Vector2(210f, 100f), new Vector2(-30f, 0f), new Vector2(1f, 0.5f));
        // Relies on the button's label being its first child. The left offset of 62 keeps the text
        // clear of the lock badge, which ends at 22 + 38 = 60.
        var label = unlock.SceneObject.Transform.Children[0].SceneObject.GetComponent<UIText>()!;
        label.RectTransform.SetOffsets(new Vector2(62f, 0f), new Vector2(-8f, 0f));
        var ads = unlock.SceneObject.AddComponent<AdsButtonManager>();
        var adBadge = UIBuilder.Image(unlock.SceneObject, "AdBanner", Color.White);
        adBadge.Texture = MenuArt.LockIcon();
        adBadge.Color = new Color(0.16f, 0.08f, 0f);
        adBadge.RaycastTarget = false;
        adBadge.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(38f, 38f), new Vector2(22f, 0f), new Vector2(0f, 0.5f));
        var spinner = UIBuilder.Image(unlock.SceneObject, "Progress", new Color(0.16f, 0.08f, 0f), ImageShape.Circle);
        spinner.FillMethod = FillMethod.Radial360;
        spinner.RingThickness = 0.3f;
        spinner.FillAmount = 0.7f;
        spinner.RaycastTarget = false;
        // Centred on the lock badge: its left edge at 22 plus half its width, 19, gives 41. It
        // starts hidden, and AdsButtonManager gets both objects.
        spinner.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(38f, 38f), new Vector2(41f, 0f));
        spinner.SceneObject.SetActive(false);
        ads.AdBanner = adBadge.SceneObject;
        ads.Progress = spinner.SceneObject;
        card.Unlock = unlock;

        so.SetActive(true);
        return card;
    }

    /// <summary>
    /// Expects a RectTransform on the component's object; without one the caller's Anchor call
    /// throws.
    /// </summary>
    private static RectTransform Rt(Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    private static UIImage Star(SceneObject parent, string name, int index)
    {
        var star = UIBuilder.Image(parent, name, new Color(1f, 1f, 1f, 0.22f), ImageShape.Star);
        star.RaycastTarget = false;
        // Centred pivots: a reached star grows about its middle (see LevelViewManager.HighlightStar).
        star.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(StarSize, StarSize), new Vector2(36f + index * 60f, 0f), new Vector2(0.5f, 0.5f));
        return star;
    }
}

/// <summary>Bars that bounce like a level meter while a preview plays.</summary>
public sealed class Equalizer : Component
{
    public const string TAG = nameof(Equalizer);

    /// <summary>
    /// Filled by Build from left to right; a bar's index sets its speed and phase in Update.
    /// </summary>
    public readonly List<RectTransform> Bars = new();

    protected override void Update()
    {
        // Unscaled time keeps the bars moving at the same pace whatever the time scale is. Heights
        // come from the clock alone, so no state has to be reset when the bars are hidden and
        // shown.
        float t = (float)SceneObject.Runtime.Clock.UnscaledTime;
        for (int i = 0; i < Bars.Count; i++)
        {
            // The height stays between 0.25 and 1 of the node. Different speeds (5.1, 6.8, 8.5,
            // 10.2) and phases keep the bars out of step: at t = 0 bar 0 stands at 0.25 and bar 1
            // at 0.25 + 0.75 * sin(1.3), about 0.97.
            float h = 0.25f + 0.75f * MathF.Abs(MathF.Sin(t * (5.1f + i * 1.7f) + i * 1.3f));
            var b = Bars[i];
            b.AnchorMax = new Vector2(b.AnchorMax.X, h);
        }
    }
}
