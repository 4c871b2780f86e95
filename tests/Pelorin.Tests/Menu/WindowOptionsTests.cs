/*
 * Calls Program.Main three times on one data directory and judges a run by the picture it saves.
 * The first run is given 800x600, the second must take that size from the stored settings, and the
 * third replays an F11 press and must come out larger. The order matters, since a run relies on
 * what the one before it stored.
 */
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Tests.Menu;

/// <summary>Fullscreen and the remembered window size in a real window (under Xvfb in CI).</summary>
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public sealed class WindowOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private static (int w, int h) PngSize(string path)
    {
        // A PNG opens with an 8-byte signature, a 4-byte length and the letters IHDR, so the width
        // starts at byte 16 and the height at 20, high byte first: 0, 0, 3, 32 gives 3 * 256 + 32
        // = 800.
        var b = File.ReadAllBytes(path);
        return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
    }

    [DisplayFact]
    [OneWindowAtATime]
    public void F11_fills_the_screen_and_a_window_size_is_remembered_for_the_next_start()
    {
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "a.png");
        Assert.Equal(0, Program.Main(new[] { "--scene", "Options", "--size", "800x600", "--frames", "5", "--screenshot", shot, "--data-dir", data }));
        Assert.Equal((800, 600), PngSize(shot));

        // Started again without a size: the remembered one; F11 then fills the screen and is stored.
        var script = Path.Combine(_dir, "f11.txt");
        File.WriteAllText(script, "0.3 key F11\n0.35 keyup F11\n");
        Assert.Equal(0, Program.Main(new[] { "--scene", "Options", "--frames", "5", "--screenshot", shot, "--data-dir", data }));
        Assert.Equal((800, 600), PngSize(shot));
        Assert.Equal(0, Program.Main(new[] { "--scene", "Options", "--frames", "60", "--input", script, "--screenshot", shot, "--data-dir", data }));
        var size = PngSize(shot);
        Assert.True(size.w > 800 && size.h > 600, "fullscreen: " + size);
        var store = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
        Assert.Equal(1, store.GetInt(PlayerOptions.FULLSCREEN_I, 0));
        // Going fullscreen must not overwrite the remembered window size with the size of the
        // screen.
        Assert.Equal((800, 600), (store.GetInt(PlayerOptions.WINDOW_WIDTH_I, 0), store.GetInt(PlayerOptions.WINDOW_HEIGHT_I, 0)));
    }
}
