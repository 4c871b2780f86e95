using System.Globalization;
using Pelorin.AdsAnalytics;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Menu;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>Runs a practice of the scene's song when the runtime's <see cref="PracticeSession"/> asks for one:
/// the run starts at a line of the song, at the session's rate (the music stretched with its pitch kept, or
/// resampled when the player's option says so); a loss goes back to the last checkpoint after a count-in, a
/// loop between two lines repeats until the player leaves, and nothing of it is stored, counted or reported as
/// a run's. Outside a practice it does nothing.</summary>
public sealed class PracticeController : Component
{
    public const string TAG = nameof(PracticeController);

    /// <summary>Real seconds between a loss and the jump back to the checkpoint.</summary>
    public const float RespawnDelay = 0.8f;

    /// <summary>Stretched copies of the song kept for going back and forth between rates.</summary>
    private const int KeptCopies = 3;

    public const string StartedEvent = "practice_started";
    public const string RestartedEvent = "practice_restarted";
    public const string EndedEvent = "practice_ended";

    private GameManager _game = null!;
    private PracticeSession _session = null!;
    private float _baseTimeScale = 1f;
    private bool _resample;
    private int _autoEvery;
    private AudioClip? _original;
    private AudioClipStretch? _stretching;
    private readonly List<AudioClip> _copies = new(KeptCopies);
    private bool _started;
    private bool _moving;
    private bool _countingIn;
    private double _countIn;
    private double _countInLength;
    private float _respawnIn = -1f;
    private readonly List<int> _manual = new();
    private double _startedAt;
    private int _totalAttempts;
    private AudioSource? _click;

    /// <summary>This scene plays a practice.</summary>
    public bool Practising { get; private set; }

    /// <summary>The song's lines as practice sees them (null before the level is built).</summary>
    public PracticeMap? Map { get; private set; }

    /// <summary>The line the practice starts from (−1: the song's beginning).</summary>
    public int StartLine { get; private set; } = -1;

    /// <summary>The checkpoint a loss goes back to (−1: none passed yet: the start).</summary>
    public int Checkpoint { get; private set; } = -1;

    /// <summary>The loop's lines, when one is set (B after A).</summary>
    public int LoopA { get; private set; } = -1;

    public int LoopB { get; private set; } = -1;

    /// <summary>Attempts at the current section (from the checkpoint, loop start or start point on).</summary>
    public int Attempts { get; private set; } = 1;

    /// <summary>The rate asked for (0.5 to 1.5).</summary>
    public double Rate => _session.Rate;

    /// <summary>The rate the music plays at now (a new rate plays once its stretched music is ready).</summary>
    public double PlayingRate { get; private set; } = 1;

    /// <summary>The music is resampled: its pitch follows the rate.</summary>
    public bool Resampled => _resample;

    /// <summary>The practice waits for the stretched music of its first rate before the run can start (a
    /// fixed-step run makes it within the frame instead, as it decodes the song).</summary>
    public bool Preparing
    {
        get
        {
            if (!Practising || _started || SceneObject.Runtime.Clock.FixedStep || !NeedsCopy(Rate) || _original == null) return false;
            return Math.Abs((_game.MainSound?.Clip?.ContentRate ?? 1) - TimeStretch.Quantise(Rate)) > 1e-9;
        }
    }

    /// <summary>A new rate's music is being stretched (the old rate plays on meanwhile).</summary>
    public bool Stretching => _stretching != null;

    /// <summary>The count-in is on: beats left (3, 2, 1), 0 otherwise.</summary>
    public int CountInBeat => _countingIn && _countInLength > 0 ? Math.Max(1, (int)Math.Ceiling(_countIn / Beat - 1e-6)) : 0;

    /// <summary>The practice reached the end of the song and shows its panel.</summary>
    public bool Finished { get; private set; }

    /// <summary>The level has moved since the practice last stood at its start point.</summary>
    public bool Started => _started;

    public bool HasNotices => _session.HasNotices;

    public List<string> TakeNotices() => _session.TakeNotices();

    /// <summary>Raised when what the HUD shows changes (a restart, a checkpoint, the loop, the rate, the count-in).</summary>
    public event Action? Changed;

