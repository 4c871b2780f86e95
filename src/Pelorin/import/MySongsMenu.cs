using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Menu;
using LevelData = Pelorin.Content.CatalogueRecords.LevelData;

namespace Pelorin.Import;

/// <summary>Takes files dropped on the window, in any scene, into the import queue. Lives across scenes.</summary>
public sealed class DropCatcher : Component
{
    public const string TAG = nameof(DropCatcher);

    public static void Ensure(EngineRuntime runtime)
    {
        var existing = runtime.FindObjectOfType<DropCatcher>(includeInactive: true);
        if (existing != null && !existing.IsDestroyed) return;
        var o = new SceneObject(runtime, TAG);
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<DropCatcher>();
    }

    protected override void Update()
    {
        var dropped = SceneObject.Runtime.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        var queue = ImportQueue.For(SceneObject.Runtime);
        foreach (var path in dropped)
        {
            EngineConsole.Log($"Dropped on the window: {path}");
            queue.Add(path);
        }
    }
}

/// <summary>The menu's "MY SONGS" section: a heading with "ADD SONG" above the player's own songs (and the songs
/// being imported, with their progress), made by the same card code as the catalogue's; a local card's
/// difficulty badge charts the song again at the next difficulty and its REMOVE asks before deleting. Watches
/// <c>&lt;data dir&gt;/Import</c> (and the music folder when the player opted in) for new files.</summary>
public sealed class MySongsMenu : Component
{
    public const string TAG = nameof(MySongsMenu);
    public const string Heading = "MY SONGS";
    public const string AllSongsHeading = "ALL SONGS";
    public const string AddSongLabel = "ADD SONG";
    public const string ImportFolderName = "Import";

    /// <summary>Settings key: 1 when the player's music folder is watched too.</summary>
    public const string WatchMusicKey = "IMPORT_WATCH_MUSIC";

    public static readonly string[] Extensions = { ".ogg", ".mp3", ".wav", ".mid", ".midi" };

    public MenuManager? Menu;
    public MenuMessage? Message;
    public SceneObject? Root;

    private LocalSongs _local = null!;
    private ImportQueue _queue = null!;
    private double _nextScan;
    private SceneObject? _dialog;

