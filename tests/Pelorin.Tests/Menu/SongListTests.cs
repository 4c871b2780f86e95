/*
 * Plays the song list headlessly through clicks, drags and wheel steps, then checks what a player
 * would see and what the game kept: card texts, settings keys, log lines and the active scene.
 * Most tests build their world through Menu, whose callback seeds stored songs, unlocks or the ad
 * fill rate ahead of the scene load. Previews, covers, ads and scene changes take simulated
 * frames, so assertions on them follow Until, which waits for a condition, or Seconds, which runs
 * the clock. Two tests build a MenuWorld themselves, one to check session flags without loading a
 * scene and one to supply an empty catalogue.
 */
using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tasks;

namespace Pelorin.Tests.Menu;

/// <summary>The song list in "MainScene": cards, choosing, scrolling, previews and unlocks.</summary>
public sealed class SongListTests
{
    /// <summary>
    /// The callback goes in with the constructor because the list reads its settings when the scene
    /// opens: the stored song decides the scroll position, for example. The 0.2 seconds let frames
    /// run after the load, so a test starts from a settled list.
    /// </summary>
    private static MenuWorld Menu(Action<MenuWorld>? before = null, bool serverUp = false)
    {
        var w = new MenuWorld(before, serverUp);
        w.Load("MainScene");
        w.Seconds(0.2);
        return w;
    }

    [Fact]
    public void One_card_per_song_in_catalogue_order_with_its_texts_colour_stars_and_button()
    {
        // Progress 0.65 has to light two stars and 1 all three, while song 0 has nothing stored
        // and lights none. The flag for song 5 makes that card playable whatever its ads value.
        using var w = Menu(m =>
        {
            m.Settings.SetFloat("LEVEL_PROGRESS_1", 0.65f);
            m.Settings.SetFloat("LEVEL_PROGRESS_2", 1f);
            m.Settings.SetInt("LEVEL_UNLOCKED_5", 1);
        });
        // Compares whole sequences, so a missing, extra or reordered card fails here before the
        // texts are looked at.
        Assert.Equal(w.Packaged.levels.Select(l => l.id), w.Cards.Select(c => c.LevelId));
        foreach (var level in w.Packaged.levels)
        {
            var card = w.Card(level.id);
            Assert.Equal(level.name, card.levelName!.Text);
            Assert.Equal(level.author, card.Author!.Text);
            var (label, colour) = LevelViewManager.DifficultyOf(level.complexity);
            Assert.Equal(label, card.Difficulty!.Text);
            Assert.Equal(colour, card.DifficultyBadge!.Color);
            // A song is playable when it asks for no ads or has its unlock stored; PLAY and the
            // unlock button are exclusive, so exactly one of them is active on a card.
            bool free = level.ads == 0 || level.id == 5;
            Assert.Equal(free, card.Play!.SceneObject.ActiveSelf);
            Assert.Equal(!free, card.Unlock!.SceneObject.ActiveSelf);
            // Holds from the start because the placeholder counts as a texture; the wait at the
            // end of the test is what proves the real covers arrive.
            Assert.NotNull(card.Cover!.Texture);
        }
        // A star counts as lit when it carries its card's highlighted texture, so the count
        // follows the pictures shown and not the stored progress.
        int Stars(int id) => new[] { w.Card(id).Star1!, w.Card(id).Star2!, w.Card(id).Star3! }.Count(s => s.Texture == w.Card(id).HighlightedStar);
        Assert.Equal(0, Stars(0));
        Assert.Equal(2, Stars(1));
        Assert.Equal(3, Stars(2));
        // The covers come out of the package into the cache and onto the cards.
        Assert.True(w.Until(() => w.Cards.All(c => c.Cover!.Texture != MenuArt.CoverPlaceholder())), "every packaged cover shows");
    }

    /// <summary>
    /// Complexity 0 to 3 has a label each; values outside that range, such as 4 and -1, fall back
    /// to EASY.
    /// </summary>
    [Theory]
    [InlineData(0, "EASY")]
    [InlineData(1, "MEDIUM")]
    [InlineData(2, "HARD")]
    [InlineData(3, "INSANE")]
    [InlineData(4, "EASY")]
    [InlineData(-1, "EASY")]
    public void Difficulty_labels(int complexity, string label) => Assert.Equal(label, LevelViewManager.DifficultyOf(complexity).Label);

