using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;
using Utils;

namespace Pelorin;

/// <summary>Makes the engine runtime for a run of the game: logging, scenes, the first scene. The host is
/// picked by <see cref="Program"/>; the game never knows which one drives it.</summary>
public static class PelorinGame
{
    public const string TAG = nameof(PelorinGame);

    /// <summary>The command-line options of the runtime the caller runs in (a service of the runtime).</summary>
    public static GameOptions Options => EngineRuntime.CurrentOrNull?.Services.TryGet<GameOptions>() ?? new GameOptions();

    public static EngineRuntime CreateRuntime(GameOptions options, string? assetsPath = null)
    {
        // Errors, the game's and the service layer's, always reach standard error; informational lines and
        // warnings only show from --log debug down.
        var level = options.LogLevel ?? LogLevel.ERROR;
        var runtime = new EngineRuntime(new EngineOptions
        {
            EchoInfo = level <= LogLevel.DEBUG,
            EchoWarnings = level <= LogLevel.DEBUG,
            DataPath = options.DataDir,
            AssetsPath = assetsPath,
            FixedStep = options.Headless,
            Headless = options.Headless,
            ScreenWidth = options.WindowSize?.Width ?? 540,
            ScreenHeight = options.WindowSize?.Height ?? 960,
        });
        runtime.Services.Set(options);
        runtime.Services.Set(new Log.Settings { Logger = new MockLogger(), MinLevel = level });
        runtime.App.CountUse();
        Tasks.Leftovers.Remove();
        // The player's volumes, window size and fullscreen; a headless run keeps its fixed screen, and --size
        // wins over the remembered window.
        Menu.PlayerOptions.Attach(runtime, restoreWindow: !options.Headless && options.WindowSize == null, rememberWindow: !options.Headless);
        Menu.PlayerOptions.AttachDisplay(runtime, options.Language, options.UiScalePercent, options.ReduceMotion, options.SystemLanguage);
        runtime.Services.Set(new Velmora.Leaderboard.LeaderboardLaunch { Override = options.Leaderboard, ContentConfigHost = Catalogue.ContentHosts.LeaderboardHost });
        GameScenes.RegisterAll(runtime);
        return runtime;
    }

    /// <summary>Loads the scene the options ask for, else the first scene of the game.</summary>
    public static bool LoadFirstScene(EngineRuntime runtime, GameOptions options)
    {
        var scene = options.Scene ?? GameScenes.First;
        if (options.MidiPath != null) runtime.Services.Set(new Import.MidiSampleFile(options.MidiPath));
        if (options.LevelId is { } id && ChooseSong(id) is { } song)
        {
            // The song to open, as the menu would store it when a song is chosen.
            runtime.Settings.SetInt(Prefs.LEVEL_ID_I, song);
        }
        if (options.Practice)
            PracticeSession.For(runtime).Begin(runtime.Settings.GetInt(Prefs.LEVEL_ID_I, 0), options.PracticeFrom ?? 0, options.PracticeRate ?? 1, "command line");
        Log.Note(TAG, "Starting in scene {0}".FormatWith(scene));
        return runtime.Scenes.Load(scene);
    }

    /// <summary>Runs the game as the options ask, in the window or headless, with its scripted and recorded input;
    /// returns the exit code (2 for a script or replay that cannot be used, 1 when another game holds the data directory). <paramref name="beforeRun"/> sees
    /// the runtime and the host's options before the first frame (tests watch frames through it).</summary>
    public static int Run(GameOptions options, string? assetsPath = null, Action<EngineRuntime, HostOptions>? beforeRun = null) =>
        Run(options, assetsPath, beforeRun, null, Array.Empty<string>());

