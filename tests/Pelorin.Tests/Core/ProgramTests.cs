using Pelorin.Engine;

namespace Pelorin.Tests;

/// <summary>The game as a player or CI starts it, in this process.</summary>
public class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-prog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Headless_run_stops_after_its_frames_and_keeps_its_data_dir()
    {
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "30", "--data-dir", _dir }));
        Assert.True(File.Exists(Path.Combine(_dir, SettingsStore.FileName)));
        Assert.Equal(2, Program.Main(new[] { "--headless", "--nonsense" }));
        Assert.Equal(0, Program.Main(new[] { "--help" }));
    }

    [Fact]
    public void Window_run_writes_a_screenshot_of_the_first_scene()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The window host needs a display; CI provides one through Xvfb.
            Console.WriteLine("skipped: no DISPLAY");
            return;
        }
        var png = Path.Combine(_dir, "shot.png");
        Assert.Equal(0, Program.Main(new[] { "--frames", "5", "--screenshot", png, "--data-dir", _dir }));
        var bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 2000, "a drawn frame compresses to more than a blank one");
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
    }
}
