using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Xunit.Abstractions;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The window under Xvfb driven by real X input (xdotool): a click starts the run, a key tap steers one
/// lane, and the session's recording replayed headless stores the same result.</summary>
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public class WindowInputTests
{
    private readonly ITestOutputHelper _out;

    public WindowInputTests(ITestOutputHelper output) => _out = output;

    private static readonly List<string> Said = new();

    private static void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(20000);
        lock (Said) Said.Add(string.Join(' ', args) + " -> " + p.ExitCode + " " + said.Trim());
    }

    /// <summary>A package with one song whose every line has a tile in all three lanes (a run that cannot be lost)
    /// and a ball in the right lane.</summary>
    private static string Package(string dir)
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Preset"));
        Directory.CreateDirectory(Path.Combine(assets, "Audio"));
        var notes = Enumerable.Range(0, 10).SelectMany(i => new[] { Note(400 + 96 * i, 0), Note(400 + 96 * i, 1), Note(400 + 96 * i, 2, 0.95f) });
        var json = JsonSerializer.Serialize(new JsonHandler.Data { levels = new() { Song(1, notes) } }, JsonHandler.RecordOptions);
        File.WriteAllText(Path.Combine(assets, "Preset", "Preset.json"), json, new UTF8Encoding(true));
        if (PackagedAudio() is { } ogg) File.Copy(ogg, Path.Combine(assets, "Audio", "song1.ogg"));
        var fonts = Path.Combine(FindAssets()!, "Fonts");
        Directory.CreateDirectory(Path.Combine(assets, "Fonts"));
        foreach (var f in Directory.GetFiles(fonts, "*.ttf")) File.Copy(f, Path.Combine(assets, "Fonts", Path.GetFileName(f)));
        return assets;
    }

    private sealed record Frame(int Index, string Events, bool Tutorial, bool CameraSet, float X, bool End, string State);

    [DisplayFact("xdotool")]
    [OneWindowAtATime]
    public void Real_clicks_and_key_taps_drive_the_window_and_the_recording_replays_headless_to_the_same_result()
    {
        using var s = new ScriptedInputTests.Session();
        var assets = Package(s.Dir);
        var frames = new List<Frame>();
        float lane = 0f;
        var record = s.File("session.txt");
        Task? driver = null;
        bool cameraSet = false;
        var watch = Stopwatch.StartNew();
        int code = s.Run(new[] { "--scene", "GameScene", "--level", "1", "--record", record }, (rt, host) =>
        {
            driver = Task.Run(() =>
            {
                Xdotool("search", "--sync", "--onlyvisible", "--name", "Pelorin");
                Thread.Sleep(800);
                Xdotool("mousemove", "--sync", "--window", Window(), "270", "800");
                Thread.Sleep(300);
                Xdotool("click", "1");
                // The tap comes once the camera has reached the game pose (in frames, so later on a loaded machine).
                var until = Stopwatch.StartNew();
                while (!Volatile.Read(ref cameraSet) && until.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
                Xdotool("keydown", "--delay", "0", "Right", "keyup", "--delay", "0", "Right"); // a tap shorter than a frame
            });
            var feed = host.BeforeFrame;
            string events = "";
            host.BeforeFrame = r =>
            {
                feed?.Invoke(r);
                // The frame's events as the window host queued them, in order.
                events = string.Join(",", r.Input.Events.Select(e => e.Kind == InputEventKind.PointerMove ? "" : e.Kind + (e.Key == Key.None ? "" : ":" + e.Key)).Where(e => e.Length > 0));
            };
            host.AfterFrame += r =>
            {
                var gm = GameManager.Instance!;
                lane = gm.lineScale;
                // What can keep a press from starting the run, for the message when it did not.
                string state = $"paused {gm.gamePaused}, pause screen {gm.pauseScreen?.SceneObject.ActiveInHierarchy == true}, " +
                               $"buttons {gm.buttonsPanel?.ActiveInHierarchy == true}, revive {gm.reviveScreen?.SceneObject.ActiveInHierarchy == true}";
                frames.Add(new Frame(r.Clock.FrameCount, events, gm.tutorialMode, gm.tutorialEnd, gm.player.Position.X, gm.gameEnd, state));
                if (gm.tutorialEnd) Volatile.Write(ref cameraSet, true);
                int ended = frames.Count(f => f.End);
                if (ended > 20 || watch.Elapsed > TimeSpan.FromSeconds(60)) r.App.Quit();
            };
        }, assets, s.File("window"));
        driver?.Wait(TimeSpan.FromSeconds(20));
        Assert.Equal(0, code);

        _out.WriteLine($"{frames.Count} frames in {watch.Elapsed.TotalSeconds:0.0} s; events: " + string.Join(" ", frames.Where(f => f.Events.Length > 0).Select(f => f.Index + ":" + f.Events)));
        var click = frames.FindIndex(f => f.Events.Contains("PointerDown"));
        Assert.True(click >= 0, "the click reached the game");
        _out.WriteLine($"click in frame {frames[click].Index}: {frames[click].Events}");
        Assert.Contains("PointerDown,PointerUp", frames[click].Events); // pressed and released within one frame
        Assert.False(frames[click].Tutorial, "the click started the run in the frame it came; after it: " + frames[click].State);
        var down = frames.FindIndex(f => f.Events.Contains("KeyDown:Right"));
        Assert.True(down > click, "the key tap reached the game after the click");
        var up = frames.FindIndex(f => f.Events.Contains("KeyUp:Right"));
        _out.WriteLine($"key down in frame {frames[down].Index}, up in frame {frames[up].Index}");
        // xdotool sends the two events back to back: mostly within one frame, in order; when a frame starts between
        // them, the release comes in the next one. Either way the tap is two events, none lost.
        if (up == down) Assert.Contains("KeyDown:Right,KeyUp:Right", frames[down].Events);
        else Assert.Equal(down + 1, up);
        Assert.True(frames[down].CameraSet, "the camera was in the game pose when the key came");
        Assert.Equal(0f, frames[down - 1].X);
        // One tap, one lane: the avatar glides to the next lane and stays there.
        var settled = frames.Skip(down).First(f => f.Index >= frames[up].Index + 20);
        Assert.Equal(lane, settled.X, 3);
        Assert.True(frames[^1].End, "the run ended");

        var window = s.Settings(s.File("window"));
        var want = (window.GetInt("LEVEL_SCORE_1", -1), window.GetFloat("LEVEL_PROGRESS_1", -1f), window.GetInt("LEVEL_COMBO_1", -1));
        Assert.True(want.Item1 > 0 && want.Item3 > 0 && want.Item2 >= 0.98f, $"balls in the right lane were cut: {want}");

        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", "1", "--input", record }, assets: assets, dataDir: s.File("replayed")));
        var replayed = s.Settings(s.File("replayed"));
        Assert.Equal(want, (replayed.GetInt("LEVEL_SCORE_1", -1), replayed.GetFloat("LEVEL_PROGRESS_1", -1f), replayed.GetInt("LEVEL_COMBO_1", -1)));
        _out.WriteLine($"window and replay: score {want.Item1}, progress {want.Item2}, combo {want.Item3}; {new FileInfo(record).Length} bytes recorded in {frames.Count} frames");
    }

    private static string Window()
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--onlyvisible", "--name", "Pelorin" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        p.WaitForExit();
        return id;
    }
}
