/*
 * Exercises small parts of the game directly: star bands, log tags, text formatting, the mock
 * logger and the command line. The command line tests pass arguments to GameOptions.Parse and
 * compare the error text or the parsed fields; one follows the frame cap on into the host options.
 * Two tests change state outside themselves: the culture test restores the previous culture, and
 * the logger test sets the static logger and level while a HeadlessWorld is alive.
 */
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Tests;

public class FoundationTests
{
    /// <summary>
    /// Each band includes its lower bound: 0.21 earns one star, 0.2099 none. Progress outside 0 to
    /// 1 falls into the nearest band, so -1 gives 0 stars and 1.5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.2099f, 0)]
    [InlineData(0.21f, 1)]
    [InlineData(0.5999f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(0.9799f, 2)]
    [InlineData(0.98f, 3)]
    [InlineData(1f, 3)]
    [InlineData(1.5f, 3)]
    public void Star_count_bands(float progress, int stars) => Assert.Equal(stars, Common.GetStarCount(progress));

    [Fact]
    public void Every_class_of_the_game_and_the_service_layer_tags_its_lines_with_its_name()
    {
        var wrong = new[] { typeof(Program).Assembly, typeof(Velmora.Web.WebRequestHelper).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsClass && !t.IsNested && !t.Name.StartsWith('<') && !typeof(Delegate).IsAssignableFrom(t)
                && !typeof(Attribute).IsAssignableFrom(t) && t.GetMethod("<Clone>$") == null)
            .Where(t =>
            {
                // A TAG counts only if the class declares it itself, not if it inherits it. It
                // must be a const, since GetRawConstantValue throws on other fields; a missing TAG
                // gives null and so lists the class as wrong.
                var tag = t.GetField("TAG", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
                    | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly);
                // A generic type's reflected name ends in a backtick and its number of type
                // parameters, which the tag leaves out.
                string name = t.Name.Split('`')[0];
                // The task classes tag their lines under the task manager's name ("TaskManager.UnzipFileTask").
                var value = tag?.GetRawConstantValue() as string;
                return value != (name == "GDPRManager" ? "GdprManager" : name) && value != "TaskManager." + name;
            })
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void FormatWith_fills_numbered_placeholders_independent_of_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 2.5 as 2,5, so the second assertion holds only if
            // FormatWith ignores the current culture.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("LEVEL_PROGRESS_12", "LEVEL_PROGRESS_{0}".FormatWith(12));
            Assert.Equal("b=2.5 a=x", "b={1} a={0}".FormatWith("x", 2.5));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("GameManager", "started", "GameManager: started")]
    [InlineData("", "bare", "bare")]
    public void MockLogger_writes_tag_and_message(string tag, string message, string expected)
    {
        var lines = new List<string>();
        using var game = new HeadlessWorld();
        game.Runtime.Console.Capture = (_, l) => lines.Add(l);
        game.Runtime.Console.EchoInfo = false;
        Log.Debug(tag, message); // nothing without a logger
        Log.Logger = new MockLogger();
        Log.MinLevel = LogLevel.DEBUG;
        Log.Note(tag, "too low");
        Log.Debug(tag, message);
        // Exactly one line: the call made before a logger was set and the Note below the DEBUG
        // threshold must both have left nothing.
        Assert.Equal(new[] { expected }, lines);
        Assert.Equal("com.kalvex.pelorin.PelorinLog", AndroidLogger.CLASS_NAME);
    }

    /// <summary>
    /// Arguments and the expected error, null where parsing succeeds. The value of --autoplay is
    /// optional, so in the second row it must not swallow --data-dir; likewise --dump must not take
    /// --headless for its file name.
    /// </summary>
    public static TheoryData<string[], string?> CommandLines => new()
    {
        { new[] { "--headless", "--frames", "10", "--scene", "GameScene", "--level", "3", "--autoplay", "idle" }, null },
        { new[] { "--autoplay", "--data-dir", "/tmp/x", "--log", "debug" }, null },
        { new[] { "--frames" }, "--frames needs a positive number" },
        { new[] { "--frames", "-4" }, "--frames needs a positive number" },
        { new[] { "--log", "loud" }, "--log needs verbose, debug or error" },
        { new[] { "--fly" }, "unknown option '--fly'" },
        { new[] { "--fps" }, "--fps needs a frame rate from 0 (no cap) to 1000" },
        { new[] { "--fps", "-1" }, "--fps needs a frame rate from 0 (no cap) to 1000" },
        { new[] { "--fps", "5000" }, "--fps needs a frame rate from 0 (no cap) to 1000" },
        { new[] { "--input" }, "--input needs a file name" },
        { new[] { "--dump", "--headless" }, "--dump needs a file name" },
        { new[] { "--record" }, "--record needs a file name" },
        { new[] { "--replay" }, "--replay needs a song id or a replay file" },
        { new[] { "--input", "a.txt", "--replay", "3" }, "--input and --replay cannot be combined" },
    };

    /// <summary>
    /// Without --fps the cap stays null, which must remain distinct from 0, the explicit request
    /// for no cap.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--fps", "0" }, 0)]
    [InlineData(new[] { "--fps", "144" }, 144)]
    public void The_frame_cap_comes_from_fps_and_reaches_the_host(string[] args, int? cap)
    {
        var o = GameOptions.Parse(args, out var err);
        Assert.Null(err);
        Assert.Equal(cap, o!.FrameRateCap);
        Assert.Equal(cap, PelorinGame.CreateHostOptions(o).FrameRateCap);
    }

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Command_line_parses_or_names_the_mistake(string[] args, string? error)
    {
        var o = GameOptions.Parse(args, out var err);
        Assert.Equal(error, err);
        if (error != null)
        {
            Assert.Null(o);
            return;
        }
        Assert.NotNull(o);
        // The first argument tells the two valid rows apart; a new valid row that starts
        // differently would be held to the values in the else branch.
        if (args[0] == "--headless")
        {
            Assert.True(o!.Headless);
            Assert.Equal(10, o.Frames);
            Assert.Equal("GameScene", o.Scene);
            Assert.Equal(3, o.LevelId);
            Assert.Equal(AutoplayMode.Idle, o.Autoplay);
        }
        else
        {
            Assert.Equal(AutoplayMode.Play, o!.Autoplay);
            Assert.Equal("/tmp/x", o.DataDir);
            Assert.Equal(LogLevel.DEBUG, o.LogLevel);
        }
    }
}