    /// <summary>Checkpoints placed by the player and the automatic ones ahead of the start, in order (made again
    /// only when they change: the frame reads them).</summary>
    public IReadOnlyList<int> Checkpoints
    {
        get
        {
            if (_checkpoints != null) return _checkpoints;
            if (Map == null) return Array.Empty<int>();
            var all = new SortedSet<int>(_manual);
            if (_autoEvery > 0)
                for (int i = _autoEvery; i < Map.Count - 1; i += _autoEvery) all.Add(Map.Standable(i));
            _checkpoints = all.Where(c => c > StartLine).ToList();
            return _checkpoints;
        }
    }

    private List<int>? _checkpoints;

    private double Beat => 60.0 / Math.Max(1, _game.CurrentLevel?.bpm is > 0 and var b ? b : 120);

    protected override void Awake()
    {
        _game = GetComponent<GameManager>()!;
        _session = PracticeSession.For(SceneObject.Runtime);
        Practising = _game != null && _session.AppliesTo(PlayerSettings.GetInt(Prefs.LEVEL_ID_I, 0));
    }

    protected override void Start()
    {
        if (!Practising || _game.Renderer == null || _game.CurrentLevel == null)
        {
            Practising = false;
            Enabled = false;
            return;
        }
        var store = SceneObject.Runtime.Settings;
        _resample = PracticeOptions.Resample(store);
        _autoEvery = PracticeOptions.CheckpointLines(store);
        _baseTimeScale = _game.tScale;
        Map = PracticeMap.Of(_game.Renderer, _game.gameSpeed);
        var clickObject = new SceneObject(SceneObject.Runtime, "PracticeCountIn");
        clickObject.Transform.SetParent(Transform, false);
        _click = clickObject.AddComponent<AudioSource>();
        _click.Clip = SceneArt.BeatClip();
        _click.Volume = 0.7f;

        StartLine = StartLineFor(_session.From);
        _checkpoints = null;
        _startedAt = SceneObject.Runtime.Clock.UnscaledTime;
        ApplyRate();
        Seek(StartLine, waitForTouch: true);
        AnalyticsManager.SendEventNew(StartedEvent, new AnalyticsManager.ParamsBuilder()
            .WithParam(TrackingEvents.Params.track_id, _game.currentLevelId)
            .WithParam("from_ms", (int)Math.Round(StartLine >= 0 ? Map.TimeOf(StartLine) * 1000 : 0))
            .WithParam("rate", (float)Rate)
            .WithParam("origin", _session.Origin)
            .Build());
    }

    /// <summary>The line a start at <paramref name="seconds"/> of the song stands on: the line at or before it,
    /// moved out of a super-sonic stretch; a start past the song's last line is clamped, with the reason.</summary>
    private int StartLineFor(double seconds)
    {
        var map = Map!;
        if (map.Count == 0 || seconds <= 0) return -1;
        int line = map.AtOrBefore(seconds);
        if (line < 0) return -1;
        int standable = map.Standable(line);
        if (seconds > map.Length)
            _session.Notice($"A start of {PracticeSession.Seconds(seconds)} is past the song's last line ({PracticeSession.Seconds(map.Length)}): practising from {PracticeSession.Seconds(map.TimeOf(standable))}");
        else if (map.IsSuperSonic(line))
            _session.Notice($"{PracticeSession.Seconds(seconds)} falls in a super-sonic stretch: practising from its first line ({PracticeSession.Seconds(map.TimeOf(standable))})");
        return standable;
    }

    // ---- the run's hooks ---------------------------------------------------------------------------------

    /// <summary>Called before the level would move: holds it through the count-in after every standstill (a
    /// start, a restart, a resume), with a click on each beat; true while it holds.</summary>
    public bool HoldsLevel()
    {
        if (_moving) return false;
        if (Preparing) return true;
        if (!_countingIn)
        {
            _countingIn = true;
            _countInLength = PracticeSession.CountInBeats * Beat;
            _countIn = _countInLength;
            _click?.PlayOneShot(_click.Clip);
            Changed?.Invoke();
            return true;
        }
        int before = CountInBeat;
        // Game time runs at the practice's rate: the count-in keeps the song's tempo at that rate.
        _countIn -= Time.DeltaTime;
        if (_countIn > 1e-6)
        {
            if (CountInBeat != before) _click?.PlayOneShot(_click.Clip);
            return true;
        }
        _countingIn = false;
        _moving = true;
        _started = true;
        if (GetComponent<ColorChanger>() is { } colours) colours.HoldBlend = false;
        Changed?.Invoke();
        return false;
    }

