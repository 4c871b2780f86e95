/*
 * Follows a start of the game from the intro to consent, the loading screen and the first song, or
 * straight to the menu once consent is stored. Each test loads a scene in a MenuWorld, advances
 * its clock to chosen moments and reads the scene name, settings, events and recorded browser
 * launches. The catalogue refresh begun by the intro outlives the scene, so the tests wait for its
 * cache file separately from the scene change. Consent lives in the GDPR_APPLIED setting, and
 * tests that need to get past it set it before the world starts.
 */
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tasks;

namespace Pelorin.Tests.Menu;

/// <summary>The first start: intro, consent, loading screen, the first song; and the starts after it.</summary>
public sealed class IntroConsentTests
{
    [Fact]
    public void A_fresh_start_goes_through_intro_and_consent_to_the_first_song_and_the_next_start_to_the_menu()
    {
        using var w = new MenuWorld();
        w.Load("Intro");
        var intro = w.Runtime.FindObjectOfType<IntroManager>()!;
        // Two readings on either side of the half second, at 0.45 s and about 0.55 s, pin down
        // when the jingle starts.
        w.Seconds(0.45);
        Assert.False(intro.Sound!.IsPlaying, "the jingle waits half a second");
        w.Seconds(0.1);
        Assert.True(intro.Sound.IsPlaying, "the jingle plays from 0.5 s");
        Assert.Contains("session_started", w.Events());
        Assert.True(w.UntilPaced(() => File.Exists(JsonHandler.cachedConfig)), "the intro's refresh stored the server's catalogue");
        Assert.NotEqual("", w.Settings.GetString(JsonHandler.GetEtag(), ""));

        // The scene changes at 4.5 s, to consent since none is stored.
        double start = w.Runtime.Clock.UnscaledTime;
        Assert.True(w.Host.RunUntil(() => w.Scene == "GDPR", 400));
        Assert.InRange(w.Runtime.Clock.UnscaledTime, 4.45, 4.55 + (start - start));

        var gdpr = w.Runtime.FindObjectOfType<GDPRManager>()!;
        // The links are not really opened: the world records the program and arguments that would
        // be started, and the address is the last argument.
        w.Click(w.Runtime.Find("Terms")!.GetComponent<UIButton>()!);
        w.Click(w.Runtime.Find("Policy")!.GetComponent<UIButton>()!);
        Assert.Equal(new[] { "https://www.pelorin.example/terms", "https://www.pelorin.example/privacy-policy" },
            w.Launches.Started.Select(s => s.Arguments.Last()));
        Assert.All(w.Launches.Started, s => Assert.Equal("xdg-open", s.Program));

        // One click stores the consent, logs the event, disables the button and shows the loading
        // screen. These are checked at once, before the wait for the game scene.
        w.Click(gdpr.AcceptBtn!);
        Assert.Equal(1, w.Settings.GetInt("GDPR_APPLIED", 0));
        Assert.False(gdpr.AcceptBtn!.Interactable, "accept works once");
        Assert.Contains("app_accepted_policies", w.Events());
        Assert.True(w.Lines.Has("User consent set to: True"));
        Assert.True(gdpr.LoadingScreen!.ActiveInHierarchy, "the loading screen shows");
        Assert.True(w.Until(() => GameManager.Instance?.CurrentLevel != null && w.Scene == "GameScene"), w.Log50());
        Assert.Equal(w.Packaged.levels[0].id, GameManager.Instance!.currentLevelId);
        w.Seconds(0.1);
        Assert.True(TaskManager.GetInstance().IsPaused, "a run pauses the downloads");

        // The next start: intro, then the song list, which resumes the downloads.
        w.Load("Intro");
        // The same world still holds the consent stored above, so this time the intro goes on to
        // the song list.
        Assert.True(w.Host.RunUntil(() => w.Scene == "MainScene", 400));
        w.Seconds(0.1);
        Assert.False(TaskManager.GetInstance().IsPaused, "the menu resumes the downloads");
    }

    /// <summary>
    /// The times lie on either side of the moment when skipping becomes possible: the same click
    /// works at 1.2 s and does nothing at 0.6 s. All of them are far from 4.5 s, when the intro
    /// would end without a press.
    /// </summary>
    public static TheoryData<string, double, bool> SkipCases => new()
    {
        // what is pressed, when (s), whether the intro is left at once
        { "click", 1.2, true },
        { "key Space", 1.2, true },
        { "pad South", 1.2, true },
        { "click", 0.6, false },  // the title shows for a second first
        { "key F11", 1.2, false }, // the window's own keys do not skip
        { "key Minus", 1.2, false },
    };

    [Theory]
    [MemberData(nameof(SkipCases))]
    public void A_press_skips_the_rest_of_the_intro_once_the_title_has_shown_for_a_second(string press, double at, bool skips)
    {
        using var w = new MenuWorld(before: m => m.Settings.SetInt("GDPR_APPLIED", 1));
        w.Load("Intro");
        w.Seconds(at);
        var parts = press.Split(' ');
        switch (parts[0])
        {
            // The middle of the screen, so the click counts as a press anywhere and does not aim
            // at a control.
            case "click": w.Click(new System.Numerics.Vector2(w.Runtime.Screen.Width / 2f, w.Runtime.Screen.Height / 2f)); break;
            case "key":
                var key = Enum.Parse<Key>(parts[1]);
                // The key is released in a later step than it was pressed, so the game sees a full
                // press.
                w.Runtime.Input.SetKey(key, true);
                w.Host.Step();
                w.Runtime.Input.SetKey(key, false);
                w.Host.Step();
                break;
            default:
                w.Runtime.Input.SetGamepadButton(GamepadButton.South, true);
                w.Host.Step();
                w.Runtime.Input.SetGamepadButton(GamepadButton.South, false);
                w.Host.Step();
                break;
        }
        // One more step for the scene change that the press asked for.
        w.Host.Step();
        Assert.Equal(skips ? "MainScene" : "Intro", w.Scene);
        // The refresh the intro started goes on: the served catalogue is stored all the same.
        Assert.True(w.Until(() => File.Exists(JsonHandler.cachedConfig)), w.Log50());
    }

