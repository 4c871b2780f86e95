using System.Collections;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Tasks;
using Utils;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Menu;

/// <summary>The song list: one card per song of its provider, in the provider's order, inside a scroll view.
/// Serves the menu scene (the whole catalogue) and any panel that lists a few songs (with its own provider).
/// Cards reach it with "LoadLevelHandler"; the list starts the automatic preview with "StartPreview".</summary>
public sealed class MenuManager : Component
{
    public const string TAG = "MenuManager";
    public const string StartPreviewMessage = "StartPreview";

    /// <summary>Where the list's songs come from.</summary>
    public interface IDataProvider
    {
        /// <summary>The songs to show, in display order.</summary>
        List<LevelData> GetData();

        /// <summary>Name of the list's context ("main" in the menu).</summary>
        string EventPrefix { get; }
    }

    /// <summary>The catalogue's songs (none when the catalogue has none).</summary>
    public sealed class DefaultDataProvider : IDataProvider
    {
        public List<LevelData> GetData() => JsonHandler.Instance.GetData()?.levels ?? new List<LevelData>();

        public string EventPrefix => "main";
    }

    /// <summary>Parent of the cards (the scroll view's content).</summary>
    public Transform? LevelList;

    /// <summary>The card template: makes one card under the given parent.</summary>
    public Func<SceneObject, LevelViewManager>? LevelView;

    public UIScrollView? Scroll;
    public SceneObject? LoadingScreen;

    /// <summary>Called before each card is made, with the list's parent, the card's index and its song (a section
    /// puts its heading there), and after, with the card.</summary>
    public Action<SceneObject, int, LevelData>? BeforeCard;
    public Action<LevelViewManager>? AfterCard;

    /// <summary>Shown instead of the cards when the provider has no song.</summary>
    public SceneObject? EmptyMessage;

    /// <summary>Whether this list refreshes the catalogue, warms previews and starts the automatic preview
    /// (the menu's list does; a list inside another panel does not).</summary>
    public bool MainList = true;

    private IDataProvider _provider = new DefaultDataProvider();
    private bool _started;
    private readonly List<LevelViewManager> _cards = new();
    private List<LevelData>? _shown;

    public IDataProvider Provider => _provider;
    public IReadOnlyList<LevelViewManager> Cards => _cards;

    /// <summary>The song a chosen card opened, once one was chosen.</summary>
    public int ChosenLevelId { get; private set; } = -1;

    protected override void Start()
    {
        _started = true;
        if (MainList) ResumeTasks();
        LoadLevels();
        if (!MainList) return;
        StartRoutine(JsonHandler.Instance.LoadDataFromServer(0, OnRefreshed), "Refresh");
        var levels = JsonHandler.Instance.GetData()?.levels;
        if (levels == null || levels.Count == 0) return;
        int stored = PlayerSettings.GetInt(Prefs.LEVEL_ID_I, -1);
        var song = levels.Find(l => l.id == stored) ?? levels[0];
        Log.Debug(TAG, "Starting autopreview for level {0}".FormatWith(song.id));
        StartRoutine(StartPreviewDelayed(song.id));
    }

    private static void ResumeTasks()
    {
        var manager = TaskManager.Instanace;
        if (manager != null && !manager.IsDestroyed) manager.Resume();
    }

    private void OnRefreshed(bool success, object? result)
    {
        if (!success || IsDestroyed) return;
        StartRoutine(JsonHandler.Instance.PreloadSounds(null, JsonHandler.Instance.GetLevelSources(), null), "PreloadSounds");
        LoadLevels();
    }

    public IEnumerator StartPreviewDelayed(int id)
    {
        yield return WaitForEndOfFrame.Instance;
        SendMessage(StartPreviewMessage, id);
    }

    /// <summary>Builds the cards from the provider. The same songs in the same order keep their cards (a refresh
    /// that brought the same catalogue rebuilds nothing), and no rebuild happens while a card waits for its
    /// unlock: the list is rebuilt once that attempt is over.</summary>
    public void LoadLevels()
    {
        List<LevelData> levels;
        try
        {
            levels = _provider.GetData() ?? new List<LevelData>();
        }
        catch (Exception e)
        {
            Log.Error(TAG, "The song list's provider failed: " + e.Message, e);
            levels = new List<LevelData>();
        }
        if (_shown != null && SameSongs(_shown, levels))
        {
            Log.Debug(TAG, "Same songs as shown; the list is kept");
            return;
        }
        foreach (var card in _cards)
        {
            if (card.IsUnlocking)
            {
                Log.Debug(TAG, "A card waits for its unlock; the list is rebuilt afterwards");
                StopRoutine("RebuildAfterUnlock");
                StartRoutine(RebuildAfterUnlock(), "RebuildAfterUnlock");
                return;
            }
        }
        Rebuild(levels);
    }

    private IEnumerator RebuildAfterUnlock()
    {
        while (_cards.Exists(c => !c.IsDestroyed && c.IsUnlocking)) yield return null;
        LoadLevels();
    }

