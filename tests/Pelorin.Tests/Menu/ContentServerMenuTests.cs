/*
 * Runs the song menu against a content server that the test world starts, or leaves down, and
 * checks what reaches the cards and the run. Each test builds a MenuWorld, changes settings,
 * faults or served files, loads a scene and then steps frames until a condition holds or a limit
 * passes. The catalogue goes from the server to JsonHandler's cache and from there to the menu's
 * cards, while audio, packs and covers follow through later requests. Server content and faults
 * meant for the first requests have to be in place before the scene is loaded. Several tests also
 * time each step, because network work must not hold up a frame.
 */
using System.Diagnostics;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tasks;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Menu;

/// <summary>The menu against a real content server on 127.0.0.1 that has one song more than the package.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class ContentServerMenuTests
{
    [Fact]
    public void A_song_added_on_the_server_appears_downloads_in_the_background_and_plays()
    {
        // Consent is stored before the world starts, so the intro leads to MainScene. Without it
        // the intro would stop at the consent scene and the wait below would run out.
        using var w = new MenuWorld(before: m => m.Settings.SetInt("GDPR_APPLIED", 1));
        w.Load("Intro");
        Assert.True(w.Host.RunUntil(() => w.Scene == "MainScene", 400));
        // The intro's refresh goes on in the background past the intro: its answer is stored within real seconds.
        Assert.True(w.Host.RunUntil(() => File.Exists(JsonHandler.cachedConfig), TimeSpan.FromSeconds(15)), "the intro stored the server's catalogue");
        // The stored tag must match one computed from the served file's own bytes. The leading
        // slash is trimmed because Path.Combine drops the server root when the second path is
        // rooted.
        Assert.Equal(ContentServer.TagOf(File.ReadAllBytes(Path.Combine(w.ServerRoot, JsonHandler.ConfigServerPath.TrimStart('/')))),
            w.Settings.GetString(JsonHandler.GetEtag(), ""));
        w.Host.Step();
        // The packaged songs plus the one song that only the server has. A count equal to the
        // package alone would mean the menu was built from the old catalogue.
        Assert.Equal(w.Packaged.levels.Count + 1, w.Cards.Count);
        var card = w.Card(MenuWorld.ExtraId);
        Assert.False(card.PreviewAvailable, "no preview before the audio is on the device");
        Assert.True(card.CoverPending, "covers load lazily: the last card waits until it comes into view");
        // Position 0 is the bottom of the list, which brings the last card into view and so lets
        // its cover be requested.
        w.Menu.Scroll!.VerticalNormalizedPosition = 0f;
        w.Host.Step();

        // The audio, the pack and the cover come through the task manager while frames go on.
        var frame = Stopwatch.StartNew();
        double longest = 0;
        int frames = 0;
        // Done only when all three have arrived: the audio, a cover other than the placeholder,
        // and the pack's folder in the audio cache. They are separate results, so one may be there
        // well before the others.
        bool Downloaded() => card.AudioReady && card.Cover!.Texture != MenuArt.CoverPlaceholder()
            && Directory.Exists(Path.Combine(JsonHandler.cacheAudioPath, MenuWorld.ExtraSource));
        var watch = Stopwatch.StartNew();
        while (!Downloaded() && watch.Elapsed.TotalSeconds < 20)
        {
            // Only the step is timed. The sleep comes after the reading, so it gives the
            // background work a turn without counting towards the longest frame.
            frame.Restart();
            w.Host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            frames++;
            Thread.Sleep(1);
        }
        // Asked again after the loop, since the loop also ends when its 20 seconds are used up.
        // The log is the failure message.
        Assert.True(Downloaded(), w.Log50());
        Console.WriteLine($"menu frames during the download: {frames}, longest {longest:0.0} ms");
        Assert.True(longest < 250, $"the longest frame during the download took {longest:0} ms");
        Assert.True(card.PreviewAvailable, "the preview button appears with the audio");
        // At least one request for the track shows that the audio came from the server and was not
        // already on the device.
        Assert.True(w.Server.Count(ContentFixture.TrackPath(MenuWorld.ExtraSource + ".ogg")) >= 1);

        w.Click(card.Play!);
        // The scene name alone is not enough: the level is read next, so the wait also covers the
        // game manager having chosen it.
        Assert.True(w.Until(() => w.Scene == "GameScene" && GameManager.Instance?.CurrentLevel != null), w.Log50());
        Assert.Equal(MenuWorld.ExtraId, GameManager.Instance!.currentLevelId);
        Assert.True(w.Until(() => GameManager.Instance.MainSound!.Clip != null), "the song's audio loads");
        Assert.True(GameManager.Instance.MainSound!.Clip!.Length > 10f, "the downloaded song plays");
        // A run pauses the task manager and loading the menu again resumes it, so the two checks
        // around the load belong together.
        Assert.True(TaskManager.GetInstance().IsPaused);
        w.Load("MainScene");
        Assert.False(TaskManager.GetInstance().IsPaused);
    }

    [Fact]
    public void The_menus_refresh_rebuilds_for_a_new_catalogue_only_and_never_under_an_unlock()
    {
        // With a fill rate of 0 no ad is served, which later keeps the unlock waiting long enough
        // to be tested.
        using var w = new MenuWorld(before: m => m.Settings.SetFloat(Velmora.Sdk.HouseAdSettings.FillRateKey, 0f));
        w.Load("MainScene");
        Assert.True(w.Until(() => w.Cards.Count == w.Packaged.levels.Count + 1), "the refresh brought the new song");
        // A copy of the list, so the comparison after LoadLevels is with the earlier cards even if
        // Cards hands out a live list. The same cards in the same order mean that nothing was
        // rebuilt for an unchanged catalogue.
        var before = w.Cards.ToList();
        w.Menu.LoadLevels();
        Assert.Equal(before, w.Cards);

        // An unlock waits (no fill): a new catalogue does not drop the card under it.
        var locked = w.Cards.First(c => !c.IsFree);
        w.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable; // no free reward either
        w.Click(locked.Unlock!);
        Assert.True(locked.IsUnlocking);
        // A newly parsed catalogue without the server's extra song. If the menu took it up at
        // once, the cards would fall from the packaged count plus one to the packaged count, and
        // the locked card would be replaced.
        JsonHandler.Instance.levelData = JsonHandler.ParseCatalogue(ContentFixture.Serialize(w.Packaged));
        w.Menu.LoadLevels();
        w.Seconds(1);
        Assert.Contains(locked, w.Cards);
        Assert.False(locked.IsDestroyed);
        // Long enough for the waiting unlock to give up.
        w.Seconds(61);
        Assert.False(locked.IsUnlocking);
        w.Seconds(0.1);
        // LoadLevels is not called again after the unlock ends, so the lower count shows that the
        // menu held the rebuild back and did it by itself.
        Assert.Equal(w.Packaged.levels.Count, w.Cards.Count);
    }

    [Fact]
    public void With_the_server_down_the_menu_comes_from_the_package_and_its_songs_play_without_a_stall()
    {
        using var w = new MenuWorld(serverUp: false);
        var watch = Stopwatch.StartNew();
        w.Load("MainScene");
        double longest = 0;
        // Timing starts after the scene has loaded, so the bound applies to the 120 steps and not
        // to the load.
        for (int i = 0; i < 120; i++)
        {
            var f = Stopwatch.StartNew();
            w.Host.Step();
            longest = Math.Max(longest, f.Elapsed.TotalMilliseconds);
        }
        Assert.True(longest < 250, $"a frame took {longest:0} ms");
        // Compares ids in order, so a missing, extra or misplaced card fails.
        Assert.Equal(w.Packaged.levels.Select(l => l.id), w.Cards.Select(c => c.LevelId));
        Assert.All(w.Cards, c => Assert.True(c.AudioReady));
        w.Click(w.Card(1).Play!);
        Assert.True(w.Until(() => GameManager.Instance?.CurrentLevel?.id == 1));
    }

    [Fact]
    public void A_cover_that_404s_or_is_no_image_keeps_the_placeholder_and_missing_audio_gives_no_preview_and_retries()
    {
        using var w = new MenuWorld();
        // Both faults are set before the load, so the first request for either file already gets a
        // 404.
        w.Server.SetFault("/covers/server_song.png", Fault.Status404);
        w.Server.SetFault(ContentFixture.TrackPath(MenuWorld.ExtraSource + ".ogg"), Fault.Status404);
        w.Load("MainScene");
        Assert.True(w.Until(() => w.Cards.Any(c => c.LevelId == MenuWorld.ExtraId)));
        var card = w.Card(MenuWorld.ExtraId);
        w.Menu.Scroll!.VerticalNormalizedPosition = 0f;
        // Waits until the server has seen both requests. Otherwise the placeholder and missing
        // preview could be passing merely because nothing had been asked for yet.
        Assert.True(w.Until(() => w.Server.Count("/covers/server_song.png") >= 1 && w.Server.Count(ContentFixture.TrackPath(MenuWorld.ExtraSource + ".ogg")) >= 1));
        w.Seconds(16);
        Assert.True(w.Until(() => w.Server.Count(ContentFixture.TrackPath(MenuWorld.ExtraSource + ".ogg")) >= 2), "the download is retried");
        Assert.Same(MenuArt.CoverPlaceholder(), card.Cover!.Texture);
        Assert.False(card.PreviewAvailable);
        Assert.False(card.AudioReady);

        // A cover that is not an image.
        w.Server.ClearFaults();
        // Now the request itself succeeds but the body is HTML, so it is the image decoding that
        // has to fail without touching the placeholder.
        w.Server.Put("/covers/server_song.png", "<html>not found</html>"u8.ToArray());
        w.Seconds(16);
        w.Until(() => w.Server.Count("/covers/server_song.png") >= 2, 5);
        w.Seconds(1);
        Assert.Same(MenuArt.CoverPlaceholder(), card.Cover!.Texture);
        Assert.Equal("MainScene", w.Scene);
    }

    [Fact]
    public void A_chosen_song_without_audio_waits_on_the_loading_screen_and_a_failed_download_returns_with_a_message()
    {
        using var w = new MenuWorld();
        w.Server.SetFault(ContentFixture.TrackPath(MenuWorld.ExtraSource + ".ogg"), Fault.Status404);
        w.Load("MainScene");
        Assert.True(w.Until(() => w.Cards.Any(c => c.LevelId == MenuWorld.ExtraId)));
        var card = w.Card(MenuWorld.ExtraId);
        var loading = w.Runtime.FindObjectOfType<LoadingScreenManager>(includeInactive: true)!;
        // Cuts the wait to 2 seconds, well inside the 10 that the test allows for the list to
        // return. The screen is looked up with inactive objects included because it is hidden
        // until a song is chosen.
        loading.MaxWaitSeconds = 2f;
        w.Menu.Scroll!.VerticalNormalizedPosition = 0f;
        w.Host.Step();
        w.Click(card.Play!);
        Assert.True(loading.SceneObject.ActiveInHierarchy);
        Assert.True(w.Until(() => !loading.SceneObject.ActiveInHierarchy, 10), "the list comes back");
        Assert.Equal("MainScene", w.Scene);
        var message = w.Runtime.FindObjectOfType<MenuMessage>(includeInactive: true)!;
        Assert.True(message.SceneObject.ActiveInHierarchy);
        // The message has to name the song that could not be played.
        Assert.Contains("Server Song", message.Current);
    }
}

