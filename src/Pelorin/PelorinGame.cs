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

    /// <summary>The options of the current run (scenes read --level and --autoplay from here).</summary>
    public static GameOptions Options { get; private set; } = new();

    public static EngineRuntime CreateRuntime(GameOptions options, string? assetsPath = null)
    {
        Options = options;
        // Errors, the game's and the service layer's, always reach standard error; informational lines and
        // warnings only show from --log debug down.
        var level = options.LogLevel ?? LogLevel.ERROR;
        EngineConsole.EchoInfo = level <= LogLevel.DEBUG;
        EngineConsole.EchoWarnings = level <= LogLevel.DEBUG;
        Log.Logger = new MockLogger();
        Log.MinLevel = level;
        var runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = options.DataDir,
            AssetsPath = assetsPath,
            FixedStep = options.Headless,
            Headless = options.Headless,
            ScreenWidth = options.WindowSize?.Width ?? 540,
            ScreenHeight = options.WindowSize?.Height ?? 960,
        });
        runtime.App.CountUse();
        // The player's volumes, window size and fullscreen; a headless run keeps its fixed screen, and --size
        // wins over the remembered window.
        Menu.PlayerOptions.Attach(runtime, restoreWindow: !options.Headless && options.WindowSize == null);
        FollowAdSoundPause(runtime);
        GameScenes.RegisterAll(runtime);
        return runtime;
    }

    private static bool _followingAdPause;

    /// <summary>Full-screen ads pause game sound through the service layer's flag; the mixer follows it.</summary>
    private static void FollowAdSoundPause(EngineRuntime runtime)
    {
        runtime.Audio.Paused = Velmora.Ads.AudioPause.Paused;
        if (_followingAdPause) return;
        _followingAdPause = true;
        Velmora.Ads.AudioPause.Changed += paused =>
        {
            if (EngineRuntime.HasCurrent) EngineRuntime.Current.Audio.Paused = paused;
        };
    }

    /// <summary>Loads the scene the options ask for, else the first scene of the game.</summary>
    public static bool LoadFirstScene(EngineRuntime runtime, GameOptions options)
    {
        var scene = options.Scene ?? GameScenes.First;
        if (options.LevelId is { } id && ChooseSong(id) is { } song)
        {
            // The song to open, as the menu would store it when a song is chosen.
            runtime.Settings.SetInt(Prefs.LEVEL_ID_I, song);
        }
        Log.Note(TAG, "Starting in scene {0}".FormatWith(scene));
        return runtime.Scenes.Load(scene);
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
        var host = new HostOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath };
        if (options.Autoplay != AutoplayMode.Off)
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
