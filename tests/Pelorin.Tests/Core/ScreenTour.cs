using System.Text.Json;

namespace Pelorin.Tests;

/// <summary>Every screen of the game, reached as a player reaches it through the real program with an input
/// script, each dumped (with scrolls through the long lists): the intro, consent and its loading screen, the
/// song list and its ADD SONG dialog, the options, the calibration from its start to its result, the tuning
/// panel, a run's start prompt, pause, revive countdown and completion panel, and a practice's HUD and pause.</summary>
internal static class ScreenTour
{
    /// <summary>One screen's run. <see cref="PortraitOnly"/>: its script clicks where the portrait layout at 100 %
    /// has a button (other shapes skip it).</summary>
    public sealed record Stop(string Name, string[] Args, string Script, bool PortraitOnly = false);

    private static string Dumps(params double[] at) => string.Concat(at.Select(t => FormattableString.Invariant($"{t:0.00} dump\n")));

    private static string Scrolled(double start, int steps) =>
        string.Concat(Enumerable.Range(0, steps).Select(i => FormattableString.Invariant($"{start + i * 0.3:0.00} dump\n{start + i * 0.3 + 0.1:0.00} scroll -4\n")));

    public static readonly Stop[] Stops =
    {
        new("intro", new[] { "--scene", "Intro" }, Dumps(0.3, 1.5) + "2.0 quit\n"),
        new("consent", new[] { "--scene", "GDPR" }, "0.50 dump\n0.80 down 0.5 0.766\n0.85 up 0.5 0.766\n1.00 dump\n1.10 quit\n"),
        new("menu", new[] { "--scene", "MainScene" }, Dumps(1.5) + "1.6 scroll -3\n" + Dumps(2.0) + "2.1 quit\n"),
        // ADD SONG at the list's top left opens its dialog.
        new("add song", new[] { "--scene", "MainScene" }, "1.50 down 0.13 0.049\n1.55 up 0.13 0.049\n" + Dumps(1.8) + "1.9 quit\n", PortraitOnly: true),
        new("options", new[] { "--scene", "Options" }, Scrolled(0.5, 7) + "3.0 quit\n"),
        new("calibration", new[] { "--scene", "Calibration" }, Dumps(0.5, 1.5, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23) + "23.5 quit\n"),
        new("tuning", new[] { "--scene", "Settings" }, Scrolled(0.5, 12) + "4.5 quit\n"),
        new("run", new[] { "--scene", "GameScene", "--level", "0" },
            "1.00 dump\n1.20 key Space\n1.25 keyup Space\n2.50 dump\n2.60 key Escape\n2.65 keyup Escape\n2.90 dump\n3.00 quit\n"),
        new("practice", new[] { "--scene", "GameScene", "--level", "0", "--practice" },
            "1.00 dump\n1.20 key Space\n1.25 keyup Space\n2.50 dump\n2.60 key Escape\n2.65 keyup Escape\n2.90 dump\n3.00 quit\n"),
        new("run lost", new[] { "--scene", "GameScene", "--level", "0", "--autoplay", "idle" }, Dumps(7.2, 8.2) + "30 quit\n"),
    };

    /// <summary>A data directory that has seen the consent and asks no server for content.</summary>
    public static string DataDir(string root, string name, bool consented = true)
    {
        var dir = Path.Combine(root, name.Replace(' ', '_'));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{ \"string\": { \"CONTENT_CONFIG_HOST\": \"http://127.0.0.1:9\", \"CONTENT_TRACK_HOST\": \"http://127.0.0.1:9\" }"
            + (consented ? ", \"int\": { \"GDPR_APPLIED\": 1 }" : "") + " }");
        return dir;
    }

    /// <summary>The arguments of one stop: its own, the data directory, the script, the dump file.</summary>
    public static List<string> Arguments(Stop stop, string root, IEnumerable<string> extra)
    {
        var dir = DataDir(root, stop.Name, consented: stop.Name != "consent");
        var script = Path.Combine(dir, "tour.txt");
        File.WriteAllText(script, stop.Script);
        var args = new List<string>(stop.Args) { "--data-dir", dir, "--input", script, "--dump", Path.Combine(dir, "dump.jsonl") };
        args.AddRange(extra);
        return args;
    }

    public static List<JsonElement> ReadDumps(Stop stop, string root) =>
        File.ReadAllLines(Path.Combine(root, stop.Name.Replace(' ', '_'), "dump.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public static IEnumerable<JsonElement> Elements(JsonElement dump) => dump.GetProperty("elements").EnumerateArray();
}
