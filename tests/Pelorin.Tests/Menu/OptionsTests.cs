/*
 * Checks that player options take effect where they matter: in the mixed samples, in a run's
 * steering and timing, in the settings file and in the window. Tests that need a playable song use
 * GameFixture, while those that need only a screen use ScreenWorld; a callback on either seeds the
 * stored settings. Input is set on the runtime and followed by stepped frames, so the order of key
 * changes and steps is part of each test. Results are often read back through a fresh
 * SettingsStore to prove that the value was written.
 */
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Scenes;
using Pelorin.Tests.Gameplay;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Menu;

public class OptionsTests
{
    /// <summary>
    /// A source counts when it plays its own clip or still has one-shots sounding. The fail sound
    /// is included because it too would spoil a measurement of the song alone; the pattern is false
    /// when there is no such sound.
    /// </summary>
    private static bool AnyHitSounding(GameManager gm) =>
        gm.BeatPools.Concat(gm.CustomPools.Values).Any(p => p.Sources.Any(s => s.IsPlaying || s.ActiveOneShots > 0))
        || gm.FailSound is { IsPlaying: true };

    /// <summary>The loudest sample of the frame just mixed, left channel.</summary>
    private static float FramePeak(EngineRuntime rt, float[] buffer)
    {
        rt.Audio.GetOutputData(buffer, 0);
        float peak = 0f;
        // Absolute values make negative swings count as loudness. A silent buffer gives exactly 0,
        // which the muted cases rely on.
        foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>
    /// The cases mute the song, the effects, and both.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    public void Music_and_effects_volumes_silence_the_song_and_the_hit_sounds_apart_at_the_mixer_output(float music, float effects)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(24, spacing: 48, velocity: 0.95f)) }, s =>
        {
            s.SetFloat(PlayerOptions.MUSIC_VOLUME_F, music);
            s.SetFloat(PlayerOptions.EFFECTS_VOLUME_F, effects);
        });
        var bot = new AutoplayBot(false);
        var gm = f.Game;
        // One frame's worth of samples, so a peak belongs to the frame just stepped. At 48000 Hz,
        // for instance, that would be 800 samples.
        var frame = new float[AudioMixer.DefaultSampleRate / 60];
        float songOnly = 0f, withHits = 0f;
        int songFrames = 0, hitFrames = 0;
        // Stops at the end of the run or after 720 frames, 12 seconds at 60 frames a second.
        for (int i = 0; i < 60 * 12 && !gm.gameEnd; i++)
        {
            // Looked at before and after the step: a hit sound that ended or began during the
            // frame may be in its samples, and either would wrongly count as song alone.
            bool hitBefore = AnyHitSounding(gm);
            bot.BeforeFrame(f.Runtime);
            f.Step();
            // Frames without the song say nothing about the music volume and are left out of both
            // peaks.
            if (gm.MainSound is not { IsPlaying: true }) continue;
            float peak = FramePeak(f.Runtime, frame);
            if (hitBefore || AnyHitSounding(gm))
            {
                withHits = MathF.Max(withHits, peak);
                hitFrames++;
            }
            else
            {
                songOnly = MathF.Max(songOnly, peak);
                songFrames++;
            }
        }
        // Without this guard the silence checks below would pass on a run that measured no frames
        // at all.
        Assert.True(songFrames > 60 && hitFrames > 30, $"{songFrames} song frames, {hitFrames} with hit sounds");
        if (music == 0f) Assert.Equal(0f, songOnly);
        else Assert.True(songOnly > 0.05f, "the song is heard: " + songOnly);
        // Frames with hit sounds contain the song as well, so silence can be demanded there only
        // when both volumes are 0. With the effects alone muted, what remains audible is the song.
        if (effects == 0f && music == 0f) Assert.Equal(0f, withHits);
        if (effects > 0f) Assert.True(withHits > 0.05f, "the hit sounds are heard: " + withHits);
    }

    /// <summary>Opens the options over a game and binds <paramref name="action"/> to <paramref name="key"/>
    /// through its button and a key press; returns the message shown.</summary>
    private static string Bind(GameFixture f, GameAction action, Key key)
    {
        var screen = f.Runtime.FindObjectOfType<OptionsScreen>()!;
        // The button must be scrolled into view before the pointer can click it.
        UiPointer.ScrollTo(f.Runtime.FindObjectOfType<UIScrollView>()!, screen.KeyButtons[action]);
        UiPointer.Click(f.Host, screen.KeyButtons[action]);
        Assert.Equal(action, screen.Listening);
        // Press and release fall in separate frames. Listening must end whether the key is
        // accepted or refused; the returned message tells which.
        f.Runtime.Input.SetKey(key, true);
        f.Step();
        f.Runtime.Input.SetKey(key, false);
        f.Step();
        Assert.Null(screen.Listening);
        return screen.KeysMessage!.Text;
    }

    [Fact]
    public void Steering_rebound_to_A_and_D_works_in_a_run_and_a_key_used_twice_is_refused()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(60, first: 3000)) });
        f.Runtime.Scenes.Load(OptionsScene.Name);
        f.Step(2);
        Assert.Equal("Steer left: A", Bind(f, GameAction.SteerLeft, Key.A));
        Assert.Equal("Steer right: D", Bind(f, GameAction.SteerRight, Key.D));
        // Depends on the first Bind having given A to steering left.
        Assert.Equal("A is already used for Steer left.", Bind(f, GameAction.Pause, Key.A));
        // The volume keys change the master volume in every scene, so no action may have them.
        Assert.Equal("Minus cannot be bound.", Bind(f, GameAction.Pause, Key.Minus));
        // Both attempts to rebind Pause were refused, so its binding must be unchanged.
        Assert.Equal(Key.Escape, KeyBindings.Get(f.Settings, GameAction.Pause));
        Assert.Equal("D", f.Runtime.FindObjectOfType<OptionsScreen>()!.KeyButtons[GameAction.SteerRight].GetComponentInChildren<UIText>()!.Text);

        UiPointer.Click(f.Host, f.Runtime.Find("BackButton")!.GetComponent<UIButton>()!);
        f.Step();
        Assert.Equal(GameScene.Name, f.Runtime.Scenes.ActiveSceneName);
        f.StartRun();
        // The pointer is let go before x0 is read, so the movement measured below comes from the
        // keys.
        f.Release();
        f.Step();
        float x0 = f.Game.player.Position.X;
        f.Runtime.Input.SetKey(Key.D, true);
        f.Step(6);
        f.Runtime.Input.SetKey(Key.D, false);
        float afterD = f.Game.player.Position.X;
        Assert.True(afterD > x0 + 1f, $"D steers right: {x0} -> {afterD}");
        // The right arrow no longer steers once D has taken its action, so the player must stay
        // where D left it.
        f.Runtime.Input.SetKey(Key.Right, true);
        f.Step(6);
        f.Runtime.Input.SetKey(Key.Right, false);
        Assert.Equal(afterD, f.Game.player.Position.X, 3);
        f.Runtime.Input.SetKey(Key.A, true);
        f.Step(6);
        f.Runtime.Input.SetKey(Key.A, false);
        Assert.True(f.Game.player.Position.X < afterD - 1f, "A steers left");
    }

    [Fact]
    public void The_steering_sensitivity_slider_stores_lanes_per_tenth_of_the_field_and_a_run_steers_by_it()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(20, first: 4000)) });
        f.Runtime.Scenes.Load(OptionsScene.Name);
        f.Step(2);
        var screen = f.Runtime.FindObjectOfType<OptionsScreen>()!;
        Assert.Equal(PlayerOptions.DefaultSteer, screen.Steer!.Value);
        Assert.Equal("Mouse steering: 1.0 lane per tenth of the field", screen.SteerTitle!.Text);
        // Setting the value must update both the label, now with the plural "lanes", and the file,
        // which the new store below reads.
        screen.Steer.Value = 2f;
        Assert.Equal("Mouse steering: 2.0 lanes per tenth of the field", screen.SteerTitle.Text);
        Assert.Equal(2f, new SettingsStore(Path.Combine(f.DataDir, SettingsStore.FileName)).GetFloat(PlayerOptions.STEER_SENSITIVITY_F, 0f));

        UiPointer.Click(f.Host, f.Runtime.Find("BackButton")!.GetComponent<UIButton>()!);
        f.Step();
        f.StartRun();
        float x0 = f.Game.player.Position.X;
        // Moves the pointer by a tenth of the width from where it is. At 2 lanes per tenth, the
        // player must shift by twice the line scale.
        f.MoveTo(f.Pointer.X + f.Width * 0.1f, f.Pointer.Y);
        f.Step();
        Assert.Equal(x0 + 2f * f.Game.lineScale, f.Game.player.Position.X, 3);
    }

    /// <summary>
    /// A volume of 3.5 clamps to 1, which is also the default, so the -2 case, giving 0, is what
    /// tells clamping from falling back. The offset 80.5 sits in the float section and reads as the
    /// default 0, not as 80.
    /// </summary>
    [Theory]
    [InlineData(PlayerOptions.MUSIC_VOLUME_F, "int", "1", 1f)]          // wrong type: the default
    [InlineData(PlayerOptions.MUSIC_VOLUME_F, "float", "3.5", 1f)]       // out of range: clamped
    [InlineData(PlayerOptions.EFFECTS_VOLUME_F, "float", "-2", 0f)]
    [InlineData(PlayerOptions.MASTER_VOLUME_F, "string", "\"loud\"", 1f)]
    [InlineData(PlayerOptions.AUDIO_OFFSET_MS_I, "float", "80.5", 0f)]
    [InlineData(PlayerOptions.AUDIO_OFFSET_MS_I, "int", "9000", 500f)]
    [InlineData(PlayerOptions.AUDIO_OFFSET_MS_I, "int", "-9000", -500f)]
    public void A_stored_option_of_the_wrong_type_or_out_of_range_reads_as_its_default_or_clamped_with_one_warning(
        string key, string section, string json, float expected)
    {
        using var w = new ScreenWorld(OptionsScene.Name, s => { });
        var lines = new List<string>();
        // Capture is installed before the first read, so the warning it causes is caught.
        w.Runtime.Console.Capture = (level, line) => { if (level == ConsoleLevel.Warning) lines.Add(line); };
        File.WriteAllText(Path.Combine(w.DataDir, SettingsStore.FileName), $"{{ \"{section}\": {{ \"{key}\": {json} }} }}");
        var store = new SettingsStore(Path.Combine(w.DataDir, SettingsStore.FileName));
        // Offsets are whole milliseconds with default 0, volumes are floats from 0 to 1 with
        // default 1. The integer result is widened to float so both kinds share one expected
        // value.
        float Read() => key == PlayerOptions.AUDIO_OFFSET_MS_I
            ? PlayerOptions.ReadInt(store, key, 0, PlayerOptions.MinOffsetMs, PlayerOptions.MaxOffsetMs)
            : PlayerOptions.ReadFloat(store, key, 1f, 0f, 1f);
        Assert.Equal(expected, Read());
        // The second read must give the same value without warning again; the Single check below
        // counts over both reads.
        Assert.Equal(expected, Read());
        Assert.Single(lines, l => l.Contains(key));
    }

    /// <summary>
    /// The text "7" is a case of its own because .NET enum parsing accepts numbers as well as
    /// names.
    /// </summary>
    [Theory]
    [InlineData("Wobble")]
    [InlineData("7")]
    [InlineData("")]
    [InlineData("Count")]
    [InlineData(null)]
    public void An_unknown_key_name_in_the_bindings_falls_back_to_the_default_binding(string? stored)
    {
        // null: a number where the name belongs.
        using var w = new ScreenWorld(OptionsScene.Name, s =>
        {
            if (stored == null) s.SetInt(KeyBindings.SettingsKey(GameAction.SteerLeft), 65);
            else s.SetString(KeyBindings.SettingsKey(GameAction.SteerLeft), stored);
        });
        w.Step(2);
        Assert.Equal(Key.Left, KeyBindings.Get(w.Settings, GameAction.SteerLeft));
        // The button must show the fallback too, so the screen and the binding in force agree.
        Assert.Equal("Left", w.Find<OptionsScreen>().KeyButtons[GameAction.SteerLeft].GetComponentInChildren<UIText>()!.Text);
    }

    [Fact]
    public void The_window_size_and_fullscreen_are_remembered_and_volumes_reach_the_mixer()
    {
        using var w = new ScreenWorld(OptionsScene.Name, s =>
        {
            s.SetInt(PlayerOptions.WINDOW_WIDTH_I, 1280);
            s.SetInt(PlayerOptions.WINDOW_HEIGHT_I, 720);
            s.SetFloat(PlayerOptions.MASTER_VOLUME_F, 0.4f);
            s.SetFloat(PlayerOptions.MUSIC_VOLUME_F, 0.25f);
        });
        // A window run restores the size before the window opens.
        var rt = w.Runtime;
        // Attach applies the stored size and volumes at once, and from then on writes changes
        // back, as the resize and volume checks below show.
        PlayerOptions.Attach(rt, restoreWindow: true, rememberWindow: true);
        Assert.Equal((1280, 720), (rt.Screen.Width, rt.Screen.Height));
        Assert.Equal(0.4f, rt.Audio.Volume);
        Assert.Equal(0.25f, rt.Audio.GetGroupVolume(AudioGroup.Music));
        rt.Screen.Resize(1000, 800);
        // The resize alone must store both dimensions, with no explicit save.
        Assert.Equal((1000, 800), (w.Settings.GetInt(PlayerOptions.WINDOW_WIDTH_I, 0), w.Settings.GetInt(PlayerOptions.WINDOW_HEIGHT_I, 0)));
        w.Step(2);
        var toggle = w.Find<OptionsScreen>().Fullscreen!;
        UiPointer.ScrollTo(w.Find<UIScrollView>(), toggle);
        UiPointer.Click(w.Host, toggle.TargetGraphic!);
        Assert.True(rt.Screen.Fullscreen);
        Assert.Equal(1, w.Settings.GetInt(PlayerOptions.FULLSCREEN_I, 0));
        // In fullscreen the window size is not the player's, so it is not stored.
        rt.Screen.Resize(1920, 1080);
        Assert.Equal(1000, w.Settings.GetInt(PlayerOptions.WINDOW_WIDTH_I, 0));
        // The master volume set elsewhere (volume keys) is the player's too.
        rt.Audio.Volume = 0.7f;
        Assert.Equal(0.7f, w.Settings.GetFloat(PlayerOptions.MASTER_VOLUME_F, 0f));
    }

    [Fact]
    public void The_options_show_the_version_and_back_returns_to_the_scene_that_opened_them_across_a_visit_to_the_calibration()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(10)) });
        f.Runtime.Scenes.Load(OptionsScene.Name);
        f.Step();
        Assert.Equal("Pelorin " + BuildInfo.Text, f.Runtime.Find("Version")!.GetComponent<UIText>()!.Text);
        UiPointer.ScrollTo(f.Runtime.FindObjectOfType<UIScrollView>()!, f.Runtime.Find("CalibrateButton")!.GetComponent<UIButton>()!);
        UiPointer.Click(f.Host, f.Runtime.Find("CalibrateButton")!.GetComponent<UIButton>()!);
        f.Step();
        Assert.Equal(CalibrationScene.Name, f.Runtime.Scenes.ActiveSceneName);
        // Escape stays down for both steps, yet the options must still be open after them: one
        // press goes back one scene only.
        f.Runtime.Input.SetKey(Key.Escape, true);
        f.Step(2);
        Assert.Equal(OptionsScene.Name, f.Runtime.Scenes.ActiveSceneName);
        UiPointer.Click(f.Host, f.Runtime.Find("BackButton")!.GetComponent<UIButton>()!);
        f.Step();
        // Back leads to the game and not to the calibration, so the visit there must not replace
        // the remembered return scene.
        Assert.Equal(GameScene.Name, f.Runtime.Scenes.ActiveSceneName);
    }
}