    private void Rebuild(List<LevelData> levels)
    {
        var parent = LevelList ?? Transform;
        foreach (var card in _cards)
            if (!card.IsDestroyed) card.Dispose();
        _cards.Clear();
        foreach (var child in parent.Children.ToList())
        {
            child.SetParent(null, false);
            SceneObject.Destroy(child.SceneObject);
        }

        _shown = new List<LevelData>(levels);
        EmptyMessage?.SetActive(levels.Count == 0);
        StopRoutine(BuildName);
        // The first screenful at once; a long list goes on a few cards a frame, so a big catalogue never stalls.
        int now = Math.Min(levels.Count, CardsAtOnce);
        for (int i = 0; i < now; i++) AddCard(parent, levels[i], i);
        if (now < levels.Count && IsActiveAndEnabled) StartRoutine(BuildRest(parent, levels, now), BuildName);
        else
        {
            for (int i = now; i < levels.Count; i++) AddCard(parent, levels[i], i);
            ScrollToStored();
        }
    }

    public const int CardsAtOnce = 12;
    public const int CardsPerFrame = 16;
    private const string BuildName = "BuildCards";

    /// <summary>Whether every card of the provider's songs exists.</summary>
    public bool IsBuilt => _shown != null && _cards.Count == _shown.Count;

    private IEnumerator BuildRest(Transform parent, List<LevelData> levels, int from)
    {
        for (int i = from; i < levels.Count; i++)
        {
            AddCard(parent, levels[i], i);
            if ((i - from + 1) % CardsPerFrame == 0) yield return null;
        }
        ScrollToStored();
    }

    private void AddCard(Transform parent, LevelData level, int index)
    {
        BeforeCard?.Invoke(parent.SceneObject, index, level);
        var make = LevelView ?? (p => SongCard.Build(p, _provider.EventPrefix));
        var card = make(parent.SceneObject);
        card.Level = level;
        _cards.Add(card);
        AfterCard?.Invoke(card);
        Log.Debug(TAG, "Create levelview for level={0}, parent={1}, parent active={2}".FormatWith(level.id, parent.SceneObject.Name, parent.SceneObject.ActiveInHierarchy));
    }

    /// <summary>From the sixth card on, the card of the stored song is brought into view.</summary>
    private void ScrollToStored()
    {
        int stored = PlayerSettings.GetInt(Prefs.LEVEL_ID_I, 0);
        for (int i = 5; i < _cards.Count; i++)
        {
            if (_cards[i].LevelId != stored) continue;
            if (Scroll != null) Scroll.StartRoutine(ScrollTo(Scroll, _cards[i]));
            return;
        }
    }

    private static bool SameSongs(List<LevelData> a, List<LevelData> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (ReferenceEquals(x, y)) continue;
            if (x.id != y.id || x.name != y.name || x.author != y.author || x.cover != y.cover || x.source != y.source
                || x.complexity != y.complexity || x.ads != y.ads) return false;
        }
        return true;
    }

    /// <summary>Brings a card into view: its top just under the viewport's top edge, clamped to the ends.</summary>
    public static IEnumerator ScrollTo(UIScrollView scroll, LevelViewManager card)
    {
        Canvas.ForceUpdateCanvases();
        var rt = card.GetComponent<RectTransform>();
        var view = scroll.Viewport ?? scroll.GetComponent<RectTransform>();
        if (rt != null && view != null && scroll.Content != null)
        {
            // Move the content up until the card's top stands half a card below the viewport's top, so the
            // card before it peeks in.
            float h = rt.WorldRect.Height;
            float delta = view.WorldRect.YMax - rt.WorldRect.YMax - h / 1.89f;
            scroll.Content.AnchoredPosition += new System.Numerics.Vector2(0f, delta / MathF.Max(1e-6f, scroll.Content.WorldScale.Y));
        }
        yield return null;
        scroll.Clamp();
    }

    /// <summary>Stores the provider and rebuilds the cards when the list is already live.</summary>
    public void SetDataProvided(IDataProvider provider)
    {
        _provider = provider ?? new DefaultDataProvider();
        _shown = null;
        if (_started && IsActiveAndEnabled) LoadLevels();
    }

    /// <summary>A card chose its song: store it and open the game on it.</summary>
    public void LoadLevelHandler(int levelId)
    {
        ChosenLevelId = levelId;
        PlayerSettings.SetInt(Prefs.LEVEL_ID_I, levelId);
        PlayerSettings.Save();
        // The preview stops as the song is chosen.
        GetComponentInParent<PreviewManager>()?.StopPreview();
        if (LoadingScreen == null)
        {
            SceneObject.Runtime.Scenes.Load(Scenes.GameScene.Name);
            return;
        }
        LoadingScreen.SetActive(true);
        var loading = LoadingScreen.GetComponent<LoadingScreenManager>();
        if (loading != null) loading.OpenGame(JsonHandler.Instance.GetLevel(levelId));
        else StartRoutine(OpenLevelScreen());
    }

    public IEnumerator OpenLevelScreen()
    {
        var op = SceneObject.Runtime.Scenes.LoadAsync(Scenes.GameScene.Name);
        while (!op.IsDone) yield return WaitForEndOfFrame.Instance;
    }

    protected override void OnDestroy()
    {
        foreach (var card in _cards)
            if (!card.IsDestroyed) card.Dispose();
        _cards.Clear();
    }
}