    [Fact]
    public void Choosing_a_song_stores_it_reports_it_stops_the_preview_and_opens_the_game_on_it()
    {
        using var w = Menu();
        // Waiting for sound first gives the later check its meaning: without it, the preview could
        // be silent simply because it had not started.
        Assert.True(w.Until(() => w.Preview.IsPlaying), "the first song previews by itself");
        var card = w.Card(2);
        w.Click(card.Play!);
        // The default of -1 tells "nothing stored" from song 0, which is a valid id.
        Assert.Equal(2, w.Settings.GetInt("LEVEL_ID", -1));
        Assert.False(w.Preview.IsPlaying, "choosing stops the preview");
        Assert.Contains("main_track_selected 2", w.Events());
        // The scene name alone is not enough: the level is read next, so the wait also covers the
        // game manager existing and having its level.
        Assert.True(w.Until(() => w.Scene == "GameScene" && GameManager.Instance?.CurrentLevel != null), w.Log50());
        Assert.Equal(2, GameManager.Instance!.currentLevelId);
    }

    [Fact]
    public void A_cards_practice_opens_the_game_on_the_song_as_a_practice_and_the_menu_ends_it()
    {
        // Compares activity in the hierarchy, so a practice button hidden through its parent
        // counts as hidden too.
        using var w = Menu();
        // Practice goes with PLAY: a locked song's card offers neither.
        for (int id = 0; id < 8; id++)
            Assert.Equal(w.Card(id).Play!.SceneObject.ActiveInHierarchy, w.Card(id).Practice!.SceneObject.ActiveInHierarchy);
        w.Click(w.Card(1).Practice!);
        Assert.Equal(1, w.Settings.GetInt("LEVEL_ID", -1));
        Assert.True(w.Until(() => w.Scene == "GameScene" && GameManager.Instance?.CurrentLevel != null), w.Log50());
        Assert.True(GameManager.Instance!.InPractice);
        Assert.Equal(-1, GameManager.Instance.Practice!.StartLine);
        // Loads the menu directly, without leaving through a button, so the practice has to end on
        // any return to the menu. The session is looked up by runtime and can still be asked after
        // the game scene is gone.
        w.Runtime.Scenes.Load("MainScene");
        Assert.False(PracticeSession.For(w.Runtime).Active);
    }

