using System.Collections;
using Pelorin.AdsAnalytics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Tasks;
using Utils;

namespace Pelorin.Menu;

/// <summary>The intro: the logo and a jingle for <see cref="IntroDelay"/> seconds while the catalogue refreshes
/// from the server, the last played song's files are checked and the covers around it warm the cache; then the
/// song list when consent is stored, else the consent scene.</summary>
public sealed class IntroManager : Component
{
    public const string TAG = "IntroManager";
    public const string GdprScene = "GDPR";
    public const string MenuScene = "MainScene";
    public const float JingleDelay = 0.5f;

    public SceneObject? Logo, Intro;
    public float IntroDelay = 4.5f;

    /// <summary>Seconds the title shows before a press may skip the rest of the intro.</summary>
    public const float SkippableAfter = 1f;

    private bool _leaving;
    public AudioSource? Sound;

    /// <summary>Cover loads asked for by the warm-up.</summary>
    public int WarmedCovers { get; private set; }

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        AnalyticsManager.SendEventNew("session_started");
        StartRoutine(JsonHandler.Instance.LoadDataFromServer(0, null), "Refresh");
        StartRoutine(StartDelayed(IntroDelay), nameof(StartDelayed));
    }

    protected override void Start() => WarmUp();

    public IEnumerator StartDelayed(float delay)
    {
        yield return new WaitForSeconds(JingleDelay);
        Sound?.Play();
        yield return new WaitForSeconds(delay - JingleDelay);
        Leave("Intro over");
    }

    /// <summary>A click, a key or a pad button skips the rest of the intro once the title has shown for
    /// <see cref="SkippableAfter"/> seconds; the refresh and the warm-up it started go on in the background.
    /// The window keys (F11, the volume keys) do not count.</summary>
    protected override void Update()
    {
        var rt = SceneObject.Runtime;
        if (_leaving || rt.Clock.TimeSinceSceneLoad < SkippableAfter) return;
        var events = rt.Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool press = e.Kind is InputEventKind.PointerDown or InputEventKind.PadDown
                         || (e.Kind == InputEventKind.KeyDown && e.Key is not (Key.F11 or Key.Minus or Key.Equal or Key.KpAdd or Key.KpSubtract));
            if (!press) continue;
            StopRoutine(nameof(StartDelayed));
            Leave("Intro skipped");
            return;
        }
    }

    private void Leave(string why)
    {
        if (_leaving) return;
        _leaving = true;
        var next = PlayerSettings.GetInt(Prefs.GDPR_APPLIED_I, 0) != 0 ? MenuScene : GdprScene;
        Log.Debug(TAG, why + "; opening " + next);
        SceneObject.Runtime.Scenes.Load(next);
    }

    /// <summary>Queues the check of the last played song's files and loads the covers around it, at most as
    /// many as the cache holds (the loads finish later, so the count of requests bounds the loop).</summary>
    private void WarmUp()
    {
        var levels = JsonHandler.Instance.GetData()?.levels;
        if (levels == null || levels.Count == 0) return;
        int stored = PlayerSettings.GetInt(Prefs.LEVEL_ID_I, 0);
        int i = levels.FindIndex(l => l.id == stored);
        if (i < 0) return;
        var tasks = TaskManager.Instanace;
        if (tasks == null || tasks.IsDestroyed) return;
        tasks.AddTask(new ValidatePackTask(levels[i]).WithPriority(Priority.ExtraHight));
        var cache = TextureCache.GetInstance();
        if (cache == null) return;
        int capacity = cache.Capacity;
        for (int k = Math.Max(0, i - capacity / 2); k < levels.Count && WarmedCovers < capacity; k++)
        {
            var cover = levels[k].cover;
            WarmedCovers++;
            if (string.IsNullOrEmpty(cover) || cache.Get(cover, LevelViewManager.COVER_TEXTURE_SIZE, LevelViewManager.COVER_TEXTURE_SIZE) != null) continue;
            cache.Load(cover, LevelViewManager.COVER_TEXTURE_SIZE, LevelViewManager.COVER_TEXTURE_SIZE);
        }
    }

    /// <summary>The first position the warm-up loads from, for a song at <paramref name="index"/>.</summary>
    public static int WarmUpStart(int index, int capacity) => Math.Max(0, index - capacity / 2);
}
