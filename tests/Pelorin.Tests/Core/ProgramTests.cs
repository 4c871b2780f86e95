using Pelorin.Engine;

namespace Pelorin.Tests;

/// <summary>The game as a player or CI starts it, in this process.</summary>
// In the engine collection: its window tests must not open a window beside another test's, which
// would take the focus from it (and a game pauses on focus loss).
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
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

    [DisplayFact]
    [OneWindowAtATime]
    public void Window_run_writes_a_screenshot_of_the_first_scene()
    {
        var png = Path.Combine(_dir, "shot.png");
        Assert.Equal(0, Program.Main(new[] { "--frames", "5", "--screenshot", png, "--data-dir", _dir }));
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        var texture = TextureLoader.Decode(bytes, "shot", out var error);
        Assert.True(texture != null, error);
        var colours = new HashSet<int>();
        for (int i = 0; i < texture.Pixels.Length; i += 4) colours.Add(BitConverter.ToInt32(texture.Pixels, i));
        Assert.True(colours.Count > 16, $"a drawn frame, not one flat colour ({colours.Count} colours)");
    }

    [Fact]
    public async Task Settings_pass_from_process_to_process()
    {
        // Values a first process stored, a second process (the game itself) keeps while adding its own.
        var first = new SettingsStore(Path.Combine(_dir, SettingsStore.FileName));
        first.SetInt("LEVEL_SCORE_3", 512);
        first.SetFloat("LEVEL_PROGRESS_3", 0.75f);
        first.SetString("CONFIG_ETAG_V2", "\"abc\"");
        Assert.True(first.Save());

        var game = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(Program).Assembly.Location, "--headless", "--scene", "GameScene", "--level", "3", "--frames", "10", "--data-dir", _dir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await game.WaitForExitAsync(limit.Token);
        var (output, errors) = (await stdout, await stderr);
        Assert.True(game.ExitCode == 0, errors);
        // Without --log a run writes nothing at all.
        Assert.Equal(("", ""), (output, errors));

        var next = new SettingsStore(Path.Combine(_dir, SettingsStore.FileName));
        Assert.Equal((3, 512, 0.75f, "\"abc\""),
            (next.GetInt("LEVEL_ID", -1), next.GetInt("LEVEL_SCORE_3", 0), next.GetFloat("LEVEL_PROGRESS_3", 0f), next.GetString("CONFIG_ETAG_V2", "")));
    }
}
