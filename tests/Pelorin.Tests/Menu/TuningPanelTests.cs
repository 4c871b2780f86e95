/*
 * Checks the tuning panel from its rows to the settings file and on to the game that reads the
 * values. Most tests open it with OpenPanel, pick a row by its settings key, scroll it into view,
 * act on it through UiPointer and read StoredFile. That helper parses the file on disk anew at
 * each call, so it proves a change was saved and not merely held in memory. Scrolling has to come
 * before a click or drag, because pointer positions are computed from where the row then stands.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Scenes;
using Pelorin.Tests.Gameplay;
using Utils;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Menu;

public class TuningPanelTests
{
    /// <summary>A game over a small catalogue, opened on the tuning panel.</summary>
    private static GameFixture OpenPanel(Action<SettingsStore>? settings = null)
    {
        // Settings are seeded with the fixture, before the panel loads, so rows open on stored
        // values. The two frames after the load are enough for the rows to exist and their first
        // values to reach the file.
        var f = new GameFixture(new[] { Song(1, Lines(40)) }, settings);
        f.Runtime.Scenes.Load(SettingsScene.Name);
        f.Step(2);
        return f;
    }

    /// <summary>
    /// Searches the scene on each call, so a row added after opening is found as well.
    /// </summary>
    private static List<SettingController> Rows(GameFixture f) => f.Runtime.FindObjectsOfType<SettingController>();

    /// <summary>
    /// Single makes a missing key or a second row with the same key fail right here.
    /// </summary>
    private static SettingController Row(GameFixture f, string key) => Rows(f).Single(r => r.mParamName == key);

    /// <summary>
    /// Needs the file to exist, which holds once the panel has opened and written its defaults.
    /// Values sit under "float" or "int" by type.
    /// </summary>
    private static JsonObject StoredFile(GameFixture f) =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(f.DataDir, SettingsStore.FileName)))!;

    private static void Scroll(GameFixture f, SettingController row) =>
        UiPointer.ScrollTo(f.Runtime.FindObjectOfType<UIScrollView>()!, row);

    [Fact]
    public void The_panel_lists_every_row_under_its_header_with_its_texts_and_labels()
    {
        using var f = OpenPanel();
        // Headers and rows are children of one list, so walking the children gives them in the
        // order shown on screen.
        var list = f.Runtime.FindObjectOfType<PhxController>()!.Parent!;
        var shown = new List<string>();
        foreach (var child in list.Children)
        {
            var s = child.SceneObject.GetComponent<SettingController>();
            // A child without a SettingController is a header; the "# " prefix keeps it apart from
            // rows in the expected texts.
            if (s == null)
            {
                shown.Add("# " + child.SceneObject.GetComponentInChildren<UIText>()!.Text);
                continue;
            }
            shown.Add($"{s.TitleText!.Text} | {s.MinValueText!.Text} .. {s.MaxValueText!.Text} | {s.DescriptionText!.Text}");
        }
        // Five headers and 28 rows, so adding or moving a row shifts this count or the indices
        // below.
        Assert.Equal(33, shown.Count);
        Assert.Equal("# Настройки блоков", shown[0]);
        Assert.Equal("Высота шара: 1.8 | 0.1 .. 4 | Высота шара над платформой", shown[1]);
        Assert.Equal("Max. ускорение: 45 | 10 .. 50 | Максимальный ускорение осколков", shown[10]);
        Assert.Equal("# Настройки аватара", shown[11]);
        Assert.Equal("# Настройки уровня", shown[15]);
        Assert.Equal("Скорость уровня: 3 | 0.5 .. 7 | Коэффициент скорости уровня", shown[16]);
        Assert.Equal("Количество дорожек: 3 | 3 .. 6 | Количество игровых дорожек", shown[20]);
        Assert.Equal("# Настройки звука", shown[25]);
        Assert.Equal("Громкость главного трека: 0.85 | 0 .. 1 | Громкость главного трека", shown[26]);
        Assert.Equal("# Настройки камеры", shown[28]);
        Assert.Equal("Угол обзора: 62 | 30 .. 120 | Угол обзора камеры", shown[32]);
        // Every row opens at its default: none is bold, and the whole-number rows have whole-number sliders.
        Assert.All(Rows(f), r => Assert.False(r.TitleText!.Bold, r.mParamName));
        // The type is written in full because System has a ValueType of its own.
        Assert.All(Rows(f), r => Assert.Equal(r.mType == Pelorin.Menu.ValueType.Int, r.mSlider!.WholeNumbers));
    }

    /// <summary>
    /// Pairs each settings key with the constant the game falls back on. Only listed pairs are
    /// checked, so a new panel row needs its entry here.
    /// </summary>
    public static TheoryData<string, float> GameDefaults => new()
    {
        { Prefs.BALL_HIGHT_F, Defaults.BALL_HIGHT }, { Prefs.BALL_SCALE_F, Defaults.BALL_SCALE },
        { Prefs.BLOCK_SCALE_F, Defaults.OBJECT_SCALE }, { Prefs.BLOCK_SCALE_PH_F, Defaults.OBJECT_SCALE_PH },
        { Prefs.SLICE_X_MIN_F, Defaults.SLICE_X_MIN }, { Prefs.SLICE_X_MAX_F, Defaults.SLICE_X_MAX },
        { Prefs.SLICE_Y_MIN_F, Defaults.SLICE_Y_MIN }, { Prefs.SLICE_Y_MAX_F, Defaults.SLICE_Y_MAX },
        { Prefs.SLICE_VEL_MIN_F, Defaults.SLICE_VEL_MIN }, { Prefs.SLICE_VEL_MAX_F, Defaults.SLICE_VEL_MAX },
        { Prefs.PLAYER_SCALE_F, Defaults.PLAYER_SCALE }, { Prefs.PLAYER_CUBE_F, Defaults.PLAYER_CUBE },
        { Prefs.JUMP_SCALE_F, Defaults.JUMP_SCALE }, { Prefs.LEVEL_SPEED_F, Defaults.SCALE_SPEED },
        { Prefs.LEVEL_RENDER_DEPTH_F, Defaults.RENDER_DEPTH }, { Prefs.LEVEL_SWIPE_VELOSITY_F, Defaults.SWIPE_VELOSITY },
        { Prefs.TIME_SCALE_F, Defaults.SCALE }, { Prefs.LINE_COUNT_I, Defaults.LINE_COUNT },
        { Prefs.LINE_SCALE_F, Defaults.LINE_SCALE }, { Prefs.CAMERA_SCALE_F, Defaults.CAMERA_SCALE },
        { Prefs.JUMP_DURATION_F, Defaults.JUMP_DURATION }, { Prefs.SWIPE_SPEED_F, Defaults.SWIPE_SPEED },
        { Prefs.LEVEL_SOUND_MAIN_F, Defaults.MAIN_SOUND }, { Prefs.LEVEL_SOUND_BEAT_F, Defaults.BEAT_SOUND },
        { Prefs.CAMERA_HIGHT_F, Defaults.CAMERA_HIGHT }, { Prefs.CAMERA_DISTANCE_F, Defaults.CAMERA_DISTANCE },
        { Prefs.CAMERA_ROTATION_F, Defaults.CAMERA_ROTATION }, { Prefs.CAMERA_VIEW_ANGLE_I, Defaults.CAMERA_VIEW_ANGLE },
    };

    [Theory]
    [MemberData(nameof(GameDefaults))]
    public void Each_row_default_is_the_one_the_game_reads_its_key_with(string key, float gameDefault)
    {
        // Opening the panel stores defaults, so a row whose default differed from the game's would
        // change how the game plays just by being looked at.
        var row = PhxController.Rows.Single(r => r.Key == key);
        Assert.Equal(gameDefault, row.Default);
    }

    [Fact]
    public void Opening_writes_the_defaults_not_stored_yet_except_where_the_slider_already_stood_there()
    {
        // Stores 5 where the default is 3, so a value that was kept can be told from one
        // overwritten by the default.
        using var f = OpenPanel(s => s.SetFloat(Prefs.LEVEL_SPEED_F, 5f));
        var file = StoredFile(f);
        var floats = (JsonObject)file["float"]!;
        Assert.Equal(5f, (float)floats[Prefs.LEVEL_SPEED_F]!);      // a stored value stays
        Assert.Equal(1.8f, (float)floats[Prefs.BALL_HIGHT_F]!);     // a default is written
        Assert.Equal(62, (int)file["int"]![Prefs.CAMERA_VIEW_ANGLE_I]!);
        // Rows whose default is their minimum: the slider stood there already, so nothing moved and nothing was written.
        Assert.False(floats.ContainsKey(Prefs.JUMP_SCALE_F));
        // The lane count shows the rule: its range is 3 .. 6 and its default 3, so the slider
        // never leaves its starting point and the key stays absent.
        Assert.False(((JsonObject)file["int"]!).ContainsKey(Prefs.LINE_COUNT_I));
    }

    [Theory]
    [InlineData(Prefs.LINE_COUNT_I, 9f, 6f)]
    [InlineData(Prefs.LINE_COUNT_I, 1f, 3f)]
    [InlineData(Prefs.LEVEL_SPEED_F, 12.5f, 7f)]
    [InlineData(Prefs.CAMERA_ROTATION_F, -5f, 0f)]
    [InlineData(Prefs.CAMERA_VIEW_ANGLE_I, 500f, 120f)]
    public void A_stored_value_outside_the_range_opens_clamped_and_the_clamped_value_is_saved(string key, float stored, float shown)
    {
        // The ending of the key decides whether the value is stored and read as an int or a float;
        // a whole-number case with another ending would go into the wrong group.
        bool isInt = key.EndsWith("COUNT") || key.EndsWith("ANGLE");
        using var f = OpenPanel(s =>
        {
            if (isInt) s.SetInt(key, (int)stored);
            else s.SetFloat(key, stored);
        });
        var row = Row(f, key);
        // A stored lane count of 9 in a range of 3 .. 6 opens at 6, and the title and the file
        // must both show 6 without anyone touching the row.
        Assert.Equal(shown, row.mSlider!.Value);
        Assert.StartsWith(row.mTitle + ": " + shown.ToString(CultureInfo.InvariantCulture), row.TitleText!.Text);
        var file = StoredFile(f);
        if (isInt) Assert.Equal((int)shown, (int)file["int"]![key]!);
        else Assert.Equal(shown, (float)file["float"]![key]!);
    }

    [Fact]
    public void Dragging_the_lane_count_across_its_track_stores_whole_numbers_from_3_to_6_only()
    {
        using var f = OpenPanel();
        var row = Row(f, Prefs.LINE_COUNT_I);
        Scroll(f, row);
        // The fill only covers the part up to the current value; its parent is the full track, so
        // fractions from 0 to 1 span the whole range.
        var track = row.mSlider!.FillRect!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        var stored = new List<string>();
        // Records the stored lane count as text, or "none" while the key is absent.
        void Read() => stored.Add(StoredFile(f)["int"]![Prefs.LINE_COUNT_I]?.ToJsonString() ?? "none");
        // Press at the left end, drag to the right end and back, through the pointer.
        f.Runtime.Input.SetPointer(UiPointer.At(track, 0f), true);
        f.Step();
        for (int i = 0; i <= 40; i++)
        {
            // Runs from 0 up to 1 at step 20 and back to 0 at step 40; step 30, for example, is at
            // 0.5. A step moves 0.15 of a lane, so several frames share one whole number.
            float along = i <= 20 ? i / 20f : (40 - i) / 20f;
            f.Runtime.Input.SetPointer(UiPointer.At(track, along), true);
            f.Step();
            Read();
            Assert.Equal("Количество дорожек: " + (int)row.mSlider.Value, row.TitleText!.Text);
        }
        // Releases after the last reading, so a value stored at the middle of the track does not
        // enter the recorded list.
        f.Runtime.Input.SetPointer(UiPointer.At(track, 0.5f), false);
        f.Step();
        // The stored value as it changed: the slider started at 3 (the minimum, nothing to store), then each step.
        var changes = stored.Where((v, i) => i == 0 || stored[i - 1] != v).ToArray();
        Assert.Equal(new[] { "none", "4", "5", "6", "5", "4", "3" }, changes);
    }

    [Fact]
    public void A_change_shows_bold_at_once_and_reset_restores_the_default_in_plain_type()
    {
        using var f = OpenPanel();
        var row = Row(f, Prefs.LEVEL_SPEED_F);
        Scroll(f, row);
        // Three quarters along a range of 0.5 .. 7 is well above the default of 3. The value is
        // read back instead of computed, so the exact pixel does not matter.
        UiPointer.Click(f.Host, row.mSlider!.FillRect!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, 0.75f);
        float moved = row.mSlider.Value;
        Assert.NotEqual(3f, moved);
        Assert.True(row.TitleText!.Bold);
        Assert.Equal(moved, (float)StoredFile(f)["float"]![Prefs.LEVEL_SPEED_F]!);

        UiPointer.Click(f.Host, row.mResetButton!);
        Assert.Equal(3f, row.mSlider.Value);
        Assert.False(row.TitleText.Bold);
        Assert.Equal("Скорость уровня: 3", row.TitleText.Text);
        // Reset writes the default to the file; it does not remove the key.
        Assert.Equal(3f, (float)StoredFile(f)["float"]![Prefs.LEVEL_SPEED_F]!);
    }

    [Fact]
    public void Reset_on_a_row_at_its_default_changes_nothing_and_saves_nothing()
    {
        // The panel alone, so that nothing else in the process writes the settings meanwhile.
        using var w = new ScreenWorld(SettingsScene.Name);
        w.Step(2);
        var path = Path.Combine(w.DataDir, SettingsStore.FileName);
        Assert.True(File.Exists(path), "the opening wrote the defaults");
        // With the file gone, any save made by the reset would bring it back, and the five frames
        // below leave time for a delayed one.
        File.Delete(path);
        var row = w.Runtime.FindObjectsOfType<SettingController>().Single(r => r.mParamName == Prefs.BALL_HIGHT_F);
        UiPointer.Click(w.Host, row.mResetButton!);
        w.Step(5);
        Assert.Equal(1.8f, row.mSlider!.Value);
        Assert.False(File.Exists(path));
        Assert.False(w.Settings.HasUnsavedChanges);
    }

    [Fact]
    public void Numbers_are_shown_in_the_invariant_culture_whatever_the_machine_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German formatting would give 1,8 with a comma. The culture is switched before the panel
        // opens because the texts are built then.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var f = OpenPanel();
            var row = Row(f, Prefs.BALL_HIGHT_F);
            Assert.Equal("Высота шара: 1.8", row.TitleText!.Text);
            Assert.Equal("0.1", row.MinValueText!.Text);
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could affect tests that run
            // there later.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_level_speed_set_on_the_panel_is_stored_at_once_and_the_next_run_advances_at_the_new_rate()
    {
        using var f = OpenPanel();
        var row = Row(f, Prefs.LEVEL_SPEED_F);
        Scroll(f, row);
        var track = row.mSlider!.FillRect!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        // The right end of the track is the maximum, 7, which makes the expected speed below an
        // exact figure.
        UiPointer.Click(f.Host, track, 1f);
        Assert.Equal(7f, (float)StoredFile(f)["float"]![Prefs.LEVEL_SPEED_F]!);

        UiPointer.Click(f.Host, f.Runtime.Find("BackButton")!.GetComponent<UIButton>()!);
        f.Step();
        Assert.Equal(GameScene.Name, f.Runtime.Scenes.ActiveSceneName);
        var gm = f.Game;
        // The speed setting divides 15, and the tempo is divided by the result: at 7 that is Bpm ×
        // 7 / 15, against Bpm / 5 at the default of 3.
        float expected = Bpm / (15f / 7f);
        Assert.Equal(expected, gm.gameSpeed, 3);
        f.StartRun();
        float z = gm.poolObject.Transform.Position.Z;
        f.Step(30);
        // Thirty frames at 60 a second are half a second, and the pool moves towards negative Z,
        // hence half the speed with a minus sign.
        Assert.Equal(-expected * 30f / 60f, gm.poolObject.Transform.Position.Z - z, 2);
    }

    [Theory]
    [InlineData(1f, null, true, false)]    // default on: opens on, plain
    [InlineData(0f, null, false, false)]   // default off: opens off, plain
    [InlineData(0.5f, null, true, true)]   // a default of exactly 0.5 is always bold
    [InlineData(1f, 0, false, true)]       // stored off against a default of on: bold
    public void An_on_off_row_shows_a_toggle_with_its_state_in_its_text(float def, int? stored, bool on, bool bold)
    {
        using var f = OpenPanel(s =>
        {
            // Null leaves the key absent, so the row opens from its default; 0 is a stored "off"
            // and must win over a default of on.
            if (stored is { } v) s.SetInt("TEST_FLAG", v);
        });
        f.Runtime.FindObjectOfType<PhxController>()!.AddSettings("TEST_FLAG", "Флаг", "Описание", def, 0f, 1f, Pelorin.Menu.ValueType.Bool);
        f.Step(2);
        var row = Row(f, "TEST_FLAG");
        var label = row.mToggle!.GetComponentInChildren<UIText>()!;
        Assert.Equal(on, row.mToggle.IsOn);
        Assert.Equal("Флаг (" + (on ? "Вкл" : "Выкл") + ")", label.Text);
        // Bold marks a state that differs from the default. A toggle is worth 0 or 1, so a default
        // of 0.5 matches neither and is bold both ways.
        Assert.Equal(bold, label.Bold);
        // The toggle carries its own label, so the slider and the separate title are hidden on
        // such a row.
        Assert.False(row.mSlider!.SceneObject.ActiveSelf);
        Assert.False(row.TitleText!.SceneObject.ActiveSelf);
        // A click flips it and stores 1 or 0 at once; reset puts the default back.
        Scroll(f, row);
        UiPointer.Click(f.Host, row.mToggle.TargetGraphic!);
        Assert.Equal(on ? 0 : 1, (int)StoredFile(f)["int"]!["TEST_FLAG"]!);
        UiPointer.Click(f.Host, row.mResetButton!);
        // The comparison is strict: a default of 0.5 opens the row on, yet reset turns it off.
        Assert.Equal(def > 0.5f, row.mToggle.IsOn);
    }

    [Fact]
    public void Ads_flag_raises_its_event_only_on_a_change()
    {
        int raised = 0;
        // Also checks the event's arguments: no sender, and the shared empty instance.
        EventHandler h = (sender, e) =>
        {
            Assert.Null(sender);
            Assert.Same(EventArgs.Empty, e);
            raised++;
        };
        // The world created second is the current one, so the flag calls below act on it until the
        // other is made current.
        using var other = new HeadlessWorld();
        using var game = new HeadlessWorld();
        SessionSettings.OnPremiumStateChanged += h;
        SessionSettings.SetAdsDisabled(false);
        Assert.Equal(0, raised);
        Assert.True(SessionSettings.IsAdsEnabled());
        SessionSettings.SetAdsDisabled(true);
        SessionSettings.SetAdsDisabled(true);
        Assert.Equal(1, raised);
        Assert.False(SessionSettings.IsAdsEnabled());
        Assert.True(SessionSettings.NeedShowInAppSceen());
        // The flags are the game's of this runtime: another one's are as they started.
        other.Runtime.MakeCurrent();
        Assert.True(SessionSettings.IsAdsEnabled());
        SessionSettings.SetAdsDisabled(true);
        // The handler was added while the first-used runtime was current, so a change in the other
        // one does not reach it and the count stays at 1.
        Assert.Equal(1, raised);
    }
}
