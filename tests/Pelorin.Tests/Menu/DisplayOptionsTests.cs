/*
 * Checks how display options are chosen, stored and applied, from the command line through the
 * settings file to the screen and the run. The option tests write a settings file, start a runtime
 * over it with AttachDisplay, and read the result from Localization and DisplayPreferences. The
 * screen test drives the real controls and then opens the settings file anew to see what was
 * stored. The last tests set the preferences or the backdrop's own flag directly and watch the
 * colours, glow and effects.
 */
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Scenes;
using Pelorin.Tests.Gameplay;

namespace Pelorin.Tests.Menu;

/// <summary>The language, reduced flashing and motion, high contrast and the UI scale: from the command line for
/// one start, else stored; bad stored values; the options screen's controls by keys and pad; what reduced motion
/// and high contrast change in a run.</summary>
public sealed class DisplayOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and removes it in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-display-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The accepted rows also show that the language is read without regard to case and that a
    /// percent sign after the scale is allowed: "EN" gives "en" and "200%" gives 200, the top of
    /// the range. A missing value gets the same message as one out of range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lang", "ru", "--ui-scale", "150", "--reduce-motion" }, "ru", 150, true, null)]
    [InlineData(new[] { "--lang", "EN", "--ui-scale", "200%" }, "en", 200, false, null)]
    [InlineData(new[] { "--lang", "de" }, null, null, false, "--lang needs a language: en or ru")]
    [InlineData(new[] { "--ui-scale", "250" }, null, null, false, "--ui-scale needs a percentage from 100 to 200")]
    [InlineData(new[] { "--ui-scale" }, null, null, false, "--ui-scale needs a percentage from 100 to 200")]
    public void The_command_line_sets_language_scale_and_motion_for_one_start(string[] args, string? lang, int? scale, bool reduce, string? error)
    {
        var o = GameOptions.Parse(args, out var e);
        Assert.Equal(error, e);
        // For a rejected command line the message is the whole result, so the options are not
        // looked at.
        if (error != null) return;
        Assert.Equal((lang, scale, reduce), (o!.Language, o.UiScalePercent, o.ReduceMotion));
    }

    /// <summary>A runtime over a data directory whose settings file is <paramref name="json"/>, with the display
    /// options applied as a start applies them.</summary>
    private EngineRuntime Start(string json, out List<string> warnings, string? lang = null, int? scale = null, bool reduce = false, string? system = null)
    {
        // A fresh folder for each call, so a test that starts two runtimes gives each its own
        // settings file.
        var dir = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), json);
        var rt = new EngineRuntime(new EngineOptions { DataPath = dir, AssetsPath = GameFixture.FindAssets(), FixedStep = true, Headless = true });
        var lines = new List<string>();
        // The capture has to be in place before AttachDisplay, which reads the stored options and
        // warns about bad ones. Set later, the list would stay empty and the warning checks would
        // mean nothing.
        rt.Console.Capture = (level, line) => { if (level == ConsoleLevel.Warning) lines.Add(line); };
        PlayerOptions.AttachDisplay(rt, lang, scale, reduce, system);
        warnings = lines;
        return rt;
    }

    /// <summary>
    /// Out of range and wrong type are treated differently. A scale of 900 is a number and is
    /// clamped to 200 %, read as 2, while "huge" is no number and gives the default of 1. A switch
    /// stored as 0.5 or -3 reads as off.
    /// </summary>
    [Theory]
    // key, stored (section and value), what the start reads
    [InlineData(PlayerOptions.LANGUAGE_S, "string", "\"klingon\"", "en", 1f, false, false)]
    [InlineData(PlayerOptions.LANGUAGE_S, "int", "7", "en", 1f, false, false)]
    [InlineData(PlayerOptions.UI_SCALE_I, "int", "900", "en", 2f, false, false)]
    [InlineData(PlayerOptions.UI_SCALE_I, "string", "\"huge\"", "en", 1f, false, false)]
    [InlineData(PlayerOptions.REDUCE_MOTION_I, "float", "0.5", "en", 1f, false, false)]
    [InlineData(PlayerOptions.HIGH_CONTRAST_I, "int", "-3", "en", 1f, false, false)]
    public void A_bad_stored_display_option_reads_as_its_default_or_clamped_with_one_warning(
        string key, string section, string value, string lang, float scale, bool reduce, bool contrast)
    {
        // The value goes into the JSON as it stands, so string rows carry their own quotes. The UI
        // scale row becomes an "int" section with the key set to 900.
        using var rt = Start($"{{ \"{section}\": {{ \"{key}\": {value} }} }}", out var warnings);
        var d = DisplayPreferences.For(rt);
        Assert.Equal((lang, scale, reduce, contrast), (Localization.For(rt).Language, d.UiScale, d.ReduceMotion, d.HighContrast));
        // Exactly one warning may name the key; warnings about other things are not counted.
        Assert.Single(warnings, w => w.Contains(key));
    }

    [Fact]
    public void The_first_start_stores_the_system_s_language_a_later_one_keeps_it_and_the_command_line_wins_without_storing()
    {
        // The block disposes the first runtime before the second starts.
        using (var first = Start("{}", out _, system: "ru"))
        {
            Assert.Equal("ru", Localization.For(first).Language);
            Assert.Equal("ru", first.Settings.GetString(PlayerOptions.LANGUAGE_S, ""));
        }
        // Each source differs on purpose: stored Russian and 130 %, command line English and 180
        // %, system English. Reduced motion is not on this command line, so it must come from the
        // stored 1.
        using var later = Start("""{ "string": { "OPTION_LANGUAGE": "ru" }, "int": { "OPTION_UI_SCALE": 130, "OPTION_REDUCE_MOTION": 1 } }""", out var w,
            lang: "en", scale: 180, system: "en");
        Assert.Equal(("en", 1.8f, true), (Localization.For(later).Language, DisplayPreferences.For(later).UiScale, DisplayPreferences.For(later).ReduceMotion));
        // The command line ruled this start, yet the stored values are still Russian and 130.
        Assert.Equal(("ru", 130), (later.Settings.GetString(PlayerOptions.LANGUAGE_S, ""), later.Settings.GetInt(PlayerOptions.UI_SCALE_I, 0)));
        Assert.Empty(w);
    }

    [Fact]
    public void The_options_screen_s_display_controls_work_by_pad_and_keys_and_store_at_once()
    {
        using var w = new ScreenWorld(OptionsScene.Name);
        w.Step();
        var screen = w.Find<OptionsScreen>();
        var nav = UIEventSystem.For(w.Runtime).Navigation;
        // Down with the pad until the reduced-motion toggle has the focus, then South turns it on.
        for (int i = 0; i < 80 && nav.Selected != screen.ReduceMotion; i++)
        {
            // Press and release each get a step, so every round is one new press and moves the
            // focus once. The loop's limit keeps a control that can't be reached from hanging the
            // test, and the check after it reports the miss.
            w.Runtime.Input.SetGamepadButton(GamepadButton.DPadDown, true);
            w.Step();
            w.Runtime.Input.SetGamepadButton(GamepadButton.DPadDown, false);
            w.Step();
        }
        Assert.Same(screen.ReduceMotion, nav.Selected);
        w.Runtime.Input.SetGamepadButton(GamepadButton.South, true);
        w.Step();
        w.Runtime.Input.SetGamepadButton(GamepadButton.South, false);
        w.Step();
        Assert.True(DisplayPreferences.For(w.Runtime).ReduceMotion);
        // Read from the file and not from the running store, so the option must already be on
        // disk.
        Assert.Equal(1, StoredInt(w, PlayerOptions.REDUCE_MOTION_I));
        // Down to the UI scale and Right with the keys: 110 %, and every canvas grows at once.
        var canvas = w.Find<Canvas>();
        // Taken before the key press, because the canvas scale also depends on the screen; only
        // the ratio of 1.1 is checked.
        float before = canvas.ScaleFactor;
        for (int i = 0; i < 10 && nav.Selected != screen.UiScale; i++)
        {
            w.Runtime.Input.SetKey(Key.Down, true);
            w.Step();
            w.Runtime.Input.SetKey(Key.Down, false);
            w.Step();
        }
        Assert.Same(screen.UiScale, nav.Selected);
        w.Runtime.Input.SetKey(Key.Right, true);
        w.Step();
        w.Runtime.Input.SetKey(Key.Right, false);
        w.Step(2);
        Assert.Equal(110, StoredInt(w, PlayerOptions.UI_SCALE_I));
        Assert.Equal("Text and interface size: 110 %", screen.UiScaleTitle!.Text);
        Assert.Equal(before * 1.1f, canvas.ScaleFactor, 3);
        // The Russian button: the screen comes back in Russian, the choice stored.
        screen.SetLanguage("ru");
        w.Step(2);
        // The title is looked up again after the change, since the screen is built anew in the
        // other language.
        Assert.Equal("Параметры", w.Runtime.Find("Title")!.GetComponent<UIText>()!.Text);
        Assert.Equal("ru", new SettingsStore(Path.Combine(w.DataDir, SettingsStore.FileName)).GetString(PlayerOptions.LANGUAGE_S, ""));
    }

    /// <summary>
    /// The default of -1 tells a key that was not stored from one stored as 0.
    /// </summary>
    private static int StoredInt(ScreenWorld w, string key) => new SettingsStore(Path.Combine(w.DataDir, SettingsStore.FileName)).GetInt(key, -1);

    [Fact]
    public void Reduced_motion_keeps_the_backdrop_s_colours_dims_its_glow_and_restarts_its_effects_at_most_once_a_second()
    {
        using var rt = new GameplayRuntime();
        var cam = rt.Make("Camera").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        var data = rt.Make("Spectrum");
        // The object is inactive before the component is added and the powers are set by hand,
        // which gives the backdrop a steady input.
        data.SetActive(false);
        var spectrum = data.AddComponent<AudioSpectrumData>();
        spectrum.soundPowerLow = 1f;
        spectrum.soundPowerHight = 0.4f;
        var fx = rt.Make("Backdrop").AddComponent<FX_Control>();
        // The test calls Step itself, so the backdrop moves on by exactly the 180 steps of 1/60
        // second below.
        fx.Enabled = false;
        fx.aData = spectrum;
        fx.reduced = true;
        fx.curColor = fx.color1;
        var glow = rt.Make("Glow").AddComponent<MeshRenderer>();
        glow.Material = new Material("glow");
        fx.lightPower = new[] { glow };
        fx.playEffects = new[] { rt.Make("Sparks").AddComponent<ParticleSystem>() };
        for (int k = 0; k < 180; k++) fx.Step(1f / 60f);
        // Three seconds at no more than one restart a second gives about three; the range leaves
        // one either way for where the first falls.
        Assert.InRange(fx.EffectRestarts, 2, 4);
        Assert.Equal(fx.color1, fx.curColor);
        Assert.Equal(Color.Black, cam.BackgroundColor);
        Assert.True(glow.Material.Color.a <= FX_Control.ReducedGlow + 1e-6f);
        // The glow limit must also hold when the light is raised directly, not only through Step.
        fx.LightPowerUp();
        Assert.True(glow.Material.Color.a <= FX_Control.ReducedGlow + 1e-6f);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, ColorChanger.ReducedBlendSeconds)]
    public void A_colour_change_blends_over_a_second_or_three_with_reduced_motion(bool reduce, float seconds)
    {
        using var rt = new GameplayRuntime();
        // Set before the colour changer is made, so it holds whenever the component reads it.
        DisplayPreferences.For(rt.Runtime).ReduceMotion = reduce;
        var c = rt.Make("Game").AddComponent<ColorChanger>();
        c.colorFilter = new[] { new Texture2D(1, 1, null, "a"), new Texture2D(1, 1, null, "b") };
        c.ballFilter = new[] { Color.Red, Color.Blue };
        rt.Step();
        c.ChangeColor();
        // Blending is counted in frames and turned into seconds at 60 a second: a one-second blend
        // is 60 frames, with 6 allowed either way. The limit of 600 ends a blend that would not
        // finish.
        int frames = 0;
        while (c.IsBlending && frames < 600)
        {
            rt.Step();
            frames++;
        }
        Assert.InRange(frames / 60f, seconds - 0.1f, seconds + 0.1f);
    }

    [Fact]
    public void High_contrast_gives_the_run_its_own_scheme()
    {
        using var rt = new GameplayRuntime();
        DisplayPreferences.For(rt.Runtime).HighContrast = true;
        var c = rt.Make("Game").AddComponent<ColorChanger>();
        ColorSchemes.Apply(c);
        // The textures must be the shared array itself, while the ball colours only have to be
        // equal in value.
        Assert.Same(ColorSchemes.HighContrastTextures, c.colorFilter);
        Assert.Equal(ColorSchemes.HighContrastBalls, c.ballFilter);
    }
}
