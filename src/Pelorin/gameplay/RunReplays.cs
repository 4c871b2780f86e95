using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Menu;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>Replays of runs: each finished run's input, frame steps and seed in the input-script format, kept
/// as <c>&lt;data&gt;/replays/&lt;song id&gt;.replay</c> when it beats the stored one (more progress, then more
/// score). A replay names its song and the hash of the song's chart; one whose chart has changed is refused.</summary>
public static class RunReplays
{
    public const string TAG = nameof(RunReplays);
    public const string Folder = "replays";
    public const string Extension = ".replay";

    /// <summary>Seconds a replay runs on after the run's end before it quits.</summary>
    public const double EndSeconds = 2.0;

    public sealed record Replay(string Path, int SongId, string ChartHash, List<ScriptEvent> Events)
    {
        public ScriptEvent? Result => Events.LastOrDefault(e => e.Verb == "result");

        /// <summary>Whether the run noted its steering (runs kept before steering queued its presses and measured
        /// drags by the play field do not, and would play differently now).</summary>
        public bool NotesSteering => Events.Any(e => e.Verb == RunSteering.Verb);
    }

    /// <summary>Adds the replay lines to the script format: <c>song ID CHART_HASH</c> and
    /// <c>result SCORE PROGRESS BEST_COMBO</c>.</summary>
    public static void RegisterVerbs()
    {
        RunSteering.RegisterVerb();
        InputScript.Register("song", static (ref InputScript.ValueReader v, ScriptEvent e) =>
        {
            e.Numbers = new[] { v.Whole("a song id") };
            e.Text = v.Word("the chart's hash");
        });
        InputScript.Register("result", static (ref InputScript.ValueReader v, ScriptEvent e) =>
        {
            long score = v.Whole("a score", 0);
            e.Value = v.Number("a progress");
            e.Numbers = new[] { score, v.Whole("a best combo", 0) };
        });
    }

    public static string PathFor(string dataPath, int songId) =>
        System.IO.Path.Combine(dataPath, Folder, songId.ToString(CultureInfo.InvariantCulture) + Extension);

    /// <summary>The hash of what a run of the song is built from: its tempo and its notes.</summary>
    public static string ChartHash(JsonHandler.LevelData level) => Content.ChartHash.Of(level);

