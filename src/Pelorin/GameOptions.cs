using System.Globalization;
using Pelorin.Core;

namespace Pelorin;

/// <summary>The game's command line.</summary>
public sealed class GameOptions
{
    public const string TAG = "GameOptions";

    public bool Headless { get; set; }
    public int Frames { get; set; }
    public string? Scene { get; set; }
    public int? LevelId { get; set; }
    public AutoplayMode Autoplay { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? DataDir { get; set; }
    /// <summary>The window's size in pixels (--size WxH; also the headless screen); else the remembered window
    /// size, else portrait 540x960.</summary>
    public (int Width, int Height)? WindowSize { get; set; }
    public LogLevel? LogLevel { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Print the version and exit (--version).</summary>
    public bool ShowVersion { get; set; }
    /// <summary>Test-only (--test-crash main|worker): a crash on purpose, to prove the crash report.</summary>
    public CrashTest CrashTest { get; set; }
    /// <summary>An input script to feed (--input).</summary>
    public string? InputPath { get; set; }
    /// <summary>Where to write scene dumps (--dump).</summary>
    public string? DumpPath { get; set; }
    /// <summary>Where to record the session's input (--record).</summary>
    public string? RecordPath { get; set; }
    /// <summary>A song id or a replay file to play back (--replay).</summary>
    public string? Replay { get; set; }
    /// <summary>The window's frame cap (--fps N, 0 for none) instead of the game's own 60.</summary>
    public int? FrameRateCap { get; set; }
    /// <summary>Practise the song (--practice) from a point (--from SECONDS of the song) at a rate (--rate R).</summary>
    public bool Practice { get; set; }
    public double? PracticeFrom { get; set; }
    public double? PracticeRate { get; set; }

    /// <summary>The usage text, with the names of the game's scenes.</summary>
    public static string Usage => UsageTemplate.Replace("{scenes}", string.Join(", ", Scenes.GameScenes.Names));

    private const string UsageTemplate =
        """
        Usage: Pelorin [options]

        With no option the game opens in a window.

          --headless          run without a window (fixed 1/60 s frames, no sound device)
          --frames N          stop after N frames
          --scene NAME        start in scene NAME instead of the intro; the scenes: {scenes}
          --level ID          the song to play (with --scene GameScene at once; else the song
                              the game opens next)
          --autoplay [idle]   a bot plays the song; 'idle' presses once and lets go
          --screenshot FILE   save the last frame as PNG (window only)
          --size WxH          the window's size in pixels (default: the last one, at first 540x960;
                              also the headless screen)
          --fps N             cap the window at N frames a second, 0 for no cap (default 60);
                              the frame times are printed at exit
          --data-dir DIR      keep settings and downloads in DIR
                              (default: $PELORIN_DATA_DIR, else the user data folder)
          --log LEVEL         write diagnostics from LEVEL up: verbose, debug or error
          --input FILE        feed the input script FILE (with --autoplay the bot steers)
          --record FILE       record the session's input, frame steps and seeds to FILE
          --replay SONG|FILE  play back the best run of song SONG (or a replay file)
          --dump FILE         write what is on screen, as JSON lines, at each 'dump' event and at exit
          --practice          practise the song of --level in the game scene (nothing is stored as a run)
          --from SECONDS      with --practice: start at that time of the song (snapped to a line)
          --rate R            with --practice: play at R times the speed, 0.5 to 1.5 in steps of 0.05
          --version           print the version and exit
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return Fail(out error, "--frames needs a positive number");
                    o.Frames = n;
                    break;
                case "--scene":
                    o.Scene = Next() ?? (string?)null;
                    if (string.IsNullOrWhiteSpace(o.Scene)) return Fail(out error, "--scene needs a scene name");
                    if (!Scenes.GameScenes.Names.Contains(o.Scene))
                        return Fail(out error, $"unknown scene '{o.Scene}'; the scenes are {string.Join(", ", Scenes.GameScenes.Names)}");
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                        return Fail(out error, "--level needs a song id");
                    o.LevelId = id;
                    break;
                case "--autoplay":
                    o.Autoplay = AutoplayMode.Play;
                    if (i + 1 < args.Count && args[i + 1] == "idle")
                    {
                        o.Autoplay = AutoplayMode.Idle;
                        i++;
                    }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out var size)) return Fail(out error, "--size needs WIDTHxHEIGHT, e.g. 1280x720");
                    o.WindowSize = size;
                    break;
                case "--fps":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        return Fail(out error, "--fps needs a frame rate from 0 (no cap) to 1000");
                    o.FrameRateCap = fps;
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) return Fail(out error, "--data-dir needs a directory");
                    break;
                case "--log":
                    var level = Next()?.ToLowerInvariant();
                    o.LogLevel = level switch
                    {
                        "verbose" or "note" or "0" => Core.LogLevel.VERBOSE,
                        "debug" or "1" => Core.LogLevel.DEBUG,
                        "error" or "2" => Core.LogLevel.ERROR,
                        _ => null,
                    };
                    if (o.LogLevel == null) return Fail(out error, "--log needs verbose, debug or error");
                    break;
                case "--input" or "--dump" or "--record" or "--replay":
                    var value = Next();
                    if (string.IsNullOrWhiteSpace(value))
                        return Fail(out error, a == "--replay" ? "--replay needs a song id or a replay file" : a + " needs a file name");
                    if (a == "--input") o.InputPath = value;
                    else if (a == "--dump") o.DumpPath = value;
                    else if (a == "--record") o.RecordPath = value;
                    else o.Replay = value;
                    break;
                case "--practice":
                    o.Practice = true;
                    break;
                case "--from" or "--rate":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || double.IsNaN(number))
                        return Fail(out error, a == "--from" ? "--from needs a time of the song in seconds, e.g. 30.5" : "--rate needs a rate, e.g. 0.75");
                    if (a == "--from") o.PracticeFrom = number;
                    else o.PracticeRate = number;
                    break;
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--test-crash":
                    o.CrashTest = Next() switch
                    {
                        "main" => CrashTest.Main,
                        "worker" => CrashTest.Worker,
                        _ => CrashTest.Off,
                    };
                    if (o.CrashTest == CrashTest.Off) return Fail(out error, "--test-crash needs main or worker");
                    break;
                default:
                    return Fail(out error, $"unknown option '{a}'");
            }
        }
        if (o.InputPath != null && o.Replay != null) return Fail(out error, "--input and --replay cannot be combined");
        if (!o.Practice && (o.PracticeFrom != null || o.PracticeRate != null))
            return Fail(out error, (o.PracticeFrom != null ? "--from" : "--rate") + " goes with --practice");
        if (o.Practice)
        {
            if (o.Replay != null) return Fail(out error, "--practice and --replay cannot be combined");
            if (o.Scene != null && o.Scene != Scenes.GameScene.Name) return Fail(out error, "--practice plays in the game scene (--scene GameScene)");
            o.Scene = Scenes.GameScene.Name;
        }
        return o;
    }

    private static bool TryParseSize(string? text, out (int, int) size)
    {
        size = default;
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
            w < 64 || h < 64 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    private static GameOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}

/// <summary>Where --test-crash throws: on the main thread during a frame, or on a worker thread of its own.</summary>
public enum CrashTest
{
    Off,
    Main,
    Worker,
}

public enum AutoplayMode
{
    Off,
    Play,
    Idle,
}
