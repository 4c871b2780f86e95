using System.Numerics;
using Pelorin.Engine;
using Pelorin.Gameplay;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The HUD and its panels in windows of every shape: inside the window, clear of each other, the
/// play field centred and the HUD above the track.</summary>
public class GameHudLayoutTests
{
    /// <summary>A canvas rect in screen pixels, y from the bottom.</summary>
    private static Rect OnScreen(Component c)
    {
        var canvas = c.SceneObject.GetComponentInParent<Canvas>()!;
        var r = c.SceneObject.GetComponent<RectTransform>()!.WorldRect;
        float s = canvas.ScaleFactor;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    private static bool Inside(Rect r, float w, float h) => r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f;

    [Theory]
    [InlineData(540, 960)]   // portrait 9:16, as designed
    [InlineData(1280, 720)]  // landscape
    [InlineData(1920, 1080)]
    [InlineData(270, 480)]   // small
    [InlineData(900, 1000)]  // nearly square
    public void The_hud_fits_any_window_with_the_play_field_centred(int w, int h)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(40)) }, levelId: 1, beforeLoad: g => g.Runtime.Screen.Resize(w, h));
        var gm = f.Game;
        Canvas.ForceUpdateCanvases();
        var bar = OnScreen(gm.LevelProgress!);
        var score = OnScreen(gm.scoreLabel!);
        var title = OnScreen(f.Runtime.FindObjectsOfType<UIText>().First(t => t.SceneObject.Name == "SongTitle"));
        var prompt = OnScreen(gm.tutorialPanel!.SceneObject.GetComponent<UIImage>()!);
        foreach (var (name, r) in new[] { ("bar", bar), ("score", score), ("title", title), ("prompt", prompt) })
            Assert.True(Inside(r, w, h), $"{name} {r} inside {w}x{h}");
        // The start prompt sits below the HUD, covering none of it.
        foreach (var r in new[] { bar, score, title }) Assert.False(prompt.Overlaps(r), $"prompt {prompt} clear of {r}");
        Assert.True(bar.Center.X > w * 0.45f && bar.Center.X < w * 0.55f);

        f.StartRun();
        // The avatar, the middle of the play field, stays in the middle of the window; the score sits above the
        // far end of the track, not over the coming tiles.
        var cam = gm.MainCamera;
        var avatar = cam.WorldToScreenPoint(gm.player.Position);
        Assert.InRange(avatar.X, w * 0.45f, w * 0.55f);
        var far = cam.WorldToScreenPoint(new Vector3(0f, 0f, gm.player.Position.Z + 80f));
        Assert.True(score.Y >= far.Y - 1f, $"score bottom {score.Y} above the track's far end {far.Y}");

        // The completion panel (shown 3 s after a win) keeps its texts inside the window.
        gm.GameEnd(false);
        Assert.True(f.RunUntil(() => gm.EndPanelShown, 400), "the completion panel shows");
        f.Step();
        Canvas.ForceUpdateCanvases();
        var win = gm.buttonsPanel!.GetComponent<WinScreenManager>()!;
        foreach (var t in new[] { win.LevelName!, win.Score!, win.MaxCombo! })
            Assert.True(Inside(OnScreen(t), w, h), $"{t.SceneObject.Name} {OnScreen(t)} inside {w}x{h}");
    }
}