    /// <summary>Takes the run's end: a loss goes back to the checkpoint after a moment, the end of the song
    /// shows the practice's panel (a loop goes round instead). Always true: a practice never ends as a run.</summary>
    public bool TakeRunEnd(bool failed)
    {
        var gm = _game;
        gm.gameEnd = true;
        gm.gamePaused = true;
        gm.isMoving = false;
        _moving = false;
        if (failed)
        {
            gm.FailSound?.Play();
            gm.Ninja.SwitchToState(PlayerManager.PlayerState.FAIL);
            if (gm.DieFilter != null) gm.DieFilter.CutoffFrequency = GameManager.DieCutoff;
            _respawnIn = RespawnDelay;
            return true;
        }
        if (LoopA >= 0)
        {
            Restart(LoopA, "loop");
            return true;
        }
        Finished = true;
        gm.MainSound?.Stop();
        gm.Ninja.SwitchToState(PlayerManager.PlayerState.WIN);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Just before the music starts or resumes: the copy for the practice's rate takes its place (in a
    /// fixed-step run it is made now, so every run of a script is the same).</summary>
    public void BeforeMusic()
    {
        if (!Practising) return;
        TakeOriginal();
        if (_stretching != null && SceneObject.Runtime.Clock.FixedStep) _stretching.Wait();
        SwapInCopy();
    }

    // ---- frames ------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!Practising) return;
        TakeOriginal();
        SwapInCopy();
        if (_respawnIn >= 0f)
        {
            _respawnIn -= Time.UnscaledDeltaTime;
            if (_respawnIn < 0f)
            {
                _respawnIn = -1f;
                Restart(RespawnLine(), "lost");
            }
        }
        if (Finished || _game.gameEnd) return;
        if (_game.IsPausedScreen) return;
        Keys();
    }

    protected override void LateUpdate()
    {
        if (!Practising || Map == null) return;
        if (_game.gamePaused) _moving = false;
        if (!_moving || _game.gameEnd) return;
        int reached = Map.AtOrBefore(_game.LevelTime + 1e-6);
        if (LoopB >= 0 && reached >= LoopB)
        {
            Restart(LoopA, "loop");
            return;
        }
        var checkpoints = Checkpoints;
        for (int k = 0; k < checkpoints.Count; k++)
        {
            int c = checkpoints[k];
            if (c > reached) break;
            if (c > Checkpoint && (LoopA < 0 || c >= LoopA))
            {
                Checkpoint = c;
                Attempts = 1;
                Changed?.Invoke();
            }
        }
    }

    private void Keys()
    {
        var input = SceneObject.Runtime.Input;
        var store = SceneObject.Runtime.Settings;
        if (Pressed(input, store, Key.C, GamepadButton.West)) PlaceCheckpoint();
        if (Pressed(input, store, Key.L, GamepadButton.North)) ToggleLoopPoint();
        if (Pressed(input, store, Key.Comma, GamepadButton.LeftShoulder)) ChangeRate(-PracticeSession.RateStep);
        if (Pressed(input, store, Key.Period, GamepadButton.RightShoulder)) ChangeRate(PracticeSession.RateStep);
    }

    /// <summary>A practice key went down (one the player has bound to a run's action does not count).</summary>
    private static bool Pressed(InputState input, SettingsStore store, Key key, GamepadButton pad)
    {
        if (input.GetGamepadButtonDown(pad)) return true;
        if (!input.GetKeyDown(key)) return false;
        foreach (var action in KeyBindings.Actions)
            if (KeyBindings.Get(store, action) == key) return false;
        return true;
    }

    // ---- what the player does ----------------------------------------------------------------------------

    /// <summary>The line the avatar stands at now (the start line before the first), out of any super-sonic stretch.</summary>
    public int Here => Map == null ? -1 : Math.Max(StartLine, Map.Standable(Map.AtOrBefore(_game.LevelTime + 1e-6)));

    /// <summary>Places a checkpoint at the line the avatar last reached (one inside a super-sonic stretch moves to
    /// the stretch's first line); it is the one a loss goes back to from now on.</summary>
    public void PlaceCheckpoint()
    {
        if (Map == null) return;
        int line = Here;
        if (line < 0) return;
        if (!_manual.Contains(line)) _manual.Add(line);
        _checkpoints = null;
        Checkpoint = line;
        Attempts = 1;
        _session.Notice(Texts.Format("practice.checkpoint_at", PracticeHud.Clock(Map.TimeOf(line))), toConsole: false);
        Changed?.Invoke();
    }

