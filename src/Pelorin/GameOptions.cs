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
    /// <summary>The leaderboard server for this start (--leaderboard URL; also the player's opt-in for it).</summary>
    public string? Leaderboard { get; set; }
    /// <summary>A replay file to submit to the leaderboard and report on (--submit FILE), instead of playing.</summary>
    public string? Submit { get; set; }

    /// <summary>A file to import as one of the player's songs (--import), then exit.</summary>
    public string? ImportPath { get; set; }
    /// <summary>The MIDI file the MidiSample scene plays (--midi).</summary>
    public string? MidiPath { get; set; }

    /// <summary>The language for this start (--lang en|ru), else the stored one.</summary>
    public string? Language { get; set; }
    /// <summary>The UI scale in percent for this start (--ui-scale 100..200), else the stored one.</summary>
    public int? UiScalePercent { get; set; }
    /// <summary>Reduced flashing and motion for this start (--reduce-motion), else the stored option.</summary>
    public bool ReduceMotion { get; set; }
    /// <summary>The system's language, which the first start takes (set by the program from the locale; null
    /// for a runtime made in a test, which starts in English).</summary>
    public string? SystemLanguage { get; set; }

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
          --autoplay [keys|idle]
                              a bot plays the song with the pointer; 'keys' with the keyboard
                              alone; 'idle' presses once and lets go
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
          --lang CODE         the language for this start: en or ru (default: the stored one, at
                              first the system's)
          --ui-scale PERCENT  the UI's size for this start, 100 to 200 (default: the stored one)
          --reduce-motion     fewer and softer flashes, calmer motion, slower colour changes
                              for this start (default: the stored option)
          --practice          practise the song of --level in the game scene (nothing is stored as a run)
          --from SECONDS      with --practice: start at that time of the song (snapped to a line)
          --rate R            with --practice: play at R times the speed, 0.5 to 1.5 in steps of 0.05
          --leaderboard URL   the online leaderboard for this start (and opt in to it for this start)
          --submit FILE       submit the replay FILE to the leaderboard and print the outcome
                              (exit 0 verified, 3 rejected, 4 server unreachable)
          --import FILE       import FILE (Ogg Vorbis, MP3, WAV or MIDI) as one of my songs, print
                              one line and exit (0, or 2 when the file is refused)
          --midi FILE         the MIDI file of --scene MidiSample (plays it without importing)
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
                    o.Autoplay = Next() switch
                    {
                        null => AutoplayMode.Play,
                        "idle" => AutoplayMode.Idle,
                        "keys" => AutoplayMode.Keys,
                        _ => AutoplayMode.Off,
                    };
                    if (o.Autoplay == AutoplayMode.Off)
                        return Fail(out error, $"unknown --autoplay form '{args[i]}'; the forms are --autoplay (the pointer), --autoplay keys and --autoplay idle");
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--size":
                    var sizeText = Next();
                    if (!TryParseSize(sizeText, out var size))
                        return Fail(out error, SizeShape(sizeText) != null
                            ? $"--size {sizeText}: each side must be from {MinSize} to {MaxSize} pixels"
                            : "--size needs WIDTHxHEIGHT, e.g. 1280x720");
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
                case "--import" or "--midi":
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file)) return Fail(out error, a + " needs a file name");
                    if (a == "--import") o.ImportPath = file;
                    else o.MidiPath = file;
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
                case "--lang":
                    var code = Next()?.ToLowerInvariant();
                    if (!Engine.Localization.IsKnown(code)) return Fail(out error, "--lang needs a language: " + string.Join(" or ", Engine.Localization.Languages));
                    o.Language = code;
                    break;
                case "--ui-scale":
                    var pct = Next()?.TrimEnd('%');
                    if (!int.TryParse(pct, NumberStyles.None, CultureInfo.InvariantCulture, out var scale) || scale < 100 || scale > 200)
                        return Fail(out error, "--ui-scale needs a percentage from 100 to 200");
                    o.UiScalePercent = scale;
                    break;
                case "--reduce-motion":
                    o.ReduceMotion = true;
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
                case "--leaderboard":
                    o.Leaderboard = Next();
                    if (!Velmora.Leaderboard.LeaderboardClient.IsServerUrl(o.Leaderboard))
                        return Fail(out error, "--leaderboard needs the server's http(s) address, e.g. http://127.0.0.1:5080");
                    break;
                case "--submit":
                    o.Submit = Next();
                    if (string.IsNullOrWhiteSpace(o.Submit)) return Fail(out error, "--submit needs a replay file");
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
        if (o.Scene == Scenes.MidiSampleScene.Name && o.MidiPath == null) return Fail(out error, "--scene MidiSample needs --midi FILE");
        return o;
    }

    /// <summary>The window sides --size takes, in pixels.</summary>
    public const int MinSize = 64, MaxSize = 16384;

    private static bool TryParseSize(string? text, out (int, int) size)
    {
        size = default;
        if (SizeShape(text) is not var (w, h) || w < MinSize || h < MinSize || w > MaxSize || h > MaxSize) return false;
        size = ((int)w, (int)h);
        return true;
    }

    /// <summary>Width and height of a WIDTHxHEIGHT text, whatever their size; null when it is not of that shape.</summary>
    private static (long, long)? SizeShape(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }) return null;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return (w, h);
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so a case can leave Parse with a single
    /// return.
    /// </summary>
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
    /// <summary>The bot plays through key events alone.</summary>
    Keys,
}