    /// <summary>As above, with the process's crash hook watching the run and the command line for a report. An
    /// exception that reaches the top of the run writes the crash report and returns its exit code.</summary>
    public static int Run(GameOptions options, string? assetsPath, Action<EngineRuntime, HostOptions>? beforeRun, CrashGuard? crashes, IReadOnlyList<string> args)
    {
        if (AppState.DataPathProblem(options.DataDir) is { } problem)
            return Refuse($"the data directory cannot be used: {problem}. Give another with --data-dir.");
        using var session = InputSession.Open(options, out var scriptError);
        if (session == null) return Refuse(scriptError);
        using var dataLock = DataDirectoryLock.TryAcquire(AppState.ResolveDataPath(options.DataDir), out var lockError);
        if (dataLock == null)
        {
            Console.Error.WriteLine("Pelorin: " + lockError);
            return 1;
        }
        if (AutoplayProblem(options) is { } autoplay) return Refuse(autoplay);
        using var runtime = CreateRuntime(options, assetsPath);
        // The run's log file: the console's lines and the game's diagnostics (from debug up), kept for a report.
        var consoleLevel = options.LogLevel ?? LogLevel.ERROR;
        var logger = new RunLogger(RunLog.Attach(runtime), consoleLevel);
        runtime.Services.Set(new Log.Settings { Logger = logger, MinLevel = logger.FileLevel });
        if (crashes != null) crashes.Runtime = runtime;
        try
        {
            if (options.ImportPath != null) return Import.ImportCommand.Run(runtime, options.ImportPath, Console.Out);
            using var signals = new StopSignals(runtime);
            if (!session.Prepare(runtime, options, out var replayError)) return Refuse(replayError);
            if (!LoadFirstScene(runtime, options)) return 2;
            var host = CreateHostOptions(options);
            session.Attach(runtime, host, options);
            TestCrash.Arm(host, options.CrashTest);
            beforeRun?.Invoke(runtime, host);
            if (options.Headless && options.Frames == 0 && options.Autoplay == AutoplayMode.Off && options.InputPath == null && options.Replay == null)
                Console.Error.WriteLine("Pelorin: running headless until stopped (Ctrl+C), or give --frames N.");
            int code = options.Headless ? new HeadlessHost(runtime).Run(host) : new WindowHost(runtime).Run(host);
            session.Finish(runtime);
            // A watched replay ends with the same line as a bot's run.
            if (options.Replay != null && runtime.Services.TryGet<GameManager>() is { gameEnd: true } watched)
                Console.WriteLine(AutoplayBot.SummaryOf(watched, "Replay"));
            return code;
        }
        catch (Exception e) when (!System.Diagnostics.Debugger.IsAttached)
        {
            return CrashReport.Handle(runtime, runtime.App.DataPath, e, Thread.CurrentThread, args);
        }
        finally
        {
            if (crashes != null) crashes.Runtime = null;
        }
    }

    /// <summary>A bot plays a song in the game scene: without --level or --scene GameScene it would wait on the
    /// intro or a menu for ever. --level alone opens the game scene on that song.</summary>
    private static string? AutoplayProblem(GameOptions options)
    {
        if (options.Autoplay == AutoplayMode.Off || options.Replay != null) return null;
        if (options.Scene == null && options.LevelId != null) options.Scene = GameScene.Name;
        if (options.Scene == GameScene.Name) return null;
        return options.Scene == null
            ? "--autoplay needs a song: give --level ID (the bot plays it in the game scene)"
            : $"--autoplay plays a song in the game scene, not in {options.Scene}: give --level ID without --scene, or --scene GameScene";
    }

    private static int Refuse(string? error)
    {
        Console.Error.WriteLine("Pelorin: " + error);
        return 2;
    }

    /// <summary>The id of the song that --level <paramref name="id"/> opens: that song, or, when the catalogue
    /// has none of that id, the song played instead (said on standard error). Null when there is no song.</summary>
    private static int? ChooseSong(int id)
    {
        var level = Catalogue.JsonHandler.Instance.GetLevel(id);
        if (level == null)
        {
            Console.Error.WriteLine($"Pelorin: the catalogue has no songs; --level {id} is ignored.");
            return null;
        }
        if (level.id != id)
            Console.Error.WriteLine($"Pelorin: the catalogue has no song {id}; playing song {level.id} \"{level.name}\" instead.");
        return level.id;
    }

    /// <summary>Frames the bot keeps running after the run ended before the program quits.</summary>
    public const int AutoplayQuitDelayFrames = 30;

    /// <summary>What the host is asked to do: frame limit, screenshot, and the autoplay bot feeding the pointer.</summary>
    public static HostOptions CreateHostOptions(GameOptions options)
    {
        var host = new HostOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, FrameRateCap = options.FrameRateCap };
        if (options.Autoplay == AutoplayMode.Keys)
        {
            var keys = new KeyAutoplayBot
            {
                QuitAfterEndFrames = options.Frames > 0 || !options.Headless ? 0 : AutoplayQuitDelayFrames,
                Summary = Console.Out,
            };
            host.BeforeFrame = keys.BeforeFrame;
            // The bot has the keys and nobody has the pointer.
            host.PointerFromBeforeFrame = true;
            host.KeysFromBeforeFrame = true;
        }
        else if (options.Autoplay != AutoplayMode.Off)
        {
            var bot = new AutoplayBot(options.Autoplay == AutoplayMode.Idle)
            {
                // Without a frame limit a headless autoplayed run ends the program once it is over; the window
                // stays on the result until it is closed.
                QuitAfterEndFrames = options.Frames > 0 || !options.Headless ? 0 : AutoplayQuitDelayFrames,
                Summary = Console.Out,
            };
            host.BeforeFrame = bot.BeforeFrame;
            host.PointerFromBeforeFrame = true;
        }
        return host;
    }
}
