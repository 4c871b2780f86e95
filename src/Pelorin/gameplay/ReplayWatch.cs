using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>Watching a downloaded run (WATCH on a board entry) inside a running game: the replay's seeds and
/// level readings are handed to the runtime, the game scene opens on its song, and while it plays the replay
/// feeds the pointer, the keys and the frame steps, exactly as <c>--replay FILE</c> does at a start. When the
/// replay ends (its <c>quit</c>), the song menu opens and the player has the input back.</summary>
public sealed class ReplayWatch
{
    public const string TAG = nameof(ReplayWatch);
    public const string MenuScene = "MainScene";

    private List<ScriptEvent>? _pending;
    private InputScriptPlayer? _player;
    private bool _wasFixedStep, _pointer, _keys;
    private bool _ended;

    /// <summary>The replay being watched, if one is.</summary>
    public string? Path { get; private set; }

    public bool Watching => _player != null || _pending != null;

    /// <summary>Starts watching <paramref name="path"/>; false (with an error line) when it cannot be played
    /// here (not a replay, its song is not in the catalogue or its chart changed).</summary>
    public static bool Start(EngineRuntime rt, string path)
    {
        // A downloaded file is outside input: bounded before the game's reader unfolds it.
        string? error;
        try
        {
            error = ReplayBounds.Problem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        if (error != null)
        {
            Log.Error(TAG, "The replay {0} cannot be watched: {1}".FormatWith(path, error));
            return false;
        }
        var replay = RunReplays.Resolve(rt, path, out error);
        if (replay == null)
        {
            Log.Error(TAG, "The replay cannot be watched: " + error);
            return false;
        }
        var watch = rt.Services.GetOrAdd(_ => new ReplayWatch());
        watch.Path = path;
        watch._pending = replay.Events;
        watch._ended = false;
        rt.Services.Set(new ReplayPlayback(path) { KeepsResults = false });
        foreach (var e in replay.Events)
            if (e.Verb == "seed") rt.Seeds.Give((int)e.Numbers[0]);
        rt.Samples.Stop();
        rt.Samples.Play(replay.Events);
        rt.Settings.SetInt(Prefs.LEVEL_ID_I, replay.SongId);
        Log.Note(TAG, "Watching {0} (song {1})".FormatWith(path, replay.SongId));
        rt.Scenes.Load(Scenes.GameScene.Name);
        return true;
    }

    /// <summary>Before each frame: starts the pending replay once its scene is in, then feeds it.</summary>
    internal static void BeforeFrame(EngineRuntime rt, HostOptions host, bool headless)
    {
        if (rt.Services.TryGet<ReplayWatch>() is not { } w) return;
        if (w._pending != null && rt.Scenes.ActiveSceneName == Scenes.GameScene.Name)
        {
            // The recording's clock starts with the scene's first frame.
            w._player = new InputScriptPlayer(w._pending, sizeScreen: headless);
            w._player.Restart(rt.Clock.UnscaledTime);
            w._player.Handle("quit", (_, r) => w._ended = true);
            w._pending = null;
            w._wasFixedStep = rt.Clock.FixedStep;
            w._pointer = host.PointerFromBeforeFrame;
            w._keys = host.KeysFromBeforeFrame;
            rt.Clock.FixedStep = true;
            host.PointerFromBeforeFrame = true;
            host.KeysFromBeforeFrame = true;
        }
        if (w._player == null) return;
        w._player.BeforeFrame(rt);
        if (!w._ended && !(w._player.Finished && rt.Scenes.ActiveSceneName != Scenes.GameScene.Name)) return;
        // The replay is over: the menu, and the input and clock as they were.
        w._player = null;
        rt.Clock.FixedStep = w._wasFixedStep;
        host.PointerFromBeforeFrame = w._pointer;
        host.KeysFromBeforeFrame = w._keys;
        rt.Samples.Stop();
        if (rt.Services.TryGet<ReplayPlayback>() is { } playback) rt.Services.Clear(playback);
        Log.Note(TAG, "Watched " + w.Path);
        rt.Scenes.Load(MenuScene);
    }

    /// <summary>The coming frame's step: the replay's recorded one while it plays.</summary>
    internal static float FrameTime(EngineRuntime rt, float step) =>
        rt.Services.TryGet<ReplayWatch>() is { _player: { } p } ? p.FrameTime(step) : step;
}