/// <summary>
/// Drives focus by gamepad and keyboard together: both move the same selection and change the same
/// slider.
/// </summary>
public class MenuNavigationTests
{
    [Fact]
    public void The_dpad_walks_the_options_moves_a_slider_and_south_confirms_with_the_focus_shown()
    {
        using var w = new ScreenWorld(OptionsScene.Name);
        w.Step();
        // The options were opened directly, so the scene to return to is set by hand before Back
        // is confirmed at the end.
        OptionsScreen.ReturnScene = SettingsScene.Name;
        var nav = UIEventSystem.For(w.Runtime).Navigation;
        Assert.Null(nav.Selected);
        // Times are in seconds. With nothing selected, the first Down picks the back button and
        // the second the music slider. Left on the pad and then on the keyboard each take 0.02
        // off, from 1.00 to 0.96.
        w.Script("""
            0.10 pad DPadDown
            0.15 padup DPadDown
            0.20 pad DPadDown
            0.25 padup DPadDown
            0.30 pad DPadLeft
            0.35 padup DPadLeft
            0.40 key Left
            0.45 keyup Left
            """);
        // Stops between the first release at 0.15 and the second press at 0.20, to see the first
        // selection by itself.
        w.RunTo(0.18);
        Assert.Equal("BackButton", nav.Selected!.SceneObject.Name);
        w.RunTo(0.5);
        var screen = w.Find<OptionsScreen>();
        Assert.Same(screen.Music, nav.Selected);
        Assert.Equal(0.96f, w.Settings.GetFloat(PlayerOptions.MUSIC_VOLUME_F, 0f), 4);
        Assert.Equal(0.96f, w.Runtime.Audio.GetGroupVolume(AudioGroup.Music), 4);
        Assert.Equal("Music volume: 96 %", screen.MusicTitle!.Text);
        // Single also proves that no second element is marked as focused.
        var focused = SceneDump.Elements(w.Runtime).Single(e => e.Focused);
        Assert.Equal(("slider", "Slider"), (focused.Kind, focused.Name));

        // Walk down to the last control (the list scrolls along), back up to the top, and confirm there.
        for (int i = 0; i < 40; i++)
        {
            // Even passes press and odd ones release, since a held button is not a new press.
            // Forty frames make 20 presses.
            w.Runtime.Input.SetGamepadButton(GamepadButton.DPadDown, i % 2 == 0);
            w.Step();
        }
        Assert.Equal("ResetKeys", nav.Selected!.SceneObject.Name);
        // The list scrolled along: the focused control is inside the list's viewport, so the dump shows it.
        var view = w.Find<UIScrollView>();
        Assert.True(view.Viewport!.WorldRect.Contains(nav.Selected.SceneObject.GetComponent<RectTransform>()!.WorldRect.Center));
        Assert.Equal("ResetKeys", SceneDump.Elements(w.Runtime).Single(e => e.Focused).Name);
        // Makes 25 presses. At most 21 are needed to undo the walk down and reach the button above
        // the slider, so the surplus shows that focus stops at the top and does not wrap.
        for (int i = 0; i < 50; i++)
        {
            w.Runtime.Input.SetKey(Key.Up, i % 2 == 0);
            w.Step();
        }
        Assert.Equal("BackButton", nav.Selected!.SceneObject.Name);
        w.Runtime.Input.SetGamepadButton(GamepadButton.South, true);
        w.Step(2);
        Assert.Equal(SettingsScene.Name, w.Runtime.Scenes.ActiveSceneName);
    }
}