    /// <summary>Hooks the section into the menu's list.</summary>
    public static MySongsMenu Attach(EngineRuntime runtime, MenuManager menu, SceneObject root, MenuMessage message)
    {
        var section = menu.SceneObject.AddComponent<MySongsMenu>();
        section.Menu = menu;
        section.Message = message;
        section.Root = root;
        menu.SetDataProvided(new Provider(runtime));
        menu.BeforeCard = section.BeforeCard;
        menu.AfterCard = section.AfterCard;
        // ADD SONG stands in the top bar, across from OPTIONS, so the list is as it was until the player has songs.
        var add = UIBuilder.Button(root, "AddSong", Texts.Get("import.add"), new Color(1f, 1f, 1f, 0.14f), MenuArt.Ink, 30f, section.OpenAddSong);
        add.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 1f), new Vector2(220f, 70f), new Vector2(30f, -60f), new Vector2(0f, 1f));
        return section;
    }

    public string ImportFolder => Path.Combine(SceneObject.Runtime.App.DataPath, ImportFolderName);

    public static string MusicFolder => Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);

    protected override void Awake()
    {
        _local = LocalSongs.For(SceneObject.Runtime);
        _queue = ImportQueue.For(SceneObject.Runtime);
        _queue.Finished += OnFinished;
        try
        {
            Directory.CreateDirectory(ImportFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"The import folder {ImportFolder} cannot be made: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        _queue.Finished -= OnFinished;
    }

    /// <summary>The cards of imports under way, by job: added to the list on their own (the list is not rebuilt,
    /// so the menu keeps its frame rate), turned into the song's card when the import ends.</summary>
    private readonly Dictionary<ImportJob, LevelViewManager> _pending = new();

    protected override void Update()
    {
        foreach (var job in _queue.Jobs)
            if (!job.Done && job.Rechart == null && !_pending.ContainsKey(job)) AddPendingCard(job);
        double now = SceneObject.Runtime.Clock.UnscaledTime;
        if (now >= _nextScan)
        {
            _nextScan = now + 2;
            ScanWatched();
        }
    }

    private void Refresh() => Menu?.LoadLevels();

    private void OnFinished(ImportJob job)
    {
        _queue.Dismiss(job);
        _pending.Remove(job, out var card);
        if (job.Error != null)
        {
            Message?.Show(Texts.Format("import.failed", Path.GetFileName(job.File), job.Error));
            if (card != null && !card.IsDestroyed) SceneObject.Destroy(card.SceneObject);
            return;
        }
        if (job.Result is not { } r) return;
        if (job.Rechart != null)
        {
            Message?.Show(Texts.Format("import.recharted", r.Level.name, r.LaneNotes, LevelViewManager.DifficultyOf(r.Level.complexity).Label));
            Refresh();
            return;
        }
        if (card == null || card.IsDestroyed)
        {
            Refresh();
            return;
        }
        // The waiting card becomes the song's own.
        card.GetComponent<ImportProgress>()?.Finish();
        card.Play?.SceneObject.SetActive(true);
        card.Preview?.SceneObject.SetActive(true);
        card.DifficultyBadge?.SceneObject.SetActive(true);
        card.Level = r.Level;
        Decorate(card, r.Level);
    }

    private void AddPendingCard(ImportJob job)
    {
        var content = Menu?.LevelList?.SceneObject;
        if (content == null) return;
        var card = SongCard.Build(content, "main");
        card.Level = new LevelData { id = job.Id, name = job.Title, author = Texts.Get("import.waiting") };
        card.Play?.SceneObject.SetActive(false);
        card.Preview?.SceneObject.SetActive(false);
        card.DifficultyBadge?.SceneObject.SetActive(false);
        card.SceneObject.AddComponent<ImportProgress>().Bind(job, card);
        // Under the heading (made now if this is the player's first song), after the songs already there.
        var children = content.Transform.Children;
        if (children.Count == 0 || children[0].SceneObject.Name != "MySongsHeading")
        {
            BuildHeading(content).Transform.SetSiblingIndex(0);
            if (children.Count > 2) SectionTitle(content, Texts.Get("import.all_songs")).Transform.SetSiblingIndex(1);
        }
        int at = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == "SectionTitle") break;
            at = i + 1;
        }
        card.Transform.SetSiblingIndex(Math.Min(at, children.Count - 1));
        _pending[job] = card;
    }

    /// <summary>Files of the watched folders not imported (or refused) before, queued once each.</summary>
    private void ScanWatched()
    {
        foreach (var file in WatchedFiles(SceneObject.Runtime.Settings.GetInt(WatchMusicKey, 0) == 1))
        {
            var key = WatchKey(file);
            if (key == null || _local.WasImported(key) || _queue.IsQueued(file)) continue;
            _queue.Add(file, key);
        }
    }

    /// <summary>The importable files of the import folder (and the music folder): audio beside a MIDI file of the
    /// same name goes with the MIDI file.</summary>
    public List<string> WatchedFiles(bool music)
    {
        var files = new List<string>();
        foreach (var dir in music && MusicFolder.Length > 0 ? new[] { ImportFolder, MusicFolder } : new[] { ImportFolder })
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                var here = Directory.EnumerateFiles(dir).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Take(500).ToList();
                var midis = here.Where(f => Path.GetExtension(f).ToLowerInvariant() is ".mid" or ".midi").Select(Path.GetFileNameWithoutExtension).ToHashSet();
                files.AddRange(here.Where(f => Path.GetExtension(f).ToLowerInvariant() is ".mid" or ".midi" || !midis.Contains(Path.GetFileNameWithoutExtension(f))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static string? WatchKey(string file)
    {
        try
        {
            var info = new FileInfo(file);
            // A file still being copied in changes size: it waits for the next look.
            if (DateTime.UtcNow - info.LastWriteTimeUtc < TimeSpan.FromSeconds(1)) return null;
            return $"{info.Name}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---- the list ----------------------------------------------------------------------------------------

    /// <summary>My songs (those being imported first), then the catalogue's.</summary>
    private sealed class Provider(EngineRuntime runtime) : MenuManager.IDataProvider
    {
        public string EventPrefix => "main";

        public List<LevelData> GetData()
        {
            var list = new List<LevelData>(LocalSongs.For(runtime).Songs);
            list.AddRange(JsonHandler.Instance.GetData()?.levels ?? new List<LevelData>());
            return list;
        }
    }

    /// <summary>The headings show once the player has songs of their own (or one is being imported).</summary>
    private void BeforeCard(SceneObject parent, int index, LevelData level)
    {
        bool local = LocalSongs.IsLocalId(level.id);
        if (index == 0 && local) BuildHeading(parent);
        if (!local && index > 0 && _lastWasLocal) SectionTitle(parent, Texts.Get("import.all_songs"));
        _lastWasLocal = local;
    }

    private bool _lastWasLocal;

    private static SceneObject BuildHeading(SceneObject parent) => SectionTitle(parent, Texts.Get("import.heading"), "MySongsHeading");

    private static SceneObject SectionTitle(SceneObject parent, string text, string name = "SectionTitle")
    {
        var t = UIBuilder.Text(parent, name, text, 44f, MenuArt.Ink, TextAlign.Left, bold: true);
        t.RectTransform.SizeDelta = new Vector2(1000f, 80f);
        // A row of its own in the grid of cards.
        t.SceneObject.AddComponent<UIGridBreak>();
        return t.SceneObject;
    }

    private void AfterCard(LevelViewManager card)
    {
        if (card.Level is { } level && LocalSongs.IsLocalId(level.id)) Decorate(card, level);
    }

    private void Decorate(LevelViewManager card, LevelData level)
    {
        card.Cover!.Texture = MyCovers.For(SceneObject.Runtime, level);
        // The badge charts the song again at the next difficulty.
        if (card.DifficultyBadge != null)
        {
            card.DifficultyBadge.RaycastTarget = true;
            var button = card.DifficultyBadge.SceneObject.AddComponent<UIButton>();
            button.TargetGraphic = card.DifficultyBadge;
            button.OnClick.AddListener(() => Rechart(level));
        }
        var remove = UIBuilder.Button(card.SceneObject, "Remove", Texts.Get("import.remove"), new Color(1f, 1f, 1f, 0.12f), MenuArt.Dim, 24f, () => ConfirmRemove(level));
        // At the card's top right, clear of PLAY and of PRACTICE under it.
        remove.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(150f, 46f), new Vector2(-60f, -14f), new Vector2(1f, 1f));
    }

    public void Rechart(LevelData level)
    {
        if (_queue.Jobs.Any(j => !j.Done && j.Id == level.id)) return;
        int next = (level.complexity + 1) % 4;
        _queue.Rechart(level, next);
        Message?.Show(Texts.Format("import.charting", level.name, LevelViewManager.DifficultyOf(next).Label));
    }

    /// <summary>Asks before removing: the song's files, bests and replay go with it.</summary>
    public void ConfirmRemove(LevelData level)
    {
        CloseDialog();
        var root = Root ?? SceneObject;
        var shade = UIBuilder.Image(root, "RemoveDialog", new Color(0f, 0f, 0f, 0.7f));
        shade.RectTransform.Stretch();
        _dialog = shade.SceneObject;
        var panel = UIBuilder.Image(shade.SceneObject, "Panel", MenuArt.CardColor, roundness: 0.2f);
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900f, 420f), Vector2.Zero);
        var text = UIBuilder.Text(panel.SceneObject, "Question", Texts.Format("import.remove_question", level.name), 36f, MenuArt.Ink);
        text.RectTransform.StretchTop(220f, 30f, 30f);
        var yes = UIBuilder.Button(panel.SceneObject, "Confirm", Texts.Get("import.remove"), new Color(0.85f, 0.25f, 0.3f), MenuArt.Ink, 34f, () =>
        {
            CloseDialog();
            if (!_local.Remove(level.id)) Message?.Show(Texts.Format("import.remove_failed", level.name));
            else Refresh();
        });
        yes.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(-170f, 40f), new Vector2(0.5f, 0f));
        var no = UIBuilder.Button(panel.SceneObject, "Cancel", Texts.Get("import.keep"), new Color(1f, 1f, 1f, 0.16f), MenuArt.Ink, 34f, CloseDialog);
        no.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(170f, 40f), new Vector2(0.5f, 0f));
    }

    /// <summary>The files of the import folder (and the music folder when watched) to pick from, and the switch
    /// that watches the music folder.</summary>
    public void OpenAddSong()
    {
        CloseDialog();
        var root = Root ?? SceneObject;
        var shade = UIBuilder.Image(root, "AddSongDialog", new Color(0f, 0f, 0f, 0.75f));
        shade.RectTransform.Stretch();
        _dialog = shade.SceneObject;
        var panel = UIBuilder.Image(shade.SceneObject, "Panel", MenuArt.CardColor, roundness: 0.1f);
        panel.RectTransform.Stretch(40f);
        var title = UIBuilder.Text(panel.SceneObject, "Title", Texts.Get("import.add"), 48f, MenuArt.Ink, bold: true);
        title.RectTransform.StretchTop(70f, 20f, 20f);
        bool music = SceneObject.Runtime.Settings.GetInt(WatchMusicKey, 0) == 1;
        var files = WatchedFiles(music);
        var help = UIBuilder.Text(panel.SceneObject, "Help",
            files.Count == 0 ? Texts.Format("import.put_files", ImportFolder) : music ? Texts.Format("import.files_in_both", ImportFolder, MusicFolder) : Texts.Format("import.files_in", ImportFolder),
            28f, MenuArt.Dim);
        help.RectTransform.StretchTop(110f, 95f, 30f);
        float y = 215f;
        foreach (var file in files.Take(8))
        {
            var f = file;
            var b = UIBuilder.Button(panel.SceneObject, "File", Path.GetFileName(file), new Color(1f, 1f, 1f, 0.1f), MenuArt.Ink, 28f, () =>
            {
                _queue.Add(f, WatchKey(f));
                CloseDialog();
            });
            b.SceneObject.GetComponent<RectTransform>()!.StretchTop(64f, y, 40f);
            y += 74f;
        }
        var toggle = UIBuilder.Button(panel.SceneObject, "WatchMusic", Texts.Get(music ? "import.watching" : "import.watch"),
            new Color(1f, 1f, 1f, 0.14f), MenuArt.Ink, 28f, () =>
            {
                SceneObject.Runtime.Settings.SetInt(WatchMusicKey, music ? 0 : 1);
                SceneObject.Runtime.Settings.Save();
                OpenAddSong();
            });
        toggle.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(700f, 80f), new Vector2(0f, 140f), new Vector2(0.5f, 0f));
        var close = UIBuilder.Button(panel.SceneObject, "Close", Texts.Get("import.close"), MenuArt.Accent, MenuArt.Ink, 32f, CloseDialog);
        close.SceneObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(300f, 90f), new Vector2(0f, 30f), new Vector2(0.5f, 0f));
    }

    private void CloseDialog()
    {
        if (_dialog != null && !_dialog.IsDestroyed) SceneObject.Destroy(_dialog);
        _dialog = null;
    }
}

