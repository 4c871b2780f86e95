using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Tests.Gameplay;

/// <summary>A run of a song through the window host's clock path without the window: frame times from
/// <see cref="RealTimeFrames"/> over a wall clock (the real one, paced at 60 frames a second with sleeps, or
/// a hand-moved one that jitters), sound to the null output paced by that clock or to the machine's audio
/// device, the autoplay bot steering. At every line the avatar reaches it records the song's heard position
/// minus the level's time; stalls of the main thread and a pause can be injected at song times.</summary>
internal sealed class SongSyncRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-sync-" + Guid.NewGuid().ToString("N"));
    private readonly IRealTimeSource _clock;
    private readonly ManualTimeSource? _manual;
    private readonly Random _jitter = new(7);
    private readonly AutoplayBot _bot = new(idle: false);

    /// <summary>One line reached: wall time, heard song position and level time then (seconds).</summary>
    public readonly record struct Sample(double Wall, double Song, double Level, double LevelTime = 0, double Pace = 1)
    {
        public double GapMs => (Song - Level) * 1000;

        /// <summary>Heard song position minus the level's time, in milliseconds of real time (the song runs at
        /// <see cref="Pace"/> seconds a second).</summary>
        public double RealGapMs => (Song - LevelTime) / Pace * 1000;
    }

    /// <param name="level">a song of its own instead of the packaged catalogue (its audio: <paramref name="clip"/>)</param>
    /// <param name="manual">a hand-moved wall clock (frames of 14 to 19 ms, as fast as the CPU allows) instead of real time</param>
    /// <param name="device">open the machine's audio device instead of the paced null output</param>
    /// <param name="practice">a practice of the song from (seconds of the song) at a rate, with the player's audio
    /// offset in milliseconds</param>
    public SongSyncRun(int songId, JsonHandler.LevelData? level = null, AudioClip? clip = null, bool manual = false, bool device = false,
        (double from, double rate, int offsetMs)? practice = null)
    {
        Directory.CreateDirectory(_dir);
        string assets = GameFixture.FindAssets() ?? throw new InvalidOperationException("no packaged assets");
        if (level != null)
        {
            assets = Path.Combine(_dir, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "Preset"));
            var json = JsonSerializer.Serialize(new JsonHandler.Data { levels = { level } }, JsonHandler.RecordOptions);
            File.WriteAllText(Path.Combine(assets, "Preset", "Preset.json"), json, new UTF8Encoding(true));
        }
        if (manual) _manual = new ManualTimeSource { Seconds = 1000 };
        _clock = (IRealTimeSource?)_manual ?? StopwatchTimeSource.Instance;
        Runtime = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(_dir, "data"), AssetsPath = assets, Headless = true });
        GameScenes.RegisterAll(Runtime);
        Runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        Runtime.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, songId);
        Runtime.Audio.RealTime = _clock;
        if (practice is { } p)
        {
            Runtime.Settings.SetInt(Pelorin.Menu.PlayerOptions.AUDIO_OFFSET_MS_I, p.offsetMs);
            PracticeSession.For(Runtime).Begin(songId, p.from, p.rate, "test");
        }
        if (device) DeviceOpened = Runtime.Audio.OpenDevice();
        else Runtime.Audio.UsePacedOutput();
        Runtime.Scenes.Load(GameScene.Name);
        Frame(1f / 60f);
        if (clip != null) Game.MainSound!.Clip = clip;
        Game.Renderer!.OnLineEnter += OnLine;
        // A practice builds its level anew at every restart.
        Game.LevelRebuilt += r => r.OnLineEnter += OnLine;
    }

    public EngineRuntime Runtime { get; }
    public GameManager Game => GameManager.Instance!;
    public SongClock Song => Game.Song!;
    public bool DeviceOpened { get; }
    public List<Sample> Samples { get; } = new();
    public double Wall => _clock.Seconds;

    private readonly List<(double wall, double song)> _reached = new();

    private void OnLine(ILine? line)
    {
        // The heard position read here, inside the frame, is what the output has played at this instant.
        if (line != null && Game.MainSound is { IsPlaying: true } music) _reached.Add((_clock.Seconds, music.HeardContentSeconds));
    }

    /// <summary>Runs a frame; each line reached in it is recorded against where the frame's move of the level
    /// ended (a move of several steps passes the line on its way).</summary>
    private void Frame(float dt)
    {
        Runtime.RunFrame(dt);
        if (_reached.Count == 0) return;
        double level = Song.SongTimeAt(Song.LevelTime);
        foreach (var (wall, song) in _reached) Samples.Add(new Sample(wall, song, level, Song.LevelTime, Song.Pace));
        _reached.Clear();
    }

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="limit"/> seconds of the wall
    /// clock pass; <paramref name="beforeFrame"/> may stall (sleep, or move the manual clock) or pause.</summary>
    public bool Run(Func<bool> until, double limit, Action<SongSyncRun>? beforeFrame = null)
    {
        var frames = new RealTimeFrames(_clock);
        double start = _clock.Seconds, next = start;
        while (!until())
        {
            if (_clock.Seconds - start > limit || Runtime.App.QuitRequested) return until();
            _bot.BeforeFrame(Runtime);
            beforeFrame?.Invoke(this);
            Frame(frames.Next());
            if (_manual != null)
            {
                _manual.Advance((14 + _jitter.NextDouble() * 5) / 1000);
            }
            else
            {
                next += 1.0 / 60;
                double wait = next - _clock.Seconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else next = _clock.Seconds;
            }
        }
        return true;
    }

    /// <summary>Blocks the main thread for <paramref name="seconds"/> (on the manual clock: moves it on).</summary>
    public void Stall(double seconds)
    {
        if (_manual != null) _manual.Advance(seconds);
        else Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Pauses the run through the game's pause (the level stops, the song is paused), for
    /// <paramref name="seconds"/> of frames, then resumes it; the bot's next press goes on with the run.</summary>
    public void PauseFor(double seconds)
    {
        var gm = Game;
        gm.SetPause();
        double until = _clock.Seconds + seconds;
        var frames = new RealTimeFrames(_clock);
        while (_clock.Seconds < until)
        {
            Frame(frames.Next());
            if (_manual != null) _manual.Advance(1.0 / 60);
            else Thread.Sleep(16);
        }
        gm.RemovePause();
    }

    /// <summary>A readable summary of the samples in [from, to) of song time.</summary>
    public (int count, double maxAbsMs, double meanMs) Stats(double from = 0, double to = double.MaxValue)
    {
        var s = Samples.Where(x => x.Level >= from && x.Level < to).ToList();
        if (s.Count == 0) return (0, 0, 0);
        return (s.Count, s.Max(x => Math.Abs(x.GapMs)), s.Average(x => x.GapMs));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