    [Theory]
    [InlineData(5, false)] // the sixth card
    [InlineData(7, false)]
    [InlineData(4, true)]  // the fifth: no scroll
    [InlineData(0, true)]
    public void A_stored_song_from_the_sixth_card_on_scrolls_into_view(int id, bool atTop)
    {
        using var w = Menu(m => m.Settings.SetInt("LEVEL_ID", id));
        var scroll = w.Menu.Scroll!;
        // Position 1 is the top of the list and 0 its end; the small margin absorbs rounding in
        // the layout.
        Assert.Equal(atTop, scroll.VerticalNormalizedPosition > 0.999f);
        if (atTop) return;
        var view = scroll.Viewport!.WorldRect;
        var card = w.Card(id).GetComponent<RectTransform>()!.WorldRect;
        // Both edges of the card must lie inside the viewport, with one unit of slack for
        // rounding, so a card that is only partly scrolled in fails.
        Assert.True(card.YMin >= view.YMin - 1f && card.YMax <= view.YMax + 1f, "the stored card is in view");
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_with_inertia_stop_at_the_ends_and_show_the_scrollbar_a_while()
    {
        using var w = Menu();
        var scroll = w.Menu.Scroll!;
        var detect = w.Runtime.FindObjectOfType<ScrollDetect>()!;
        var mid = new Vector2(w.Runtime.Screen.Width * 0.5f, w.Runtime.Screen.Height * 0.5f);
        Assert.Equal(0f, detect.Visibility);

        // A quick drag upwards moves the list down the songs and it glides on after the release.
        w.Runtime.Input.SetPointer(mid, true);
        // The press gets a frame of its own before the pointer moves. Six moves of 25 pixels
        // follow, and the release comes at the same 150 pixels as the last move, so whatever the
        // list travels afterwards is inertia.
        w.Host.Step();
        for (int i = 1; i <= 6; i++)
        {
            w.Runtime.Input.SetPointer(mid + new Vector2(0f, 25f * i), true);
            w.Host.Step();
        }
        Assert.Equal(1f, detect.Visibility);
        w.Runtime.Input.SetPointer(mid + new Vector2(0f, 150f), false);
        w.Host.Step();
        float released = scroll.VerticalNormalizedPosition;
        w.Seconds(0.3);
        Assert.True(scroll.VerticalNormalizedPosition < released, "inertia carries the list on");
        // The scrollbar is still fully visible 1.3 seconds after the release and gone at 2.3, so
        // its delay and fade must end between those two points.
        w.Seconds(1.0);
        Assert.Equal(1f, detect.Visibility);
        w.Seconds(1.0);
        Assert.Equal(0f, detect.Visibility);

        // Far past the end: it stops there.
        w.Drag(mid, mid + new Vector2(0f, 3000f), 20);
        // Two seconds let any glide or rebound settle before the end position is compared.
        w.Seconds(2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The wheel goes back to the top and no further.
        w.Runtime.Input.MovePointer(mid);
        // One wheel step per frame, forty in all; the position must come to rest at exactly the
        // top value.
        for (int i = 0; i < 40; i++)
        {
            w.Runtime.Input.AddScroll(1f);
            w.Host.Step();
        }
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_play_button_scrolls_and_presses_nothing()
    {
        using var w = Menu();
        var play = w.Card(1).Play!;
        // Starts on the PLAY button of song 1, so the press is a candidate click until the 200
        // pixels of movement turn it into a scroll.
        var from = w.ScreenPoint(play);
        w.Drag(from, from + new Vector2(0f, 200f));
        // Gives a wrongly triggered choice time to change the scene; checking at once could miss
        // it.
        w.Seconds(0.5);
        Assert.Equal("MainScene", w.Scene);
        Assert.Equal(-1, w.Settings.GetInt("LEVEL_ID", -1));
        Assert.True(w.Menu.Scroll!.VerticalNormalizedPosition < 1f);
    }

    [Fact]
    public void A_second_preview_stops_the_first_in_order_and_the_analytics_name_the_songs()
    {
        using var w = Menu();
        // The automatic preview is awaited so that it cannot start later and disturb the two
        // chosen ones.
        Assert.True(w.Until(() => w.Preview.IsPlaying && w.Preview.CurrentLevelId == 0), "auto preview of the first song");
        var first = w.Card(1);
        var second = w.Card(2);
        Assert.True(first.PreviewAvailable);
        w.Click(first.Preview!);
        Assert.True(w.Until(() => w.Preview.CurrentLevelId == 1 && w.Preview.IsPlaying));
        Assert.True(first.PreviewFade!.ActiveSelf && first.Equalizer!.ActiveSelf && !first.PreviewIcon!.ActiveSelf);
        // Marks the log after the first chosen preview is playing, so the slice read below holds
        // only the switch from song 1 to song 2.
        int mark = w.Lines.Lines.Count;
        w.Click(second.Preview!);
        Assert.True(w.Until(() => w.Preview.CurrentLevelId == 2 && w.Preview.IsPlaying));
        var order = w.Lines.Lines.Skip(mark).Where(l => l.StartsWith("PreviewManager: Preview", StringComparison.Ordinal)).ToList();
        // Comparing the two lines as a sequence proves the order: song 1 is stopped before song 2
        // starts, and neither line appears twice.
        Assert.Equal(new[] { "PreviewManager: Preview stopped for level 1", "PreviewManager: Preview started for level 2" }, order);
        Assert.False(first.PreviewFade!.ActiveSelf);
        Assert.True(first.PreviewAvailable);
        Assert.True(second.PreviewFade!.ActiveSelf && !second.PreviewAvailable);
        var events = w.Events();
        Assert.Contains("main_preview_play_touched 1", events);
        Assert.Contains("main_preview_play_touched 2", events);
    }

    [Fact]
    public void Unlocking_with_a_filling_network_plays_a_rewarded_ad_and_opens_the_song()
    {
        using var w = Menu();
        var locked = w.Packaged.levels.First(l => l.ads != 0);
        var card = w.Card(locked.id);
        w.Click(card.Unlock!);
        Assert.True(card.IsUnlocking);
        Assert.True(w.Until(() => Velmora.Sdk.HouseAdSdk.For(w.Runtime).IsShowing, 5), "the rewarded video shows");
        // A press on the ad's screen reaches no card below it.
        w.Click(w.ScreenPoint(w.Card(0).Play!));
        Assert.Equal(-1, w.Settings.GetInt("LEVEL_ID", -1));
        w.Seconds(1.5);
        w.CloseAd();
        // The unlock is stored first, then the game opens on that song without a second click.
        Assert.True(w.Until(() => w.Settings.GetInt("LEVEL_UNLOCKED_" + locked.id, 0) == 1), w.Log50());
        Assert.True(w.Until(() => w.Scene == "GameScene"));
        Assert.Equal(locked.id, w.Settings.GetInt("LEVEL_ID", -1));
    }

    [Fact]
    public void Without_fill_offline_the_card_stays_locked_and_online_the_daily_reward_unlocks_once()
    {
        // A fill rate of 0 means no ad is served, which leaves reachability to decide the outcome:
        // offline nothing unlocks, online the daily reward steps in.
        using var w = Menu(m => m.Settings.SetFloat(Velmora.Sdk.HouseAdSettings.FillRateKey, 0f));
        var locked = w.Packaged.levels.Where(l => l.ads != 0).Take(2).ToList();
        var card = w.Card(locked[0].id);

        w.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        w.Click(card.Unlock!);
        // 61 simulated seconds outlast the attempt, so the card is back to its locked, idle state
        // when it is checked.
        w.Seconds(61);
        Assert.Equal(0, w.Settings.GetInt("LEVEL_UNLOCKED_" + locked[0].id, 0));
        Assert.False(card.IsUnlocking);
        Assert.True(card.Unlock!.SceneObject.ActiveSelf);

        w.Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.Click(card.Unlock!);
        w.Seconds(61);
        Assert.True(w.Until(() => w.Settings.GetInt("LEVEL_UNLOCKED_" + locked[0].id, 0) == 1), "the free reward of the day unlocks");
        Assert.True(w.Until(() => w.Scene == "GameScene"));

        // The same day, a second song stays locked.
        w.Load("MainScene");
        w.Seconds(0.2);
        w.Click(w.Card(locked[1].id).Unlock!);
        w.Seconds(61);
        Assert.Equal(0, w.Settings.GetInt("LEVEL_UNLOCKED_" + locked[1].id, 0));
        Assert.Equal("MainScene", w.Scene);
    }

    [Fact]
    public void A_cover_the_cache_evicts_is_asked_for_again_and_never_drawn_destroyed()
    {
        using var w = Menu();
        var card = w.Card(0);
        Assert.True(w.Until(() => card.Cover!.Texture != MenuArt.CoverPlaceholder()));
        var shown = card.Cover!.Texture!;
        var cache = TextureCache.GetInstance()!;
        // Puts in as many distinct entries as the cache can hold, which pushes the cover out
        // wherever it stood in the eviction order.
        for (int i = 0; i < cache.Capacity; i++) cache.Put(new Texture2D(4, 4, null, "filler" + i), "https://filler.invalid/" + i, 225, 225);
        Assert.True(shown.IsDestroyed, "the cache destroyed the evicted cover");
        // One frame is all the card gets to let go of the destroyed texture; it may show the
        // placeholder until the cover is loaded again.
        w.Host.Step();
        Assert.False(card.Cover.Texture!.IsDestroyed);
        Assert.True(w.Until(() => card.Cover.Texture != MenuArt.CoverPlaceholder() && !card.Cover.Texture!.IsDestroyed), "the cover comes back");
    }

    [Fact]
    public void Session_flags_start_with_ads_on_and_tell_a_change_once()
    {
        using var w = new MenuWorld(serverUp: false);
        Assert.True(SessionSettings.IsAdsEnabled());
        Assert.True(SessionSettings.NeedShowInAppSceen());
        int changes = 0;
        SessionSettings.OnPremiumStateChanged += (_, _) => changes++;
        // Ads are already on, so this call changes nothing and raises nothing. The next call is
        // the one change counted, its repeat is silent, and the in-app screen flag does not raise
        // this event.
        SessionSettings.SetAdsDisabled(false);
        SessionSettings.SetAdsDisabled(true);
        SessionSettings.SetAdsDisabled(true);
        SessionSettings.SetShowInAppScreen(false);
        Assert.Equal(1, changes);
        Assert.False(SessionSettings.IsAdsEnabled());
        Assert.False(SessionSettings.NeedShowInAppSceen());
    }

    [Fact]
    public void An_unlock_started_on_a_second_card_ends_the_first_ones_attempt()
    {
        using var w = Menu(m => m.Settings.SetFloat(Velmora.Sdk.HouseAdSettings.FillRateKey, 0f));
        w.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        // Two locked cards are needed: starting the second attempt must cancel the first at once,
        // before any waiting time has run out.
        var locked = w.Cards.Where(c => !c.IsFree).Take(2).ToList();
        w.Click(locked[0].Unlock!);
        Assert.True(locked[0].IsUnlocking);
        w.Click(locked[1].Unlock!);
        Assert.False(locked[0].IsUnlocking, "only one unlock waits at a time");
        Assert.True(locked[1].IsUnlocking);
        // A late reward reaches no card: the first card's attempt is gone, the second fails offline.
        w.Seconds(61);
        Assert.All(locked, c => Assert.Equal(0, w.Settings.GetInt("LEVEL_UNLOCKED_" + c.LevelId, 0)));
    }

    [Fact]
    public void A_catalogue_without_songs_shows_a_message()
    {
        // A catalogue object without levels stands for a list with nothing in it; the message must
        // be visible through its parents as well.
        using var w = new MenuWorld(packaged: new JsonHandler.Data(), serverUp: false);
        w.Load("MainScene");
        w.Seconds(0.5);
        Assert.Empty(w.Cards);
        Assert.True(w.Runtime.Find("EmptyMessage")!.ActiveInHierarchy);
    }
}
