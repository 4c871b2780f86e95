/*
 * Builds the loading screen's objects in code, hands the moving parts to a LoadingScreenManager on
 * the panel and returns it with the screen hidden.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The loading screen template: a full-screen panel (it takes every press under it) with a turning
/// ring, the state line and a progress bar for a download.</summary>
public static class LoadingScreen
{
    public const string TAG = nameof(LoadingScreen);

    public static LoadingScreenManager Build(SceneObject parent)
    {
        var panel = UIBuilder.Image(parent, "LoadingScreen", new Color(0.03f, 0.02f, 0.09f, 0.985f));
        panel.RectTransform.Stretch();
        var so = panel.SceneObject;

        var ring = UIBuilder.Image(so, "Spinner", MenuArt.Accent, ImageShape.Circle);
        ring.FillMethod = FillMethod.Radial360;
        // Leaves 28% of the ring open; a closed ring would show no turning.
        ring.FillAmount = 0.72f;
        ring.RingThickness = 0.2f;
        ring.RaycastTarget = false;
        ring.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(180f, 180f), new Vector2(0f, 80f));

        var song = UIBuilder.Text(so, "Song", "", 56f, MenuArt.Ink, bold: true);
        song.WordWrap = false;
        // With wrapping off, a long song name is made smaller to fit its single line of 900 by 80.
        song.ShrinkToFit = true;
        song.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900f, 80f), new Vector2(0f, 260f));

        var status = UIBuilder.Text(so, "Status", Texts.Get("loading.status"), 40f, MenuArt.Dim, bold: true);
        status.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900f, 70f), new Vector2(0f, -70f));

        var track = UIBuilder.Image(so, "ProgressTrack", new Color(1f, 1f, 1f, 0.15f), roundness: 1f);
        track.RaycastTarget = false;
        track.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(600f, 18f), new Vector2(0f, -140f));
        var fill = UIBuilder.Image(track.SceneObject, "Fill", MenuArt.Accent, roundness: 1f);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var manager = so.AddComponent<LoadingScreenManager>();
        // The manager turns this transform, so only the ring rotates and the texts stay upright.
        manager.Progress = ring.Transform;
        manager.Status = status;
        manager.SongName = song;
        manager.ProgressBar = fill;
        // Hides the bar through its track, the object the manager's SetStatus switches; the fill
        // stays active itself so that it appears along with its parent.
        track.SceneObject.SetActive(false);
        fill.SceneObject.SetActive(true);
        // The panel stays off until OpenGame activates it; left on, it would cover the menu and
        // take its presses.
        so.SetActive(false);
        return manager;
    }
}
