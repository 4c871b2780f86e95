/*
 * Drives a headless game and checks what leaves it: settings keys, calls on a recording rater and
 * analytics events. The counting tests call GameManager.ShowRate directly or play a run to its
 * end, then read the RATE_ keys from the settings. The bridge test sets the platform and rater
 * before the scene loads, because the game's scenes make the bridge. The volume test stores a
 * level, starts a run, presses one key and compares the event with both volume readings.
 */
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Velmora.Sdk;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The rating prompt's count of run ends, the native rating bridge, and the master volume's reports.</summary>
public class RatingAndVolumeTests
{
    /// <summary>
    /// Appends one string per call, so a test compares the whole call sequence, order included, in
    /// one assert.
    /// </summary>
    private sealed class RecordingRater : INativeRater
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The message, the button titles and the two flags are left out of the record, so the
        /// expected strings do not depend on them.
        /// </summary>
        public void SetupKTAppRater(string appid, string title, string message, string button1Title, string button2Title, string button3Title,
            int shouldAlwaysShow, int days, int gamePlays, int shouldAutoShow, string objectName) =>
            Calls.Add($"setup {appid} {title} {days} {gamePlays} {objectName}");

        public void PresentRateAlert() => Calls.Add("present");

        public void OpenURL() => Calls.Add("open");
    }

    /// <summary>
    /// The session defaults to -1, which tells "no prompt yet" apart from a stored use number.
    /// </summary>
    private static (int counter, int shown, int session) Rate(SettingsStore s) =>
        (s.GetInt("RATE_COUNTER", 0), s.GetInt("RATE_SHOWN_COUNT", 0), s.GetInt("RATE_LAST_SESSION", -1));

    [Fact]
    public void Run_ends_are_counted_to_a_prompt_at_the_fifth_once_per_use_and_three_times_in_all()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(2)) });
        var rater = new RecordingRater();
        f.Runtime.App.Platform = RuntimePlatform.IPhonePlayer;
        f.Runtime.App.Rater = rater;
        f.Runtime.App.CountUse();
        // Read after CountUse, because the prompt stores the number of the use it appeared in.
        long use = f.Runtime.App.UseCount;
        var gm = f.Game;

        var seen = new List<(int, int, int)>();
        // All ten calls fall in one use. The first four only raise the counter; the fifth prompts,
        // sets the counter back to 0 and stores the use, and the other five change nothing.
        for (int i = 0; i < 10; i++)
        {
            gm.ShowRate();
            seen.Add(Rate(f.Settings));
        }
        var after = (0, 1, (int)use);
        Assert.Equal(new[] { (1, 0, -1), (2, 0, -1), (3, 0, -1), (4, 0, -1), after, after, after, after, after, after }, seen);
        Assert.Equal(new[] { "present" }, rater.Calls);
        // Stored, not only in memory.
        Assert.Equal(after, Rate(new SettingsStore(f.Settings.FilePath)));

        // Later uses: five counted run ends each, up to three prompts; after that nothing, whatever the counter.
        for (int u = 0; u < 4; u++)
        {
            // One prompt is already spent above, so the first two of these uses bring the second
            // and third, and the last two bring none.
            f.Runtime.App.CountUse();
            for (int i = 0; i < 5; i++) gm.ShowRate();
        }
        Assert.Equal(3, rater.Calls.Count);
        Assert.Equal(3, f.Settings.GetInt("RATE_SHOWN_COUNT", 0));
        // With 9 counted and a fresh use begun, only the three prompts already shown can hold this
        // one back; the counter must also stay at 9.
        f.Settings.SetInt("RATE_COUNTER", 9);
        f.Runtime.App.CountUse();
        gm.ShowRate();
        Assert.Equal((9, 3), (f.Settings.GetInt("RATE_COUNTER", 0), rater.Calls.Count));
    }

    [Fact]
    public void Each_run_end_reaches_the_rating_count()
    {
        using var f = RunEndTests.LostAtForty();
        f.UntilEndPanel();
        Assert.Equal(1, f.Settings.GetInt("RATE_COUNTER", 0));
    }

    /// <summary>
    /// Casting 12 and -1 gives values outside the enum's range, which must yield 0 and not throw.
    /// </summary>
    [Theory]
    [InlineData(AppRaterModel.Number.One, 1)]
    [InlineData(AppRaterModel.Number.Ten, 10)]
    [InlineData((AppRaterModel.Number)12, 0)]
    [InlineData((AppRaterModel.Number)(-1), 0)]
    public void The_thresholds_count_from_one_and_out_of_range_is_zero(AppRaterModel.Number n, int count)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(2)) });
        var rater = AppraterScript.SharedController();
        rater.model.numberOfDays = n;
        rater.model.numberOfGamePlays = n;
        Assert.Equal((count, count), (rater.GetDays(), rater.GetGamePlays()));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void Only_ios_reaches_the_native_dialog_and_a_second_bridge_removes_itself(RuntimePlatform platform, bool native)
    {
        var rec = new RecordingRater();
        using var f = new GameFixture(new[] { Song(1, Lines(2)) }, beforeLoad: g =>
        {
            g.Runtime.App.Platform = platform;
            g.Runtime.App.Rater = rec;
        });
        // The game's scenes make the bridge; it hands the dialog its configuration once, on iOS.
        var first = AppraterScript.SharedController();
        Assert.Equal(AppraterScript.ObjectName, first.SceneObject.Name);
        // The duplicate must go while the shared one stays; the single "setup" entry expected
        // below also shows that it did not configure the dialog again.
        var second = new SceneObject(f.Runtime, "Another").AddComponent<AppraterScript>();
        f.Step(30);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AppraterScript.SharedController());
        AppraterScript.ShowRaterPopup();
        AppraterScript.OpenRateURL();
        Assert.Equal(native ? new[] { "setup 00000000 Rate ProductName 1 1 AppraterScript", "present", "open" } : Array.Empty<string>(), rec.Calls);
    }

    /// <summary>
    /// The rows at 1 and 0 expect no event, because clamping leaves the volume where it was.
    /// </summary>
    public static TheoryData<string, float, string, string[]> Volumes => new()
    {
        // case, stored master volume, key pressed, "app_sound_level_changed" events
        { "up", 0.5f, "Equal", new[] { "track_id=3 direction=1" } },
        { "up on the keypad", 0.5f, "KpAdd", new[] { "track_id=3 direction=1" } },
        { "down", 0.5f, "Minus", new[] { "track_id=3 direction=0" } },
        { "up at full volume changes nothing", 1f, "Equal", Array.Empty<string>() },
        { "down at silence changes nothing", 0f, "Minus", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Changing_the_master_volume_during_a_run_reports_its_direction(string name, float stored, string key, string[] events)
    {
        using var f = new GameFixture(new[] { Song(3, Lines(20)) }, s => s.SetFloat(PlayerOptions.MASTER_VOLUME_F, stored), levelId: 3,
            beforeLoad: g => g.Runtime.Audio.Volume = stored);
        f.StartRun();
        Assert.Equal(stored, f.Runtime.Audio.Volume);
        // At 0.1 or below the run reports sound_off=1, which here is only the row that starts at
        // 0.
        Assert.Equal(new[] { $"track_id=3 sound_off={(stored <= 0.1f ? 1 : 0)} total=1" }, f.EventsNamed("game_level_started"));
        var k = Enum.Parse<Key>(key);
        f.Runtime.Input.SetKey(k, true);
        f.Step();
        f.Runtime.Input.SetKey(k, false);
        f.Step();
        Assert.True(events.SequenceEqual(f.EventsNamed("app_sound_level_changed")), name);
        // One press moves the level by 0.1, so 0.5 becomes 0.6 or 0.4, held within 0 to 1.
        float expected = Math.Clamp(stored + (key == "Minus" ? -0.1f : 0.1f), 0f, 1f);
        Assert.Equal(expected, f.Runtime.Audio.Volume, 3);
        Assert.Equal(expected, f.Runtime.Volume.Level, 3);
    }
}
