using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Level;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>The game scene's controller: prepares the song, the level and the camera, then drives the run.
/// Set-up and level loading live here; the frame update, the line reactions and the end of the run are in
/// the other parts of this class.</summary>
public sealed partial class GameManager : Component, IGameSpeedSource
{
    public const string TAG = nameof(GameManager);

    /// <summary>The game scene's controller in the runtime the caller runs in (null outside the game scene).</summary>
    public static GameManager? Instance => EngineRuntime.CurrentOrNull?.Services.TryGet<GameManager>();

    public float GameSpeed => gameSpeed;

    // ---- scene references (authored in the scene) -------------------------------------------------
    public AudioSource? MainSound;
    public AudioLowPassFilter? DieFilter;
    public AudioSource? FailSound;
    public Transform player = null!;
    public SceneObject poolObject = null!;
    public UIText? scoreLabel;
    public SceneObject? DieScreen, gameOverScreen, buttonsPanel;
    public Transform? tutorialPanel, pauseScreen, reviveScreen;
    public SceneObject? LoadingScreen;
    public UISlider? LevelProgress;
    public ParticleSystem? LevelProgressFx;
    public UIImage? Star1, Star2, Star3;
    public Texture2D? StarHighlighted;
    public Transform? comboSection;
    public UIText? comboValue, missLabel;
    /// <summary>The start prompt's line; it says the song is loading while the run cannot start yet.</summary>
    public UIText? tutorialPrompt;
    public PlayerManager Ninja = null!;
    public Transform? PlayerPlatform;
    public Camera MainCamera = null!;
    public Camera UICamera = null!;
    public SceneObject? WinScreenListContainer;
    /// <summary>On the end panel: why no run could take place (hidden otherwise).</summary>
    public UIText? endMessage;
    /// <summary>The HUD (progress bar, song title, score, combo): hidden while the completion panel shows.</summary>
    public Canvas? Hud;

    // ---- tuning values -----------------------------------------------------------------------------
    public float gameSpeed = 10f;
    public float speedScale = 1f;
    public float moveVelocity = 1f;
    public float playerPhxScale = 0.6f;
    public float armPhxScale = 0.6f;
    public float jumpScale = 1f;
    public float JUMP_DURATION = 0.75f;
    public float cameraScale = 1f;
    public float tScale = 1f;
    public float lineScale = 1f;
    public float tileScale = 1f;
    public int scoreScale = 10;
    public int reviveCount = 3;
    public float cameraLerpTime = 1f;
    public Vector3 cameraGameMode = new(0f, 6.6f, -15.9f);
    public float cameraGameAngle = 13.6f;
    public Vector3 cameraTutorialMode = new(0f, 1.69f, -8.6f);
    public float masterVolume = 1f;

    // ---- run state ---------------------------------------------------------------------------------
    public int currentLevelId;
    public int score;
    public int combo, maxCombo;
    public bool gamePaused;
    public bool gameEnd;
    public bool tutorialMode;
    public bool tutorialEnd;
    public bool intro;
    public bool revived;
    public float reviveDist;
    public bool isMoving;
    public Vector3 touchPoint;
    public float cameraCurrentLerpTime;
    public Vector3 initialCameraPosition;
    public Quaternion initialCameraRotation = Quaternion.Identity;
    public bool replayAfterInter, mainSceneAfterInter;
    private ILevelRenderer? _renderer;
    private Routine? jumpRoutine;
    private AudioClipLoad? _songLoad;
    private long _songLoadBegan;
    private Routine? _songFetch;
    private bool _songFetching;

    // ---- audio -------------------------------------------------------------------------------------
    private SoundPool[]? _soundPool;
    private int _currentSoundPoolIndex;
    private readonly Dictionary<int, SoundPool> _customPool = new();
    private readonly HashSet<int> _catches = new();

    /// <summary>The level renderer of this run (none before the level is loaded or when the catalogue had no song).</summary>
    public ILevelRenderer? Renderer => _renderer;

    /// <summary>The run's time: the song's heard position and where the level stands against it (none before
    /// the level is loaded).</summary>
    public SongClock? Song { get; private set; }

    /// <summary>The song of this run, once loaded.</summary>
    public JsonHandler.LevelData? CurrentLevel { get; private set; }

    /// <summary>Beat pools in the order they are used for catches.</summary>
    public IReadOnlyList<SoundPool> BeatPools => _soundPool ?? Array.Empty<SoundPool>();

    public IReadOnlyDictionary<int, SoundPool> CustomPools => _customPool;

