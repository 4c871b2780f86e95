/*
 * Plays the game with gamepad input alone and checks that pausing works from the pad and from a
 * bound key. The first test steers a live run with a small bot that also writes each event to a
 * script, then feeds that script to the program's entry point and reads the stored progress. The
 * script and the live events come from the same helper, which is what lets the second run repeat
 * the first. The pause tests press and release buttons on a GameFixture and watch the pause
 * screen.
 */
using System.Globalization;
using System.Text;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Tests.Gameplay;
using Utils;

namespace Pelorin.Tests.Menu;

public sealed class GamepadTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; nothing is created here. If the folder never appears, the delete
    /// in Dispose throws DirectoryNotFoundException, which is an IOException and is caught there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-pad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>Plays a run with the gamepad alone: the south button starts it, the left stick steers onto a
    /// tile of each coming line (a flick a lane). Returns the script of what it did.</summary>
    private static string PlayWithGamepad(EngineRuntime rt, HeadlessHost host, int maxFrames)
    {
        var script = new StringBuilder("pelorin-input 1\n");
        // Writes the event with the current clock time and gives the same event to the running
        // game, so the script can't drift from what was played.
        void Push(InputEvent e, string line)
        {
            script.Append(InputScript.Number(rt.Clock.UnscaledTime)).Append(' ').Append(line).Append('\n');
            rt.Input.Push(e);
        }
        float stick = 0f;
        bool southHeld = false;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            var gm = GameManager.Instance;
            if (gm != null && gm.gameEnd) break;
            if (gm != null && gm.tutorialMode)
            {
                // Switches between down and up each frame while the tutorial screen waits, because
                // a button that stays down would give only one press.
                southHeld = !southHeld;
                Push(new InputEvent(southHeld ? InputEventKind.PadDown : InputEventKind.PadUp, default, Button: GamepadButton.South),
                    (southHeld ? "pad" : "padup") + " South");
            }
            else if (gm != null && gm.tutorialEnd)
            {
                // A flick of the stick a lane: out past half its travel, back to the middle in the next frame.
                float v = 0f;
                if (stick == 0f)
                {
                    // Looks for a new lane only when the stick is centred. The sign reduces the
                    // distance to one lane: from lane 2 to lane 0 the stick goes -1, 0, -1, 0 over
                    // four frames.
                    int from = gm.Keys.LaneAfterPresses(gm.player.Position.X, gm.lineScale);
                    v = Math.Sign(KeyAutoplayBot.LaneFor(gm, from, gm.lineScale) - from);
                }
                // An event is sent only when the stick's value changes, so resting frames add
                // nothing to the script.
                if (v != stick)
                {
                    stick = v;
                    Push(new InputEvent(InputEventKind.PadAxis, default, Scroll: v, Axis: GamepadAxis.LeftX),
                        "axis LeftX " + InputScript.Number(v));
                }
            }
            // Events are pushed before the step, so this frame already sees them.
            host.Step();
        }
        // Quits one second after the last frame, which leaves the replay room to finish the song.
        script.Append(InputScript.Number(rt.Clock.UnscaledTime + 1.0)).Append(" quit\n");
        return script.ToString();
    }

    [Fact]
    public void A_gamepad_script_steers_a_packaged_song_to_its_end_through_the_game_itself()
    {
        const int song = 0;
        var options = GameOptions.Parse(new[] { "--headless", "--scene", "GameScene", "--level", song.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, "first") }, out _)!;
        string script;
        using (var rt = PelorinGame.CreateRuntime(options))
        {
            Assert.True(PelorinGame.LoadFirstScene(rt, options));
            // At most 10,800 frames, three minutes at 60 a second; a run that never ends then
            // fails on the check below.
            script = PlayWithGamepad(rt, new HeadlessHost(rt), 60 * 180);
            var gm = GameManager.Instance!;
            Assert.True(gm.gameEnd && !gm.RunFailed, "the gamepad run reached the end of the song");
        }
        // Shows that the run really needed a flick to the left and the south button, so the replay
        // puts both to use.
        Assert.Contains("axis LeftX -", script);
        Assert.Contains("pad South", script);

        // The same script through the executable's own input path.
        var file = Path.Combine(_dir, "pad.txt");
        File.WriteAllText(file, script);
        var data = Path.Combine(_dir, "second");
        // A data folder of its own, so the progress read below can only come from the replay.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--input", file, "--data-dir", data }));
        var stored = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
        // Progress 1 is the whole song; the default of 0 makes a missing entry fail.
        Assert.Equal(1f, stored.GetFloat(Prefs.LEVEL_PROGRESS_X.FormatWith(song), 0f));
    }
}

public class GamepadPauseTests
{
    [Theory]
    [InlineData(null)]   // the gamepad's start button
    [InlineData("P")]    // a pause key the player bound
    public void Start_on_the_gamepad_or_the_bound_pause_key_pauses_and_the_south_button_starts(string? boundKey)
    {
        using var f = new GameFixture(new[] { GameFixture.Song(1, GameFixture.Lines(60, first: 3000)) }, s =>
        {
            // The binding goes in through the fixture's settings callback, before the test presses
            // anything. With null the default keys stay.
            if (boundKey != null) s.SetString(Pelorin.Menu.KeyBindings.SettingsKey(Pelorin.Menu.GameAction.Pause), boundKey);
        });
        var gm = f.Game;
        f.Runtime.Input.SetGamepadButton(GamepadButton.South, true);
        f.Step();
        f.Runtime.Input.SetGamepadButton(GamepadButton.South, false);
        Assert.False(gm.tutorialMode);
        Assert.True(f.RunUntil(() => gm.tutorialEnd, 300));
        f.Step(10);
        // Press, step, release, step: the release lets the next call count as a new press, so the
        // same helper both pauses and resumes.
        void PressPause()
        {
            if (boundKey == null) f.Runtime.Input.SetGamepadButton(GamepadButton.Start, true);
            else f.Runtime.Input.SetKey(Key.P, true);
            f.Step();
            if (boundKey == null) f.Runtime.Input.SetGamepadButton(GamepadButton.Start, false);
            else f.Runtime.Input.SetKey(Key.P, false);
            f.Step();
        }
        PressPause();
        Assert.True(gm.pauseScreen!.SceneObject.ActiveInHierarchy);
        if (boundKey != null)
        {
            // Escape is no longer the pause key.
            f.Runtime.Input.SetKey(Key.Escape, true);
            f.Step();
            f.Runtime.Input.SetKey(Key.Escape, false);
            f.Step();
            Assert.True(gm.pauseScreen.SceneObject.ActiveInHierarchy);
        }
        PressPause();
        Assert.False(gm.pauseScreen.SceneObject.ActiveInHierarchy);
    }
}
