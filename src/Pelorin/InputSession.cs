using Pelorin.Engine;
using Pelorin.Menu;
using Pelorin.Gameplay;
using Utils;

namespace Pelorin;

/// <summary>The scripted and recorded input of one process: the script fed before each frame (--input or a
/// replay), the scene dumps (--dump) and the recording (--record), put in front of the host.</summary>
public sealed class InputSession : IDisposable
{
    public const string TAG = nameof(InputSession);

    private List<ScriptEvent>? _script;
    private string? _scriptName;
    private bool _finishedSeen;

    private InputSession()
    {
    }

    public InputScriptPlayer? Player { get; private set; }
    public SceneDump? Dump { get; private set; }
    public InputRecorder? Recorder { get; private set; }

    /// <summary>Reads the script and opens the dump file the options name; on a mistake returns null with the
    /// reason (a missing or malformed script names the file and the line).</summary>
    public static InputSession? Open(GameOptions options, out string? error)
    {
        error = null;
        RunReplays.RegisterVerbs();
        var session = new InputSession();
        try
        {
            if (options.InputPath != null)
            {
                session._script = InputScript.Load(options.InputPath);
                session._scriptName = options.InputPath;
            }
            if (options.DumpPath != null) session.Dump = new SceneDump(options.DumpPath) { WriteRun = GameManager.WriteRunState };
        }
        catch (InputScriptException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{options.DumpPath}: cannot be written: {e.Message}";
        }
        if (error == null) return session;
        session.Dispose();
        return null;
    }

    /// <summary>With the runtime made: resolves --replay (the song's stored run or a file, refused when its chart
    /// changed) into the scene and song to open, hands the script's seeds to the runtime and opens --record.</summary>
    public bool Prepare(EngineRuntime runtime, GameOptions options, out string? error)
    {
        error = null;
        if (options.Replay != null)
        {
            var replay = RunReplays.Resolve(runtime, options.Replay, out error);
            if (replay == null) return false;
            _script = replay.Events;
            _scriptName = replay.Path;
            // A run played back is not the player's own: it is never submitted.
            runtime.Services.Set(new ReplayPlayback(replay.Path));
            options.Scene = Scenes.GameScene.Name;
            options.LevelId = replay.SongId;
        }
        if (_script != null)
        {
            foreach (var e in _script)
                if (e.Verb == "seed") runtime.Seeds.Give((int)e.Numbers[0]);
            runtime.Samples.Play(_script);
            Player = new InputScriptPlayer(_script, sizeScreen: options.Headless);
            RunSteering.Follow(Player);
            if (Dump != null) Player.DumpRequested += Dump.Write;
        }
        if (options.RecordPath != null)
        {
            try
            {
                // The options a replay needs beside the file, as a note for whoever plays it back.
                var with = "play back with: --input FILE" + (options.Scene != null ? " --scene " + options.Scene : "")
                           + (options.LevelId is { } level ? " --level " + level : "")
                           + (options.Practice ? " --practice" : "")
                           + (options.PracticeFrom is { } from ? " --from " + from.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")
                           + (options.PracticeRate is { } rate ? " --rate " + rate.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
                Recorder = InputRecorder.ToFile(options.RecordPath, runtime, with);
                var recorder = Recorder;
                var steering = RunSteering.For(runtime);
                recorder.Write(RunSteering.Verb, RunSteering.Format(steering.Lanes));
                steering.Changed += lanes => recorder.Write(RunSteering.Verb, RunSteering.Format(lanes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"{options.RecordPath}: cannot be written: {e.Message}";
                return false;
            }
        }
        return true;
    }

    /// <summary>Puts the script, the recorder and the bot in front of the host, in that order before a frame.</summary>
    public void Attach(EngineRuntime runtime, HostOptions host, GameOptions options)
    {
        var bot = host.BeforeFrame;
        var player = Player;
        var recorder = Recorder;
        bool autoplay = options.Autoplay != AutoplayMode.Off;
        if (player != null)
        {
            // The script drives the keys, and the pointer unless the bot steers.
            player.IgnorePointer = autoplay;
            host.PointerFromBeforeFrame = true;
            host.KeysFromBeforeFrame = true;
        }
        host.BeforeFrame = rt =>
        {
            if (player != null)
            {
                player.BeforeFrame(rt);
                if (player.Finished && !autoplay) ScriptFinished(rt, host, options);
            }
            // A replay watched from a board entry drives the run while it plays.
            ReplayWatch.BeforeFrame(rt, host, options.Headless);
            bot?.Invoke(rt);
            recorder?.BeforeFrame(rt);
        };
        if (player != null || recorder != null)
        {
            // Waits in real seconds follow the frame steps too, so a recording replays frame for frame.
            runtime.Clock.FixedStep = true;
        }
        bool quantise = recorder != null && !options.Headless;
        host.FrameTime = step =>
        {
            if (player != null) step = player.FrameTime(step);
            step = ReplayWatch.FrameTime(runtime, step);
            return quantise ? recorder!.Quantise(step) : step;
        };
        if (recorder != null) host.AfterFrame = recorder.AfterFrame;
    }

    /// <summary>Once the script is spent: a headless run without a frame limit ends after one more frame; a
    /// window gives the pointer and keys back to the player.</summary>
    private void ScriptFinished(EngineRuntime rt, HostOptions host, GameOptions options)
    {
        if (!_finishedSeen)
        {
            _finishedSeen = true;
            host.PointerFromBeforeFrame = false;
            host.KeysFromBeforeFrame = false;
            Core.Log.Note(TAG, "The script {0} is spent".FormatWith(_scriptName ?? ""));
            return;
        }
        if (options.Headless && options.Frames <= 0) rt.App.Quit();
    }

    /// <summary>At exit: the last dump and the rest of the recording.</summary>
    public void Finish(EngineRuntime runtime)
    {
        Dump?.Write(runtime);
        Recorder?.Dispose();
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Dump?.Dispose();
    }
}