    /// <summary>Whether the run has ended and whether it was lost (valid once <see cref="gameEnd"/> is set).</summary>
    public bool RunFailed { get; private set; }

    /// <summary>Raised once when the run ends, with whether it was lost.</summary>
    public event Action<bool>? RunEnded;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        Runtime.Services.Set(this);
        HookCreated();
        RunSeed = SceneObject.Runtime.Seeds.Next();
    }

    protected override void OnDestroy()
    {
        HookDestroyed();
        _songLoad?.Cancel();
        Runtime.Services.Clear(this);
    }

    protected override void Start()
    {
        // A hand-edited tuning value the game cannot play with (0, NaN) is put right before anything reads it.
        Menu.Tuning.Sanitize(SceneObject.Runtime.Settings);
        Time.TargetFrameRate = 60;
        Menu.PlayerOptions.ApplyAudio(SceneObject.Runtime.Audio);
        HookBeforeLevel();

        masterVolume = PlayerSettings.GetFloat(Prefs.LEVEL_SOUND_MAIN_F, Defaults.MAIN_SOUND);
        if (MainSound != null) MainSound.Volume = masterVolume;

        float beat = PlayerSettings.GetFloat(Prefs.LEVEL_SOUND_BEAT_F, Defaults.BEAT_SOUND);
        _soundPool = player.SceneObject.GetComponents<SoundPool>().ToArray();
        foreach (var pool in _soundPool) pool.SetVolume(beat);

        speedScale = PlayerSettings.GetFloat(Prefs.LEVEL_SPEED_F, Defaults.SCALE_SPEED);
        playerPhxScale = PlayerSettings.GetFloat(Prefs.PLAYER_CUBE_F, Defaults.PLAYER_CUBE);
        armPhxScale = PlayerSettings.GetFloat(Prefs.PLAYER_BOMB_F, Defaults.PLAYER_BOMB);
        float playerScale = PlayerSettings.GetFloat(Prefs.PLAYER_SCALE_F, Defaults.PLAYER_SCALE);
        player.LocalScale = new Vector3(playerScale, playerScale, playerScale);
        moveVelocity = PlayerSettings.GetFloat(Prefs.LEVEL_SWIPE_VELOSITY_F, Defaults.SWIPE_VELOSITY);
        tScale = PlayerSettings.GetFloat(Prefs.TIME_SCALE_F, Defaults.SCALE);
        jumpScale = PlayerSettings.GetFloat(Prefs.JUMP_SCALE_F, Defaults.JUMP_SCALE);
        JUMP_DURATION = PlayerSettings.GetFloat(Prefs.JUMP_DURATION_F, Defaults.JUMP_DURATION);
        cameraScale = PlayerSettings.GetFloat(Prefs.CAMERA_SCALE_F, Defaults.CAMERA_SCALE);

        // A desktop screen does not dim while a window is in front; nothing to switch off here.

        Ninja.random = RandomFor(nameof(PlayerManager));
        tutorialMode = true;
        score = 0;
        tutorialEnd = false;
        intro = false;

        MainCamera.FieldOfView = PlayerSettings.GetInt(Prefs.CAMERA_VIEW_ANGLE_I, Defaults.CAMERA_VIEW_ANGLE);
        cameraGameAngle = PlayerSettings.GetFloat(Prefs.CAMERA_ROTATION_F, Defaults.CAMERA_ROTATION);
        cameraGameMode = new Vector3(0f, PlayerSettings.GetFloat(Prefs.CAMERA_HIGHT_F, Defaults.CAMERA_HIGHT), -PlayerSettings.GetFloat(Prefs.CAMERA_DISTANCE_F, Defaults.CAMERA_DISTANCE));
        var cam = MainCamera.Transform;
        cam.Position = cameraTutorialMode;
        cam.Rotation = Pitch(6.1f);
        tutorialPanel?.SceneObject.SetActive(true);
        initialCameraPosition = cam.Position;
        initialCameraRotation = cam.Rotation;

        Time.Scale = tScale;

        lineScale = PlayerSettings.GetFloat(Prefs.LINE_SCALE_F, Defaults.LINE_SCALE);
        tileScale = PlayerSettings.GetFloat(Prefs.BLOCK_SCALE_F, Defaults.OBJECT_SCALE);
        if (PlayerPlatform != null) PlayerPlatform.LocalScale = new Vector3(tileScale * 1.2f, tileScale, tileScale * 1.2f);

        LoadLevel();
        HookAfterLevel();
    }

    /// <summary>Reads the chosen song, prepares its audio and custom hit sounds, builds the level and its renderer.</summary>
    public void LoadLevel()
    {
        currentLevelId = SceneObject.Runtime.Services.TryGet<Import.SongChoice>()?.Id ?? PlayerSettings.GetInt(Prefs.LEVEL_ID_I, 0);
        var colors = GetComponent<ColorChanger>();
        if (colors != null) colors.i = currentLevelId;

        var level = JsonHandler.Instance.GetLevel(currentLevelId);
        CurrentLevel = level;
        if (level != null && level.id != currentLevelId)
        {
            // The catalogue fell back to another song: the run's results belong to the song actually played.
            Log.Error(TAG, "No song {0}; playing song {1}".FormatWith(currentLevelId, level.id));
            currentLevelId = level.id;
            if (colors != null) colors.i = currentLevelId;
        }
        if (level == null)
        {
            // No song at all in the catalogue: nothing can be built; the scene says so and the run never starts.
            Log.Error(TAG, "The catalogue has no song; the level cannot be built");
            EndWithoutRun(Texts.Get("run.no_songs"));
            return;
        }

        if (MainSound != null)
        {
            MainSound.Pitch = tScale;
            StartSongLoad(level.source);
        }

        LoadCustomSounds(level.source);

        int bpm = level.bpm;
        if (bpm <= 0)
        {
            // A tempo of 0 would never move the level; play such a song at a common tempo instead.
            Log.Error(TAG, "Song {0} has tempo {1}; using 120".FormatWith(level.id, bpm));
            bpm = 120;
        }
        gameSpeed = bpm / (15f / speedScale);

        var renderer = MakeRenderer(level, out var generator);
        // The pools are grown for the busiest stretch now; objects stay up until about ten units behind.
        renderer.ReservePools(behind: 12f);
        PoolManager.Template(Level.TAGS.Ball)?.GetComponent<SliceController>()?.PrepareCuts();
        // The cuts' and the decor's random streams are made now rather than by the first cut or decoy of the run
        // (a stream draws the same whenever it is made).
        RandomFor(nameof(SliceController));
        RandomFor(InfiniteRotate.TAG);
        _catches.EnsureCapacity(generator.Count());

        // The HUD's texts of every score and combo this song can reach are made now, not while it plays.
        int targets = 0;
        foreach (var line in generator) targets += line.GetTargetsCount();
        Numbers.Prepare(targets * scoreScale, scoreScale, targets);

        Song = MakeSongClock(level);

        if (generator.Count() == 0)
        {
            // A song without a single line has nothing to play: say so and end without storing anything.
            Log.Error(TAG, "Song {0} has no lines to play".FormatWith(level.id));
            EndWithoutRun(Texts.Get("run.no_notes"));
        }
    }

    /// <summary>Builds the song's level (its lines, the elevation and super-sonic passes) under the level root
    /// where it stands, and makes it the run's.</summary>
    private LevelRenderer MakeRenderer(JsonHandler.LevelData level, out KalvexGenerator generator)
    {
        generator = MakeGenerator(level);
        return MakeRenderer(generator, swipeDirection: 1);
    }

    private static KalvexGenerator MakeGenerator(JsonHandler.LevelData level)
    {
        var generator = new KalvexGenerator(level.notes);
        generator.ApplyModificator(new TicksToTimeModificator());
        return generator;
    }

    private LevelRenderer MakeRenderer(KalvexGenerator generator, int swipeDirection)
    {
        _levelZero = player.Position.Z;
        if (!_rootKnown)
        {
            _rootKnown = true;
            _rootStart = poolObject.Transform.Position;
        }
        var renderer = new ElevationRenderer(gameSpeed, generator, poolObject.Transform, _levelZero) { SwipeDirection = swipeDirection };
        AttachRenderer(Wrapped(renderer));
        return renderer;
    }

    private SongClock MakeSongClock(JsonHandler.LevelData level) => new(MainSound, _renderer!, player.Position.Z, gameSpeed, level.id)
    {
        // The player's output latency: the level stands that much behind the heard song.
        AudioOffset = Menu.PlayerOptions.AudioOffset,
    };

    /// <summary>Starts loading the song's audio: decoded on a worker, so the scene is playable at once and the
    /// clip is taken when it is ready. Audio missing on the device is downloaded by a routine while frames go
    /// on, and decoded once the file is there.</summary>
    private void StartSongLoad(string source)
    {
        _songLoadBegan = System.Diagnostics.Stopwatch.GetTimestamp();
        // A fixed-step (headless) run stays deterministic: a missing file is downloaded in place, within the
        // bounded limit of a blocking fetch, so every frame of the run sees the same state.
        if (SceneObject.Runtime.Clock.FixedStep || JsonHandler.LocalSoundPath(source) != null)
        {
            _songLoad = JsonHandler.Instance.LoadAsync(source, null);
            if (_songLoad == null) NoSongAudio();
            return;
        }
        _songFetching = true;
        _songFetch = StartRoutine(JsonHandler.Instance.FetchAndLoadAsync(source, load =>
        {
            _songFetching = false;
            _songLoad = load;
            if (load == null) NoSongAudio();
        }));
    }

    /// <summary>Whether the song's audio is still being downloaded or decoded, so the run cannot start yet
    /// (a fixed-step run waits for the decode within the frame instead).</summary>
    public bool SongLoading =>
        _songFetching || (_songLoad != null && !_songLoad.IsDone && !SceneObject.Runtime.Clock.FixedStep) || PracticePreparing;

    private void NoSongAudio() =>
        Log.Error(TAG, "No audio for song {0} ({1}); the run is silent".FormatWith(CurrentLevel?.id ?? currentLevelId, CurrentLevel?.source));

    /// <summary>Puts the decoded song on the music source once it is ready; with <paramref name="wait"/> it
    /// waits for the decode (the music must start now: the song is the clock).</summary>
    private void TakeSongClip(bool wait)
    {
        if (_songFetching && _songFetch is { IsDone: true })
        {
            // The download routine ended without handing over a load (it failed on the way).
            _songFetching = false;
            NoSongAudio();
        }
        var load = _songLoad;
        if (load == null || MainSound == null || (!wait && !load.IsDone)) return;
        _songLoad = null;
        bool waited = !load.IsDone;
        var clip = waited ? load.Wait() : load.Clip;
        MainSound.Clip = clip;
        if (clip == null) NoSongAudio();
        else if (Log.IsEnabled(LogLevel.DEBUG))
            Log.Debug(TAG, "Song {0} ready {1:0} ms after its load began{2}".FormatWith(clip.Name,
                System.Diagnostics.Stopwatch.GetElapsedTime(_songLoadBegan).TotalMilliseconds, waited ? " (the run waited for it)" : ""));
    }

    /// <summary>Starts the music, or resumes it, where the level stands, unless it plays already.</summary>
    private void PlaySong()
    {
        if (MainSound == null) return;
        TakeSongClip(wait: true);
        Practice?.BeforeMusic();
        Song?.Play();
    }

    /// <summary>Wraps the renderer the runs of a runtime build (tests record its calls through it).</summary>
    internal sealed record RendererWrap(Func<ILevelRenderer, ILevelRenderer> Wrap);

    private ILevelRenderer Wrapped(ILevelRenderer renderer) => Runtime.Services.TryGet<RendererWrap>() is { } wrap ? wrap.Wrap(renderer) : renderer;

    private void AttachRenderer(ILevelRenderer renderer)
    {
        _renderer = renderer;
        _renderer.OnLevelStart += _renderer_OnLevelStart;
        _renderer.OnLevelFinished += _renderer_OnLevelFinished;
        _renderer.OnLineEnter += _renderer_OnLineEnter;
        _renderer.OnLineExit += _renderer_OnLineExit;
        _renderer.OnCollisionDetected += _renderer_OnCollisionDetected;
        _renderer.Render();
    }

    private void LoadCustomSounds(string source)
    {
        // The song's name comes from the catalogue: only a plain name may pick a folder inside the cache.
        if (string.IsNullOrEmpty(source) || source != Path.GetFileName(source) || source == "..")
        {
            if (!string.IsNullOrEmpty(source)) Log.Error(TAG, "Ignoring custom sounds of an unsafe song name '{0}'".FormatWith(source));
            return;
        }
        var dir = Path.Combine(JsonHandler.cacheAudioPath, source);
        if (!Directory.Exists(dir)) return;
        float beat = PlayerSettings.GetFloat(Prefs.LEVEL_SOUND_BEAT_F, Defaults.BEAT_SOUND);
        for (int k = 1; k <= 5; k++)
        {
            var path = Path.Combine(dir, "{0}.ogg".FormatWith(k));
            if (!File.Exists(path)) continue;
            var clip = JsonHandler.Load(path);
            if (clip == null)
            {
                Log.Error(TAG, "Custom sound {0} could not be read; skipped".FormatWith(path));
                continue;
            }
            var pool = SceneObject.AddComponent<SoundPool>();
            pool.SetClip(clip);
            pool.SetVolume(beat);
            _customPool[k] = pool;
        }
    }

    internal static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
}