/// <summary>
/// Measures the audio offset by its effect: whole runs of one song that differ only in the stored
/// offset are compared line by line.
/// </summary>
public class AudioOffsetTests
{
    /// <summary>The song's heard position (from the samples the mixer handed out) at the moment the level
    /// reaches each line, for a run with the given stored offset.</summary>
    private static List<double> SongAtLines(int offsetMs)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(12, first: 500)) }, s => s.SetInt(PlayerOptions.AUDIO_OFFSET_MS_I, offsetMs));
        var gm = f.Game;
        var times = new List<double>();
        // Subscribed before the first step so no line is missed; times are added in the order the
        // lines are reached.
        gm.Renderer!.OnLineEnter += line => times.Add(gm.MainSound!.HeardSeconds);
        var bot = new AutoplayBot(false);
        for (int i = 0; i < 60 * 30 && !gm.gameEnd; i++)
        {
            bot.BeforeFrame(f.Runtime);
            f.Step();
        }
        // A failed or unfinished run could give a short list, so the times are used only from a
        // completed one.
        Assert.True(gm.gameEnd && !gm.RunFailed);
        return times;
    }

    [Fact]
    public void An_offset_of_80_ms_shifts_the_moment_the_level_reaches_each_line_by_80_ms_against_the_song_and_0_restores_it()
    {
        var none = SongAtLines(0);
        var late = SongAtLines(80);
        // Repeats offset 0 after the shifted run, to show that nothing of the 80 ms carries over.
        var again = SongAtLines(0);
        Assert.Equal(12, none.Count);
        Assert.Equal(none.Count, late.Count);
        // A positive offset means the line comes later in the song: one reached at 0.500 s without
        // it is reached at 0.580 s. Values are compared to three decimals, that is to the
        // millisecond.
        for (int i = 0; i < none.Count; i++) Assert.Equal(0.080, late[i] - none[i], 3);
        // Compared exactly, so this also requires two runs with the same settings to be identical.
        Assert.Equal(none, again);
    }
}
