using System.Numerics;
using Pelorin.AdsAnalytics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Tasks;
using Utils;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Menu;

/// <summary>One song card: cover, name, author, difficulty, stars, play or unlock, and the preview control.
/// The preview stays unavailable until the song's audio is on the device; the card asks the task manager for
/// it and listens for finished downloads.</summary>
public sealed class LevelViewManager : Component
{
    public const int COVER_TEXTURE_SIZE = 225;
    public const string TAG = "LevelViewManager";
    public const string REWARD_PLACEMENT = "unlock";
    public const string LoadLevelMessage = "LoadLevelHandler";
    public const string NotifyRewardStartedMessage = "NotifyRewardStarted";
    public const string NotifyRewardFailedMessage = "NotifyRewardFailed";

    // ---- authored references ----
    public UIImage? Cover;
    public UIText? levelName, Author, Difficulty;
    public UIImage? DifficultyBadge;
    public UIButton? Play, Preview, Unlock, Practice;
    public SceneObject? PreviewIcon, PreviewFade, Equalizer;
    public UIImage? Star1, Star2, Star3;
    public Texture2D? HighlightedStar;
    public string EVENTS_PREFIX = "main";

    public int LevelId;
    public string Source = "";
    private string _cover = "";
    private LevelData? mLevel;
    private RewardHelper? _helper;
    private bool _unlockPending;
    private bool _audioReady;
    private bool _playing;
    private TextureCache? _coverCache;
    private TaskManager? _tasks;
    private Texture2D? _placeholder;

    /// <summary>Difficulty labels and colours by the song's complexity (any other value reads as easy).</summary>
    public static (string Label, Color Color) DifficultyOf(int complexity) => complexity switch
    {
        1 => (Texts.Get("difficulty.medium"), Color.FromBytes(251, 254, 92)),
        2 => (Texts.Get("difficulty.hard"), Color.FromBytes(138, 254, 241)),
        3 => (Texts.Get("difficulty.insane"), Color.FromBytes(255, 173, 114)),
        _ => (Texts.Get("difficulty.easy"), Color.FromBytes(119, 248, 117)),
    };

    public LevelData? Level
    {
        get => mLevel;
        set
        {
            mLevel = value;
            if (value == null) return;
            SetName(value.name);
            LevelId = value.id;
            SetCover(value.cover);
            SetDifficulty(value.complexity);
            SetSource(value.source);
            SetAthor(value.author);
            // The player's own songs are on the device already: nothing to check or fetch.
            if (!Import.LocalSongs.IsLocalId(value.id))
            try
            {
                JsonHandler.Instance.CheckLevels(new[] { value });
            }
            catch (InvalidOperationException e)
            {
                Log.Error(TAG, "Song {0} is not checked: {1}".FormatWith(value.id, e.Message));
            }
            SetFree(value.ads == 0 || value.IsUnlocked());
        }
    }

    /// <summary>Whether an unlock attempt of this card is under way (waiting for an ad, or an ad is showing).</summary>
    public bool IsUnlocking => _unlockPending;

    /// <summary>Whether the preview can be started (the audio is on the device and no preview of it plays).</summary>
    public bool PreviewAvailable => Preview != null && Preview.Interactable;