    [Fact]
    public void Accepting_waits_for_a_first_song_that_is_only_on_the_server_while_frames_go_on()
    {
        // The first song's audio is only on the server: the loading screen turns while it downloads.
        using var w = new MenuWorld(before: m => File.Delete(Path.Combine(m.AssetsPath, "Audio", m.Packaged.levels[0].source + ".ogg")));
        var first = w.Packaged.levels[0];
        // A whole song file (downloads are checked to be complete Ogg streams) sent slowly: 1 KiB each 20 ms.
        var bytes = File.ReadAllBytes(Path.Combine(w.AssetsPath, "Audio", "saffron_sky.ogg"));
        // Another song's complete file is served under the first song's name, since only its being
        // a valid track matters here. At 1 KiB each 20 ms it arrives at about 50 KiB a second,
        // which leaves time to look at the loading screen.
        w.Server.Put(Pelorin.Tests.Support.ContentFixture.TrackPath(first.source + ".ogg"), bytes);
        w.Server.SetFault(Pelorin.Tests.Support.ContentFixture.TrackPath(first.source + ".ogg"), Pelorin.Testing.Fault.Slow);
        w.Load("GDPR");
        var gdpr = w.Runtime.FindObjectOfType<GDPRManager>()!;
        var loading = gdpr.LoadingScreen!.GetComponent<LoadingScreenManager>()!;
        // The frame count and the wheel's rotation are taken before the click, to show afterwards
        // that both moved on during the download.
        int frames = w.Runtime.Clock.FrameCount;
        var turn = loading.Progress!.LocalRotation;
        w.Click(gdpr.AcceptBtn!);
        w.Seconds(0.5);
        // Written as a true check and not an equality so that the log can be given as the failure
        // message.
        Assert.True("GDPR" == w.Scene, w.Log50());
        Assert.NotEqual(turn, loading.Progress.LocalRotation);
        Assert.Contains("DOWNLOADING SONG", loading.Status!.Text);
        Assert.True(w.Until(() => w.Scene == "GameScene", 30), "the game opens once the audio is there");
        Assert.True(JsonHandler.FileExist(first.source));
        Assert.True(w.Runtime.Clock.FrameCount - frames > 30, "frames went on during the download");
    }

    /// <summary>
    /// Half the capacity is a whole-number division, and the start never goes below 0. Index 20
    /// with capacity 15 gives 20 - 7 = 13, and index 3 gives -4, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData(3, 15, 0)]
    [InlineData(20, 15, 13)]
    [InlineData(0, 15, 0)]
    public void The_cover_warm_up_starts_half_a_cache_before_the_last_song(int index, int capacity, int start) =>
        Assert.Equal(start, IntroManager.WarmUpStart(index, capacity));

    [Fact]
    public void The_cover_warm_up_stops_after_as_many_requests_as_the_cache_holds()
    {
        // Forty songs with different covers, on a host name under the reserved "invalid" domain
        // that can't resolve. What counts is the number of requests, not their answers.
        var levels = Enumerable.Range(0, 40).Select(i => new JsonHandler.LevelData
        {
            id = i, name = "Song " + i, source = "s" + i, cover = "https://covers.invalid/c" + i + ".png",
        }).ToList();
        // Song 20 as the last one played puts the start in the middle of the list. With a cache of
        // 15 the requests would begin at 13, so the songs do not run out before the cache's limit
        // is reached.
        using var w = new MenuWorld(packaged: new JsonHandler.Data { levels = levels }, serverUp: false,
            before: m => m.Settings.SetInt("LEVEL_ID", 20));
        w.Load("Intro");
        var intro = w.Runtime.FindObjectOfType<IntroManager>()!;
        Assert.Equal(TextureCache.GetInstance()!.Capacity, intro.WarmedCovers);
    }

    /// <summary>
    /// Each row is something that must not reach the system's opener: other schemes, or text that
    /// it could take for an option.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("ftp://example.org/x")]
    [InlineData("")]
    public void Consent_links_come_from_settings_and_only_web_addresses_open(string site)
    {
        // The host comes from a stored setting, and ShowTerms adds the path to it.
        using var w = new MenuWorld(before: m => m.Settings.SetString("MAKER_SITE_HOST", "http://127.0.0.1:8123"));
        w.Load("GDPR");
        w.Runtime.FindObjectOfType<GDPRManager>()!.ShowTerms();
        Assert.Equal("http://127.0.0.1:8123/terms", w.Launches.Started.Single().Arguments.Single());
        Assert.False(w.Runtime.Browser.Open(site, RuntimePlatform.LinuxPlayer));
        // Still only the launch from ShowTerms, so the refused address started nothing.
        Assert.Single(w.Launches.Started);
    }
}