/// <summary>The import's progress on its card: a bar along the foot and the share in words.</summary>
public sealed class ImportProgress : Component
{
    public const string TAG = nameof(ImportProgress);

    private ImportJob? _job;
    private LevelViewManager? _card;
    private UIImage? _bar;

    public void Bind(ImportJob job, LevelViewManager card)
    {
        _job = job;
        _card = card;
        var track = UIBuilder.Image(card.SceneObject, "ImportTrack", new Color(1f, 1f, 1f, 0.15f), roundness: 1f);
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0f, 0f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0f);
        track.RectTransform.Pivot = new Vector2(0.5f, 0f);
        track.RectTransform.SetOffsets(new Vector2(255f, 40f), new Vector2(-40f, 70f));
        _bar = UIBuilder.Image(track.SceneObject, "ImportBar", MenuArt.Accent, roundness: 1f);
        _bar.RaycastTarget = false;
        _bar.RectTransform.Stretch();
        _bar.FillMethod = FillMethod.Horizontal;
        _bar.FillAmount = 0f;
    }

    /// <summary>The import ended: the bar goes.</summary>
    public void Finish()
    {
        if (_bar != null && _bar.SceneObject.Transform.Parent is { } track) SceneObject.Destroy(track.SceneObject);
        _job = null;
        Enabled = false;
    }

    protected override void Update()
    {
        if (_job == null || _bar == null) return;
        double p = _job.Progress;
        _bar.FillAmount = (float)p;
        if (_card?.Author != null) _card.Author.Text = _job.Started ? Texts.Format("import.importing", Math.Round(p * 100)) : Texts.Get("import.waiting");
    }
}

/// <summary>Covers of the player's own songs, drawn like the packaged ones from the song's id; one texture a
/// song, kept for the runtime. A runtime service.</summary>
public sealed class MyCovers
{
    public const string TAG = nameof(MyCovers);

    private readonly Dictionary<int, Texture2D> _covers = new();

    public static int Seed(int id) => id * 31 + 5;

    public static Texture2D For(EngineRuntime runtime, LevelData level)
    {
        var covers = runtime.Services.GetOrAdd(_ => new MyCovers());
        if (covers._covers.TryGetValue(level.id, out var t) && !t.IsDestroyed) return t;
        return Put(runtime, level.id, Content.CoverArt.Pixels(Seed(level.id)));
    }

    /// <summary>A cover drawn elsewhere (an import's worker draws its song's).</summary>
    public static Texture2D Put(EngineRuntime runtime, int id, byte[] pixels)
    {
        var covers = runtime.Services.GetOrAdd(_ => new MyCovers());
        var tex = new Texture2D(Content.CoverArt.Size, Content.CoverArt.Size, pixels, "MyCover" + id);
        covers._covers[id] = tex;
        return tex;
    }
}