    public bool IsFree => Play != null && Play.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        Play?.OnClick.AddListener(OpenLevel);
        Practice?.OnClick.AddListener(OpenPractice);
        Preview?.OnClick.AddListener(OnPreviewPressed);
        Unlock?.OnClick.AddListener(OnUnlockPressed);
        _placeholder = Cover?.Texture;
        SetPreviewAvailable(false);
        PreviewFade?.SetActive(false);
        Equalizer?.SetActive(false);
    }

    protected override void Start()
    {
        int n = Common.GetStarCount(PlayerSettings.GetFloat(Prefs.LEVEL_PROGRESS_X.FormatWith(LevelId), 0f));
        if (n >= 1) HighlightStar(Star1);
        if (n >= 2) HighlightStar(Star2);
        if (n == 3) HighlightStar(Star3);
    }

    protected override void Update()
    {
        // A cover that the cache evicted (and so destroyed) is asked for again rather than drawn blank.
        var tex = Cover?.Texture;
        if (tex != null && tex != _placeholder && tex.IsDestroyed)
        {
            Cover!.Texture = _placeholder;
            _coverPending = _cover.Length > 0;
        }
        // Covers load lazily: a card asks for its cover once it comes near the visible part of the list.
        if (_coverPending && IsNearView()) RequestCover();
    }

    private UIScrollView? _scroll;
    private bool _scrollLooked;
    private bool _coverPending;

    /// <summary>Whether the card is within a card's height of its list's visible part (always, outside a list).</summary>
    private bool IsNearView()
    {
        if (!_scrollLooked)
        {
            _scrollLooked = true;
            _scroll = GetComponentInParent<UIScrollView>();
        }
        // The card's own rect: its parts are laid out only while it is in view.
        var rt = GetComponent<RectTransform>();
        var view = _scroll?.Viewport;
        if (rt == null || view == null) return true;
        var r = rt.WorldRect;
        var v = view.WorldRect;
        float margin = r.Height * 1.5f;
        return r.YMax >= v.YMin - margin && r.YMin <= v.YMax + margin;
    }

    public void SetName(string name)
    {
        if (levelName != null) levelName.Text = name;
    }

    public void SetAthor(string author)
    {
        if (Author != null) Author.Text = author;
    }

    public void SetDifficulty(int diff)
    {
        var (label, color) = DifficultyOf(diff);
        if (Difficulty != null) Difficulty.Text = label;
        if (DifficultyBadge != null) DifficultyBadge.Color = color;
        else if (Difficulty != null) Difficulty.Color = color;
    }

    /// <summary>Shows the song's cover: at once when the cache has it, else once the card is near the visible
    /// part of its list (the load goes through the cache and its task).</summary>
    public void SetCover(string url)
    {
        _cover = url ?? "";
        UnsubscribeCovers();
        _coverPending = false;
        if (_cover.Length == 0) return;
        _coverPending = !ShowCached(out _);
    }

    /// <summary>Shows the cover when the cache holds it; false otherwise (<paramref name="cache"/> is the cache,
    /// if there is one).</summary>
    private bool ShowCached(out TextureCache? cache)
    {
        cache = TextureCache.GetInstance();
        var tex = cache?.Get(_cover, COVER_TEXTURE_SIZE, COVER_TEXTURE_SIZE);
        if (tex == null || tex.IsDestroyed) return false;
        ShowCover(tex);
        return true;
    }

    /// <summary>Whether the card still waits to ask for its cover (it is far from the visible part of the list).</summary>
    public bool CoverPending => _coverPending;

    private void RequestCover()
    {
        _coverPending = false;
        if (ShowCached(out var cache) || cache == null) return;
        if (_coverCache == null)
        {
            _coverCache = cache;
            cache.OnTextureAdded += Cache_OnTextureAdded;
        }
        try
        {
            cache.Load(_cover, COVER_TEXTURE_SIZE, COVER_TEXTURE_SIZE);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(TAG, "Cover '{0}' is not loaded: {1}".FormatWith(_cover, e.Message));
        }
    }

    private void Cache_OnTextureAdded(object? sender, TextureCache.TextureAddedEventArgs e)
    {
        if (e.Texture == null || e.URL != _cover) return;
        UnsubscribeCovers();
        ShowCover(e.Texture);
    }

    private void ShowCover(Texture2D tex)
    {
        if (Cover == null) return;
        Cover.Texture = tex;
        Cover.Color = Color.White;
    }

    private void UnsubscribeCovers()
    {
        if (_coverCache != null) _coverCache.OnTextureAdded -= Cache_OnTextureAdded;
        _coverCache = null;
    }

    public void SetSource(string source)
    {
        Source = source ?? "";
        if (Source.Length > 0 && JsonHandler.FileExist(Source))
        {
            _audioReady = true;
            SetPreviewAvailable(!_playing);
            return;
        }
        _audioReady = false;
        SetPreviewAvailable(false);
        var manager = TaskManager.Instanace;
        if (manager == null || manager.IsDestroyed || mLevel == null || Import.LocalSongs.IsLocalId(mLevel.id)) return;
        if (_tasks == null)
        {
            _tasks = manager;
            manager.OnTaskCompleted += Manager_OnTaskCompleted;
        }
        manager.AddTask(new ValidatePackTask(mLevel));
    }

    private void Manager_OnTaskCompleted(object? sender, TaskCompleteEventArgs e)
    {
        if (_audioReady || IsDestroyed || e.Task is not DownloadFileTask) return;
        if (!JsonHandler.FileExist(Source)) return;
        _audioReady = true;
        SetPreviewAvailable(!_playing);
    }

    private void SetPreviewAvailable(bool available)
    {
        PreviewIcon?.SetActive(available);
        if (Preview != null) Preview.Interactable = available;
    }

    /// <summary>Whether the song's audio is on the device.</summary>
    public bool AudioReady => _audioReady;

    public void SetFree(bool free)
    {
        Play?.SceneObject.SetActive(free);
        Practice?.SceneObject.SetActive(free);
        Unlock?.SceneObject.SetActive(!free);
    }

    public void OpenLevel()
    {
        var name = EVENTS_PREFIX == "main" ? "main_track_selected" : "completion_track_selected";
        AnalyticsManager.SendEventNew(name, new AnalyticsManager.ParamsBuilder().WithParam("track_id", LevelId).Build());
        SendMessageUpwards(LoadLevelMessage, LevelId);
    }

    /// <summary>Practice of the song: the game opens on it as PLAY does, as a practice.</summary>
    public void OpenPractice()
    {
        if (SceneObject.Runtime.Services.TryGet<ISongPractice>() is not { } practice) return;
        practice.Practise(LevelId);
        SendMessageUpwards(LoadLevelMessage, LevelId);
    }

    private void OnPreviewPressed()
    {
        var name = EVENTS_PREFIX == "main" ? "main_preview_play_touched" : "completion_preview_play_touched";
        AnalyticsManager.SendEventNew(name, new AnalyticsManager.ParamsBuilder().WithParam("track_id", LevelId).Build());
        SendMessageUpwards(MenuManager.StartPreviewMessage, LevelId);
    }

    private void OnUnlockPressed()
    {
        Log.Debug(TAG, "Try to shown reward ads for levelId: {0}".FormatWith(LevelId));
        SendMessageUpwards(NotifyRewardStartedMessage, LevelId);
        DisposeHelper();
        _unlockPending = true;
        var helper = new RewardHelper(this, REWARD_PLACEMENT, Unlock?.GetComponent<AdsButtonManager>());
        _helper = helper;
        helper.OnRewardEarn += (_, _) =>
        {
            if (_helper != helper) return; // a later attempt (or another card's) replaced this one
            Log.Debug(TAG, "Reward for level {0} received, unlock it".FormatWith(LevelId));
            SceneObject.Runtime.MainThread.Post(() =>
            {
                if (_helper == helper && !IsDestroyed) UnlockLevel();
            });
        };
        helper.OnRewardFailed += (_, _) =>
        {
            if (_helper != helper) return;
            _unlockPending = false;
            SendMessageUpwards(NotifyRewardFailedMessage, LevelId);
        };
        helper.OnRewardHide += (_, _) =>
        {
            // An ad closed without a reward: the attempt is over once the reward could have arrived.
            if (_helper == helper) StartRoutine(EndAttemptAfterHide(helper));
        };
        helper.ShowReward();
    }

    private System.Collections.IEnumerator EndAttemptAfterHide(RewardHelper helper)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        if (_helper == helper && !helper.IsWaiting) _unlockPending = false;
    }

    public void UnlockLevel()
    {
        _unlockPending = false;
        if (mLevel == null) return;
        mLevel.Unlock();
        SetFree(true);
        OpenLevel();
    }

    public void HighlightStar(UIImage? star)
    {
        if (star == null) return;
        if (HighlightedStar != null) star.Texture = HighlightedStar;
        star.Color = Color.White;
        star.Transform.LocalScale = new Vector3(1.56f, 1.56f, 1f);
        var p = star.Transform.LocalPosition;
        star.Transform.LocalPosition = new Vector3(p.X - 6.8f, p.Y, p.Z);
    }

    public void PreviewStarted(int levelId)
    {
        Log.Debug(TAG, "Receiving message 'PreviewStarted' with args LevelId: {0}, current level id: {1}".FormatWith(levelId, LevelId));
        if (levelId == LevelId)
        {
            _playing = true;
            PreviewFade?.SetActive(true);
            Equalizer?.SetActive(true);
            PreviewIcon?.SetActive(false);
            if (Preview != null) Preview.Interactable = false;
            return;
        }
        _playing = false;
        PreviewFade?.SetActive(false);
        Equalizer?.SetActive(false);
        // Only a card whose audio is there offers its preview.
        SetPreviewAvailable(_audioReady);
    }

    public void PreviewStopped(int levelId)
    {
        Log.Debug(TAG, "Receiving message 'PreviewStopped' with args LevelId: {0}, current level id: {1}".FormatWith(levelId, LevelId));
        if (levelId != LevelId) return;
        _playing = false;
        PreviewFade?.SetActive(false);
        Equalizer?.SetActive(false);
        SetPreviewAvailable(_audioReady);
    }

    public void RewardStarted(int id)
    {
        if (id != LevelId) DisposeHelper();
    }

    private void DisposeHelper()
    {
        _helper?.Dispose();
        _helper = null;
        _unlockPending = false;
    }

    public void Dispose()
    {
        UnsubscribeCovers();
        if (_tasks != null) _tasks.OnTaskCompleted -= Manager_OnTaskCompleted;
        _tasks = null;
        DisposeHelper();
    }

    protected override void OnDestroy() => Dispose();
}