    /// <summary>The loop key: the first press sets A here, the second B here (after A), the third clears the loop.</summary>
    public void ToggleLoopPoint()
    {
        if (LoopA >= 0 && LoopB >= 0) ClearLoop();
        else if (LoopA < 0) SetLoopA(Here);
        else SetLoopB(Here);
    }

    public void SetLoopA(int line)
    {
        if (Map == null || line < 0) return;
        LoopA = Map.Standable(line);
        if (LoopB >= 0 && LoopB <= LoopA) LoopB = -1;
        Changed?.Invoke();
    }

    /// <summary>Sets the loop's end; a point at or before A ends it one line after A.</summary>
    public void SetLoopB(int line)
    {
        if (Map == null || LoopA < 0) return;
        LoopB = Math.Clamp(Math.Max(line, LoopA + 1), LoopA + 1, Map.Count - 1);
        Attempts = 1;
        Changed?.Invoke();
    }

    public void ClearLoop()
    {
        LoopA = LoopB = -1;
        Changed?.Invoke();
    }

    /// <summary>Moves the start point (the scrubber): the run waits there for a touch.</summary>
    public void MoveStart(int line)
    {
        if (Map == null) return;
        line = line < 0 ? -1 : Map.Standable(line);
        if (line == StartLine && !_started) return;
        StartLine = line;
        Checkpoint = -1;
        _manual.RemoveAll(c => c <= line);
        _checkpoints = null;
        if (LoopA >= 0 && LoopA < line) ClearLoop();
        Attempts = 1;
        _started = false;
        Seek(line, waitForTouch: true);
    }

    /// <summary>Plays the practice again from its start point (the panel at the song's end, the pause screen).</summary>
    public void PlayAgain()
    {
        if (_game.IsPausedScreen) _game.RemovePause();
        Finished = false;
        Checkpoint = -1;
        Restart(LoopA >= 0 ? LoopA : StartLine, "again");
    }

    public void ChangeRate(double delta) => SetRate(Math.Round((Rate + delta) / PracticeSession.RateStep) * PracticeSession.RateStep);

    /// <summary>A new rate: resampled music changes at once; stretched music keeps playing at the old rate until
    /// the new copy is ready (it is made on a worker), then takes over where the song is.</summary>
    public void SetRate(double rate)
    {
        double before = Rate;
        _session.SetRate(rate);
        if (Math.Abs(Rate - before) < 1e-9) return;
        ApplyRate();
        Changed?.Invoke();
    }

    /// <summary>Ends the practice and goes back to the song menu.</summary>
    public void EndPractice()
    {
        if (!Practising) return;
        AnalyticsManager.SendEventNew(EndedEvent, new AnalyticsManager.ParamsBuilder()
            .WithParam(TrackingEvents.Params.track_id, _game.currentLevelId)
            .WithParam("attempts", _totalAttempts + 1)
            .WithParam("seconds", (int)(SceneObject.Runtime.Clock.UnscaledTime - _startedAt))
            .Build());
        _session.End();
        Practising = false;
        if (_game.IsPausedScreen) _game.pauseScreen?.SceneObject.SetActive(false);
        _game.MainScreenButton();
    }

    // ---- restarts ----------------------------------------------------------------------------------------

    private int RespawnLine()
    {
        int line = Checkpoint >= 0 ? Checkpoint : StartLine;
        if (LoopA >= 0 && line < LoopA) line = LoopA;
        return line;
    }

    private void Restart(int line, string reason)
    {
        Attempts++;
        _totalAttempts++;
        AnalyticsManager.SendEventNew(RestartedEvent, new AnalyticsManager.ParamsBuilder()
            .WithParam(TrackingEvents.Params.track_id, _game.currentLevelId)
            .WithParam("line", line)
            .WithParam("attempt", Attempts)
            .WithParam("reason", reason)
            .Build());
        Seek(line, waitForTouch: false);
    }