/// <summary>A large catalogue refresh against the real server, in real time (not fixed steps).</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class LargeCatalogueRefreshTests
{
    [Fact]
    public void A_five_megabyte_catalogue_refreshes_without_a_long_frame()
    {
        using var w = new MenuWorld();
        // Serialising and parsing gives a separate catalogue. Adding songs to it leaves the
        // packaged one, which the loop below still reads, unchanged.
        var big = JsonHandler.ParseCatalogue(ContentFixture.Serialize(w.Packaged));
        // The 200 songs share this one list in memory, but each writes it out in full: 290 × 200 =
        // 58,000 notes, which is what brings the JSON past 5,000,000 bytes.
        var notes = Enumerable.Range(0, 290).Select(i => new JsonHandler.NoteData { name = "C4", ticks = i * 48, time = i * 0.25f, durationTicks = 24, velocity = 0.5f, midi = 60 + i % 3 }).ToList();
        // Ids start at 2000 to stay apart from the packaged ones, and the sources repeat the first
        // eight packaged songs.
        for (int i = 0; i < 200; i++)
            big.levels.Add(new JsonHandler.LevelData { id = 2000 + i, name = "Big " + i, source = w.Packaged.levels[i % 8].source, author = "A", bpm = 120, notes = notes });
        // The leading byte order mark adds three bytes in UTF-8, so the refresh must also accept a
        // catalogue that starts with one.
        var bytes = System.Text.Encoding.UTF8.GetBytes("\uFEFF" + ContentFixture.Serialize(big));
        Assert.True(bytes.Length > 5_000_000, bytes.Length.ToString());
        w.Server.Put(JsonHandler.ConfigServerPath, bytes);
        w.Host.Runtime.Clock.FixedStep = false; // real frame times: the parse runs beside the frames
        w.Load("MainScene");
        double longest = 0;
        int mostCards = 0;
        var watch = Stopwatch.StartNew();
        while (w.Cards.Count < big.levels.Count && watch.Elapsed.TotalSeconds < 20)
        {
            // Cards are counted as growth within one step. A step in which the count falls, as
            // when a list is replaced, leaves the maximum as it was.
            int before = w.Cards.Count;
            var f = Stopwatch.StartNew();
            w.Host.Step();
            longest = Math.Max(longest, f.Elapsed.TotalMilliseconds);
            mostCards = Math.Max(mostCards, w.Cards.Count - before);
            Thread.Sleep(1);
        }
        Assert.Equal(big.levels.Count, w.Cards.Count);
        Console.WriteLine($"5 MB refresh: longest frame {longest:0.0} ms, most cards built in one frame {mostCards}");
        // The cards come a few a frame (a screenful and the first few more in the frame the list is made), not all at once.
        Assert.InRange(mostCards, 1, MenuManager.CardsAtOnce + MenuManager.CardsPerFrame);
        // The parse runs beside the frames: no frame waits for the 5 MB (the bound leaves room for a loaded machine).
        Assert.True(longest < 250, $"longest frame {longest:0} ms");
    }
}