    /// <summary>Reads a replay file; null with the reason when it is missing, of another format or version, or
    /// names no song.</summary>
    public static Replay? Read(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot be read: {e.Message}";
            return null;
        }
        return Parse(text, path, out error);
    }

    /// <summary>Reads a replay's text (<paramref name="name"/> names it in the reasons); null with the reason when
    /// it is of another format or version, or names no song.</summary>
    public static Replay? Parse(string text, string name, out string? error)
    {
        error = null;
        RegisterVerbs();
        var firstEnd = text.IndexOf('\n');
        var first = (firstEnd < 0 ? text : text[..firstEnd]).Trim();
        if (!first.StartsWith(InputScript.Header + " ", StringComparison.Ordinal) && first != InputScript.Header)
        {
            error = $"{name}: not a replay (its first line must be '{InputScript.Header} {InputScript.Version}')";
            return null;
        }
        List<ScriptEvent> events;
        try
        {
            events = InputScript.Parse(text, name);
        }
        catch (InputScriptException e)
        {
            error = e.Message;
            return null;
        }
        var song = events.FirstOrDefault(e => e.Verb == "song");
        if (song == null)
        {
            error = $"{name}: not a run replay (it names no song)";
            return null;
        }
        return new Replay(name, (int)song.Numbers[0], song.Text ?? "", events);
    }

    /// <summary>The replay <paramref name="songOrFile"/> names (a song id: its stored best run; else a file),
    /// checked against the song's chart in the catalogue.</summary>
    public static Replay? Resolve(EngineRuntime runtime, string songOrFile, out string? error)
    {
        string path = songOrFile;
        if (int.TryParse(songOrFile, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            path = PathFor(runtime.App.DataPath, id);
            if (!File.Exists(path))
            {
                error = $"no replay of song {id} is stored ({path})";
                return null;
            }
        }
        var replay = Read(path, out error);
        if (replay == null) return null;
        var level = JsonHandler.Instance.GetLevel(replay.SongId);
        if (level == null || level.id != replay.SongId)
        {
            error = $"{path}: song {replay.SongId} is not in the catalogue";
            return null;
        }
        if (ChartHash(level) != replay.ChartHash)
        {
            error = $"{path}: the chart of song {replay.SongId} has changed since this run was recorded; a different run would play";
            return null;
        }
        if (!replay.NotesSteering)
        {
            error = $"{path}: this run was recorded with an older steering (before key presses queued and drags were measured by the play field); a different run would play";
            return null;
        }
        return replay;
    }

    /// <summary>Whether a run with <paramref name="progress"/> and <paramref name="score"/> beats the stored one.</summary>
    internal static bool Beats(string path, float progress, int score)
    {
        if (!File.Exists(path)) return true;
        var replay = Read(path, out var error);
        var stored = replay?.Result;
        if (stored == null)
        {
            Log.Error(TAG, "Replacing the unreadable replay {0}: {1}".FormatWith(path, error ?? "no result line"));
            return true;
        }
        // A run kept with the older steering cannot be watched any more: any new run takes its place.
        if (!replay!.NotesSteering) return true;
        float was = (float)stored.Value;
        return progress > was || (progress == was && score > stored.Numbers[0]);
    }

    /// <summary>Records the input of one run of the game scene, from the scene's first frame to the run's end,
    /// and stores it when it is the song's best.</summary>
    public sealed class Recorder : Component
    {
        public const string TAG = "RunReplays.Recorder";

        private StringWriter? _text;
        private InputRecorder? _recorder;

        /// <summary>Raised once at the run's end with the song and the whole replay (the leaderboard submits it).</summary>
        public event Action<int, string>? Recorded;
        private GameManager? _game;
        private int _lastFrame = -1;

        protected override void Awake()
        {
            var rt = SceneObject.Runtime;
            _game = GetComponent<GameManager>();
            // Room for a few minutes of play, so the text rarely grows during the run.
            _text = new StringWriter(new System.Text.StringBuilder(1 << 16), CultureInfo.InvariantCulture);
            _recorder = new InputRecorder(_text, rt, origin: rt.Clock.UnscaledTime, ownsWriter: false);
            if (_game != null) _recorder.Write("seed", _game.RunSeed.ToString(CultureInfo.InvariantCulture));
            var steering = RunSteering.For(rt);
            _recorder.Write(RunSteering.Verb, RunSteering.Format(steering.Lanes));
            steering.Changed += OnSteering;
        }

        private void OnSteering(float lanes) => _recorder?.Write(RunSteering.Verb, RunSteering.Format(lanes));

        /// <summary>Characters a frame adds to the recording, about: the frames and samples lines of a window run
        /// hold each frame's own step and song reading, and the bot or a player moves on most frames; a
        /// fixed-step run repeats one step.</summary>
        internal const int WindowCharsPerFrame = 24, FixedStepCharsPerFrame = 6;

        protected override void Start()
        {
            if (_game == null) return;
            _game.RunEnded += OnRunEnded;
            // Room for the whole song at the frame rate aimed at (a window without a cap is taken at 240), made
            // before the run, so the text does not grow while it plays.
            if (_game.Song is { } song && _text != null)
            {
                var clock = SceneObject.Runtime.Clock;
                int rate = clock.HostFrameRateCap is int cap ? (cap == 0 ? 240 : cap) : clock.TargetFrameRate;
                double frames = (song.ChartSeconds + 10) * Math.Max(rate, 60) / Math.Max(0.25f, clock.TimeScale);
                long chars = (long)(frames * (clock.FixedStep ? FixedStepCharsPerFrame : WindowCharsPerFrame));
                _text.GetStringBuilder().EnsureCapacity((int)Math.Clamp(chars, 1 << 16, 1 << 23));
            }
        }

        protected override void OnDestroy()
        {
            if (_game != null) _game.RunEnded -= OnRunEnded;
            RunSteering.For(SceneObject.Runtime).Changed -= OnSteering;
            _recorder?.Dispose();
            _recorder = null;
        }

        protected override void Update() => _recorder?.BeforeFrame(SceneObject.Runtime);

        protected override void LateUpdate() => NoteFrame();

        private void NoteFrame()
        {
            var rt = SceneObject.Runtime;
            if (_recorder == null || _lastFrame == rt.Clock.FrameCount) return;
            _lastFrame = rt.Clock.FrameCount;
            _recorder.AfterFrame(rt);
        }

        private void OnRunEnded(bool failed)
        {
            var gm = _game;
            if (_recorder == null || gm?.CurrentLevel is not { } level || gm.Renderer == null || gm.Renderer.GetLines().Count == 0) return;
            // The frame that ended the run is part of it.
            NoteFrame();
            float progress = gm.ProgressValue;
            _recorder.Write("song", level.id.ToString(CultureInfo.InvariantCulture) + " " + ChartHash(level));
            _recorder.Write("result", "{0} {1} {2}".FormatWith(gm.score.ToString(CultureInfo.InvariantCulture),
                progress.ToString("R", CultureInfo.InvariantCulture), gm.maxCombo.ToString(CultureInfo.InvariantCulture)));
            _recorder.Write("quit", "", after: EndSeconds);
            _recorder.Dispose();
            _recorder = null;
            var text = _text!.ToString();
            Store(level.id, progress, gm.score, text);
            Recorded?.Invoke(level.id, text);
        }

        private void Store(int songId, float progress, int score, string text)
        {
            var path = PathFor(SceneObject.Runtime.App.DataPath, songId);
            if (ReplayPlayback.Foreign(SceneObject.Runtime)) return;
            try
            {
                if (!Beats(path, progress, score)) return;
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                var temp = path + ".tmp";
                File.WriteAllText(temp, text);
                File.Move(temp, path, overwrite: true);
                Log.Note(TAG, "Stored the run of song {0} as {1}".FormatWith(songId, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A data directory that refuses writes is said once for everything the game keeps there.
                SceneObject.Runtime.App.WriteFailures.Report(path, e);
            }
        }
    }
}
