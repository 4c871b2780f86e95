/*
 * Drives the game scene against a local server that is either slow or answers with an error,
 * timing each frame while the song loads. The audio is removed and the level chosen before the
 * world opens, then the track and its fault are set up before the scene loads. A press during
 * loading must be ignored, and the same press afterwards must start the run, with music or silent.
 */
using System.Diagnostics;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Testing;
using Pelorin.Tests.Menu;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Gameplay;

/// <summary>A song whose audio is only on the server: the game scene downloads it while frames go on.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class SongDownloadTests
{
    [Theory]
    [InlineData(Fault.Slow, true)]
    [InlineData(Fault.Status500, false)]
    public void The_game_scene_draws_while_the_song_downloads_and_starts_once_it_is_there(Fault fault, bool audio)
    {
        using var w = new MenuWorld(before: m =>
        {
            var first = m.Packaged.levels[0];
            File.Delete(Path.Combine(m.AssetsPath, "Audio", first.source + ".ogg"));
            m.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, first.id);
        });
        var source = w.Packaged.levels[0].source;
        // A whole packaged Ogg, sent 1 KiB each 20 ms (or a failing server).
        var track = ContentFixture.TrackPath(source + ".ogg");
        // The calibration click stands in for the song's bytes: the download only needs a valid
        // Ogg under the song's track path.
        w.Server.Put(track, File.ReadAllBytes(Path.Combine(w.AssetsPath, "Audio", "calibration_click.ogg")));
        w.Server.SetFault(track, fault);
        // Real frame times, as in the window.
        w.Runtime.Clock.FixedStep = false;

        var watch = Stopwatch.StartNew();
        w.Load("GameScene");
        var gm = w.Runtime.FindObjectOfType<GameManager>()!;
        Assert.True(gm.SongLoading, "the scene opens without waiting for the song");
        Assert.Equal(GameManager.SongLoadingPrompt, gm.tutorialPrompt!.Text);
        w.Click(w.ScreenPoint(gm.tutorialPrompt));
        Assert.True(gm.tutorialMode, "a press cannot start the run before the song is ready");

        int frames = 0;
        double longest = 0;
        // The ten-second limit keeps a stuck download from hanging the test; the assert after the
        // loop then fails with the log.
        while (gm.SongLoading && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var frame = Stopwatch.StartNew();
            w.Host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            frames++;
            // Sleeps outside the timed part, so the pause does not count towards the longest
            // frame.
            Thread.Sleep(1);
        }
        Assert.False(gm.SongLoading, w.Log50());
        w.Host.Step();
        // Only the slow download must span many frames; a failing server may end loading after a
        // few.
        if (audio) Assert.True(frames > 30, $"{frames} frames during the download");
        // At 1 KiB each 20 ms, 100 ms covers about five chunks, so a frame that waited for a
        // larger file would exceed it.
        Assert.True(longest < 100, $"longest frame {longest:0} ms");
        Console.WriteLine($"{fault}: {frames} frames in {watch.Elapsed.TotalMilliseconds:0} ms of loading, longest {longest:0.0} ms");
        Assert.Equal(audio, JsonHandler.FileExist(source));
        Assert.Equal(GameManager.StartPrompt, gm.tutorialPrompt.Text);
        Assert.Equal(!audio, w.Lines.Lines.Any(l => l.Contains("No audio for song")));

        w.Click(w.ScreenPoint(gm.tutorialPrompt));
        Assert.False(gm.tutorialMode);
        Assert.True(w.Until(() => gm.Song!.SongTime > 0.2 || gm.gameEnd, 5), w.Log50());
        // After the failed download the run still starts, but with no clip.
        Assert.Equal(audio, gm.MainSound!.Clip != null);
        if (audio) Assert.True(gm.MainSound.IsPlaying || gm.gameEnd);
    }
}