    private void Seek(int line, bool waitForTouch)
    {
        _moving = false;
        _countingIn = false;
        _respawnIn = -1f;
        Finished = false;
        _game.SeekToLine(line, Map!, waitForTouch);
        if (!waitForTouch) _game.Ninja.SwitchToState(PlayerManager.PlayerState.RUN);
        Changed?.Invoke();
    }

    // ---- the music at the practice's rate ----------------------------------------------------------------

    private bool _copyFailed;

    private bool NeedsCopy(double rate) => !_resample && !_copyFailed && Math.Abs(rate - 1) > 1e-9;

    /// <summary>Keeps the decoded song once the run has it (the source of every stretched copy).</summary>
    private void TakeOriginal()
    {
        if (_original != null) return;
        var clip = _game.MainSound?.Clip;
        if (clip == null || clip.ContentRate != 1) return;
        _original = clip;
        ApplyRate();
    }

    /// <summary>Puts the music at the asked rate: resampled at once, or a stretched copy (kept, or made on a
    /// worker); until it is ready the music plays on as it was.</summary>
    private void ApplyRate()
    {
        var source = _game.MainSound;
        _stretching?.Cancel();
        _stretching = null;
        if (source == null || _original == null || _resample || !NeedsCopy(Rate))
        {
            if (source != null)
            {
                if (_original != null && source.Clip != _original) source.ReplaceClip(_original);
                source.Pitch = _baseTimeScale * (float)(_resample ? Rate : 1);
            }
            SetPlayingRate(Rate);
            return;
        }
        source.Pitch = _baseTimeScale;
        var kept = _copies.Find(c => Math.Abs(c.ContentRate - TimeStretch.Quantise(Rate)) < 1e-9);
        if (kept != null)
        {
            Use(kept);
            return;
        }
        _stretching = TimeStretch.StretchAsync(_original, Rate);
        // A fixed-step run takes the copy in this very frame, so that every run of a script is the same.
        if (SceneObject.Runtime.Clock.FixedStep) _stretching.Wait();
        SwapInCopy();
    }

    private void SwapInCopy()
    {
        var op = _stretching;
        if (op == null || !op.IsDone) return;
        _stretching = null;
        if (op.Clip == null)
        {
            // From now on the practice resamples, said once.
            _copyFailed = true;
            Log.Error(TAG, "The music of song {0} could not be stretched to {1}x; it plays resampled".FormatWith(_game.currentLevelId, PracticeSession.Rate2(op.Rate)));
            var source = _game.MainSound;
            if (source != null && _original != null)
            {
                source.ReplaceClip(_original);
                source.Pitch = _baseTimeScale * (float)op.Rate;
            }
            SetPlayingRate(op.Rate);
            return;
        }
        if (Log.IsEnabled(LogLevel.DEBUG))
            Log.Debug(TAG, "Stretched {0} to {1}x in {2:0} ms".FormatWith(_original?.Name, PracticeSession.Rate2(op.Rate), op.Milliseconds));
        if (_copies.Count == KeptCopies) _copies.RemoveAt(0);
        _copies.Add(op.Clip);
        if (Math.Abs(op.Rate - TimeStretch.Quantise(Rate)) < 1e-9) Use(op.Clip);
    }

    private void Use(AudioClip copy)
    {
        _game.MainSound?.ReplaceClip(copy);
        SetPlayingRate(copy.ContentRate);
    }

    /// <summary>Game time runs at the pace of the music heard: the camera, the routines, the count-in and the
    /// colour blends keep the song's tempo at that rate.</summary>
    private void SetPlayingRate(double rate)
    {
        PlayingRate = rate;
        _game.tScale = _baseTimeScale * (float)rate;
        if (!_game.IsPausedScreen) Time.Scale = _game.tScale;
        Changed?.Invoke();
    }

    protected override void OnDestroy()
    {
        _stretching?.Cancel();
        _stretching = null;
    }

    /// <summary>A line of the practice for a summary: "from 30.0 s at 0.75x".</summary>
    public string Describe()
    {
        string from = StartLine >= 0 && Map != null ? PracticeSession.Seconds(Map.TimeOf(StartLine)) : Texts.Get("practice.the_start");
        return Texts.Format("practice.describe", from, PracticeSession.Rate2(Rate));
    }

    public int TotalAttempts => _totalAttempts + 1;

    /// <summary>The attempts as the HUD shows them.</summary>
    public string AttemptsText => Texts.Format("practice.attempt", Attempts);
}
