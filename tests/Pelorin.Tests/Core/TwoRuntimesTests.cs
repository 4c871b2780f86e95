/*
 * Plays one song alone for a baseline, then plays it again beside a second runtime whose menu lies
 * under an ad, and expects the same stored best. Game bundles a runtime, its headless host and the
 * per-frame hook from its options. In the paired part each runtime is stepped by one thread only;
 * the game thread waits for the ad before it plays on, and the menu thread keeps stepping until
 * the game quits or its steps run out. Both leave their findings in captured locals, which the
 * test checks after joining them.
 */
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Tests.Gameplay;
using Velmora.Sdk;

namespace Pelorin.Tests.Core;

/// <summary>Two games in one process share nothing: one plays a song while the other sits in the menu with an ad
/// over it, each on a thread of its own.</summary>
public sealed class TwoRuntimesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-two-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never created is covered too, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Game : IDisposable
    {
        public Game(string dataDir, params string[] args)
        {
            var options = GameOptions.Parse(args.Concat(new[] { "--headless", "--data-dir", dataDir }).ToList(), out var error)
                          ?? throw new InvalidOperationException(error);
            Runtime = PelorinGame.CreateRuntime(options, GameFixture.FindAssets());
            // Fixes the reported network state, so the result does not depend on the machine's
            // connection.
            Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            // No content server: the packaged catalogue and songs serve.
            Runtime.Settings.SetString(Utils.Prefs.CONTENT_CONFIG_HOST_S, "http://127.0.0.1:9");
            Runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
            Runtime.Settings.SetFloat(HouseAdSettings.LatencyKey, 0f);
            // Loaded after the settings above, so that the scene's start already finds them.
            Assert.True(PelorinGame.LoadFirstScene(Runtime, options));
            Host = new HeadlessHost(Runtime);
            BeforeFrame = PelorinGame.CreateHostOptions(options).BeforeFrame;
        }

        public EngineRuntime Runtime { get; }
        public HeadlessHost Host { get; }
        public Action<EngineRuntime>? BeforeFrame { get; }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>The best score, progress and combo a runtime stored for song 0.</summary>
    private static (int, float, int) Best(EngineRuntime rt) =>
        (rt.Settings.GetInt("LEVEL_SCORE_0", -1), rt.Settings.GetFloat("LEVEL_PROGRESS_0", -1f), rt.Settings.GetInt("LEVEL_COMBO_0", -1));

    private static readonly string[] Play = { "--scene", "GameScene", "--level", "0", "--autoplay" };

    [Fact]
    public void A_game_and_a_menu_under_an_ad_run_side_by_side_without_seeing_each_other()
    {
        // The run alone first: what the same song's autoplay stores when nothing else runs.
        (int, float, int) alone;
        // Each runtime has its own data directory; a shared one would let the baseline's best show
        // up in the later run.
        using (var solo = new Game(Path.Combine(_dir, "solo"), Play))
        {
            solo.Host.Step(60 * 60 * 4, solo.BeforeFrame);
            alone = Best(solo.Runtime);
        }
        // Guards the comparison at the end: two runs lost in the same way would also be equal.
        Assert.True(alone.Item2 >= 0.98f, "the song is won alone");

        using var game = new Game(Path.Combine(_dir, "game"), Play);
        using var menu = new Game(Path.Combine(_dir, "menu"), "--scene", "MainScene");
        // Each flag starts at the value that fails its check, so a thread that stops early cannot
        // pass.
        bool asked = false, adShown = false, adHeldSound = false, adHeldTime = false;
        GameManager? seenInGame = null, seenInMenu = null;
        float gameScaleDuringAd = -1;
        bool gameSoundPausedDuringAd = true;

        var menuThread = new Thread(() =>
        {
            menu.Host.Step(60);
            // The call names no runtime, so it is made on the menu's own thread, once that runtime
            // has stepped.
            asked = AdsManager.ShowInterstitialAds("selector");
            menu.Host.RunUntil(() => HouseAdSdk.For(menu.Runtime).IsShowing, 600);
            // Read again because RunUntil can also end at its limit with no ad showing.
            adShown = HouseAdSdk.For(menu.Runtime).IsShowing;
            // The menu stays under its ad while the other game plays.
            for (int i = 0; i < 1200 && !game.Runtime.App.QuitRequested; i++) menu.Host.Step();
            // Read after the loop, so the hold must have lasted through the menu's steps, 1200 at
            // most.
            adHeldSound = menu.Runtime.Audio.Paused;
            adHeldTime = menu.Runtime.Clock.TimeScale == 0f;
            seenInMenu = GameManager.Instance;
        });
        var gameThread = new Thread(() =>
        {
            game.Host.Step(30, game.BeforeFrame);
            // Read after 30 steps, which give the scene time to set up its manager.
            seenInGame = GameManager.Instance;
            while (!adShown && menuThread.IsAlive) Thread.Sleep(1);
            // The wait above also ends if the menu thread dies, so an ad that fails to show ends
            // in a failed assertion, not a hang.
            game.Host.Step(60, game.BeforeFrame);
            gameScaleDuringAd = game.Runtime.Clock.TimeScale;
            gameSoundPausedDuringAd = game.Runtime.Audio.Paused;
            // 14400 frames is a ceiling; the run is expected to ask to quit within it.
            game.Host.Step(60 * 60 * 4, game.BeforeFrame);
        });
        menuThread.Start();
        gameThread.Start();
        Assert.True(gameThread.Join(TimeSpan.FromMinutes(3)) && menuThread.Join(TimeSpan.FromMinutes(3)), "both games end");

        Assert.True(asked && adShown, "the menu's ad showed");
        Assert.True(adHeldSound && adHeldTime, "the ad holds its own game's sound and time");
        Assert.False(gameSoundPausedDuringAd, "the other game's sound plays on under the other's ad");
        Assert.NotEqual(0f, gameScaleDuringAd);
        Assert.Same(game.Runtime.Services.TryGet<GameManager>(), seenInGame);
        // Needed beside Assert.Same, which would accept null on both sides.
        Assert.NotNull(seenInGame);
        Assert.Null(seenInMenu);
        // Exact even for the float: the frames are split into other steps than in the solo run,
        // and that must not change the outcome.
        Assert.Equal(alone, Best(game.Runtime));
        // These are the fallbacks in Best, so the menu's settings hold none of the song's three
        // values.
        Assert.Equal((-1, -1f, -1), Best(menu.Runtime));
        Assert.True(game.Runtime.App.QuitRequested, "the autoplayed run ended its game");
        Assert.False(menu.Runtime.App.QuitRequested);
    }
}
