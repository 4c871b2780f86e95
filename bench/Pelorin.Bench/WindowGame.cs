using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>A <see cref="BenchGame"/> in the real window host (under Xvfb here) with the autoplay bot: the song in
/// real time, its sound to the paced null output.</summary>
internal sealed class WindowGame : IDisposable
{
    private readonly WindowHost _host;
    private bool _open;

    /// <summary>What stands in the way of a window, said for a benchmark's reader; null when a display is there.</summary>
    public static string? NoDisplay() => DisplayCheck.Problem() is { } problem
        ? $"no window can be opened: {problem}. Run it on a desktop or under Xvfb (xvfb-run -a -s \"-screen 0 1280x1024x24\" ...)"
        : null;

    /// <param name="fps">the window's frame cap (0: none)</param>
    public WindowGame(string song, int fps)
    {
        Game = new BenchGame(song, headless: false);
        _host = new WindowHost(Game.Runtime);
        var bot = new AutoplayBot(idle: false);
        var options = new HostOptions { FrameRateCap = fps, Audio = false, BeforeFrame = bot.BeforeFrame, PointerFromBeforeFrame = true, Title = "Pelorin bench" };
        _open = _host.Open(options);
        if (!_open) throw new InvalidOperationException(NoDisplay() ?? "the window could not be opened");
    }

    public BenchGame Game { get; }
    public EngineRuntime Runtime => Game.Runtime;

    /// <summary>One frame of the window host: input, the bot, the game's frame, drawing and presenting.</summary>
    public bool Step() => _host.Step();

    /// <summary>Loads the game scene and runs frames until the bot's press started the run (after the song's
    /// load); returns the frames that took.</summary>
    public int StartRun()
    {
        Runtime.Scenes.Load(GameScene.Name);
        int frames = 0;
        while (GameManager.Instance is not { tutorialEnd: true } && frames < 60 * 60 && _host.Step()) frames++;
        if (GameManager.Instance is not { tutorialEnd: true, gameEnd: false }) throw new InvalidOperationException("the run did not start in the window");
        return frames;
    }

    /// <summary>Closes the window (it prints the frame times of the run).</summary>
    public void Dispose()
    {
        if (_open) _host.Close();
        _open = false;
        Game.Dispose();
    }
}
