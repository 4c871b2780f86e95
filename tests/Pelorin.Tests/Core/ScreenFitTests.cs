using System.Text.Json;

namespace Pelorin.Tests.Core;

/// <summary>Every screen's texts fit their boxes in the window, in both languages (Russian words are the longer),
/// in portrait and landscape and at the largest UI scale: the window draws each text, and its dump says which
/// run out of their rects.</summary>
[Trait(TestKind.Trait, TestKind.Window)]
[Collection(TestKind.Window)]
public sealed class ScreenFitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-fit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly (string Language, string Size, int Scale)[] Shapes =
    {
        ("ru", "540x960", 100), ("ru", "1280x720", 100), ("en", "540x960", 100), ("en", "1280x720", 100),
        ("ru", "540x960", 200), ("ru", "1280x720", 200),
    };

    /// <summary>Each game gets a display of its own: windows sharing one take the focus from each other, and a
    /// game whose window loses the focus pauses.</summary>
    private static string[] OwnDisplay(int k) =>
        new[] { "xvfb-run", "-a", "-n", (400 + 3 * k).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1920x1200x24" };

    [DisplayFact("xvfb-run")]
    public async Task Every_screen_s_texts_fit_their_boxes_in_both_languages_window_shapes_and_at_200_percent()
    {
        var runs = Shapes.SelectMany(s => ScreenTour.Stops.Where(stop => !stop.PortraitOnly || s is { Size: "540x960", Scale: 100 })
            .Select(stop => (Shape: s, Stop: stop))).Select((r, k) => (r.Shape, r.Stop, Index: k)).ToList();
        var problems = new List<string>();
        int texts = 0;
        using var slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
        await Task.WhenAll(runs.Select(async run =>
        {
            await slots.WaitAsync();
            try
            {
                var root = Path.Combine(_dir, $"{run.Shape.Language}-{run.Shape.Size}-{run.Shape.Scale}");
                var args = ScreenTour.Arguments(run.Stop, root, new[]
                {
                    "--lang", run.Shape.Language, "--size", run.Shape.Size, "--ui-scale", run.Shape.Scale.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
                // A display that another start took at the same moment fails to open: such a start is tried again.
                int code = -1;
                string errors = "";
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    using var game = new GameProcess(args, wrapper: OwnDisplay(run.Index + 60 * attempt));
                    code = await game.ExitAsync(TimeSpan.FromMinutes(3));
                    errors = game.Errors + game.Output;
                    if (code == 0 || !errors.Contains("Failed to open display", StringComparison.Ordinal)) break;
                }
                var where = $"{run.Stop.Name} ({run.Shape.Language}, {run.Shape.Size}, {run.Shape.Scale} %)";
                if (code != 0)
                {
                    lock (problems) problems.Add($"{where}: exit {code}: {errors}");
                    return;
                }
                var (w, h) = (int.Parse(run.Shape.Size.Split('x')[0]), int.Parse(run.Shape.Size.Split('x')[1]));
                foreach (var dump in ScreenTour.ReadDumps(run.Stop, root))
                    foreach (var e in ScreenTour.Elements(dump))
                    {
                        var text = e.GetProperty("text").GetString()!;
                        // Only what the window drew: a list's rows out of its view are not drawn.
                        if (text.Length == 0 || e.TryGetProperty("visible", out var v) && !v.GetBoolean()) continue;
                        Interlocked.Increment(ref texts);
                        var name = e.GetProperty("name").GetString();
                        if (e.TryGetProperty("overflow", out var o) && o.GetBoolean())
                            lock (problems) problems.Add($"{where}: {name} \"{text}\" runs out of its box");
                        // A control's box inside the window (a list's rows scroll, so only what is shown counts).
                        var r = e.GetProperty("rect").EnumerateArray().Select(x => x.GetDouble()).ToArray();
                        if (e.GetProperty("kind").GetString() == "button" && (r[0] < -1 || r[0] + r[2] > w + 1))
                            lock (problems) problems.Add($"{where}: {name} \"{text}\" stands outside the window ({string.Join(", ", r)})");
                    }
            }
            finally
            {
                slots.Release();
            }
        }));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Order()));
        Assert.True(texts > 1000, $"the tours saw the screens' texts ({texts})");
    }
}
