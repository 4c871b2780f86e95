/*
 * Compares what the level pipeline makes of the packaged charts with stored text, so that an
 * unintended change in either shows up as a differing line. A chart's source name selects its test
 * case and names its golden file. Describe runs the generator and modificators and writes the
 * result, with Props, Value and Num keeping the text independent of culture and of the order in
 * the bags. In update mode the test writes the file first and then goes through the same
 * comparison.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Level;
using Level.Modificators;
using Pelorin.Catalogue;
using Pelorin.Tests.Gameplay;

namespace Pelorin.Tests.Level;

/// <summary>Each packaged chart against its golden file: the lines and properties the game's pipeline makes of
/// it (generator, time in ticks, hills, super-sonic runs), as JSON beside this test. After a deliberate change
/// to the charts or the pipeline, run the tests with PELORIN_UPDATE_GOLDEN=1 to rewrite the files, and review
/// the difference.</summary>
public class PackagedChartGoldenTests
{
    private static readonly string GoldenDir = Path.Combine(SourceDir(), "Level", "Golden");

    public static TheoryData<string> Charts()
    {
        var data = new TheoryData<string>();
        // The case carries the source string and not the level, so the runner can list cases by
        // chart; the test looks the level up again.
        foreach (var level in PackagedLevels()) data.Add(level.source);
        return data;
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void Packaged_chart_gives_its_golden_lines(string source)
    {
        // Single throws if two charts share a source, which would also make them share one golden
        // file.
        var level = PackagedLevels().Single(l => l.source == source);
        var actual = Describe(level);
        var path = Path.Combine(GoldenDir, source + ".json");
        if (Environment.GetEnvironmentVariable("PELORIN_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(GoldenDir);
            File.WriteAllText(path, actual, new UTF8Encoding(false));
        }
        Assert.True(File.Exists(path), $"no golden file {path}; run with PELORIN_UPDATE_GOLDEN=1 to write it");
        // Describe ends its lines with \n, while a checkout may give the golden file \r\n;
        // unifying them keeps that from counting as a difference.
        var expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        if (expected == actual) return;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        int first = Enumerable.Range(0, Math.Min(e.Length, a.Length)).FirstOrDefault(i => e[i] != a[i], Math.Min(e.Length, a.Length));
        Assert.Fail($"{source}: line {first + 1} differs\n expected: {(first < e.Length ? e[first] : "(end)")}\n actual:   {(first < a.Length ? a[first] : "(end)")}");
    }

    /// <summary>One JSON line per level line: position, properties, then each target's kind, position, size and
    /// properties (game objects left out), in a fixed order and the invariant culture.</summary>
    private static string Describe(JsonHandler.LevelData level)
    {
        var generator = new KalvexGenerator(level.notes, LevelGeneratorTests.Defaults());
        // The modificators run in this order on one generator, so a later one sees the properties
        // left by those before it.
        generator.ApplyModificator(new TicksToTimeModificator());
        generator.ApplyModificator(new LineElevationModificator());
        generator.ApplyModificator(new SuperSonicModificator());
        var sb = new StringBuilder();
        sb.Append("{\"source\":").Append(JsonSerializer.Serialize(level.source))
          .Append(",\"lines\":").Append(generator.Count().ToString(CultureInfo.InvariantCulture)).Append(",\"data\":[\n");
        for (int i = 0; i < generator.Count(); i++)
        {
            var line = generator.Get(i)!;
            sb.Append("{\"pos\":").Append(Num(line.GetPosition())).Append(",\"props\":").Append(Props(line))
              .Append(",\"targets\":[");
            var targets = line.GetTargets();
            for (int k = 0; k < targets.Count; k++)
            {
                var t = targets[k];
                var p = t.GetPosition();
                if (k > 0) sb.Append(',');
                sb.Append("{\"kind\":\"").Append(t.GetType().Name).Append("\",\"x\":").Append(Num(p.X)).Append(",\"y\":").Append(Num(p.Y))
                  .Append(",\"size\":").Append(Num(t.GetSize())).Append(",\"props\":").Append(Props(t)).Append('}');
            }
            sb.Append("]}").Append(i + 1 < generator.Count() ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    private static string Props(IPropertiesHandler bag)
    {
        // The fixed list gives a stable order whatever order the bag holds. A property that is not
        // listed here does not reach the golden files, so a new one has to be added to be covered.
        var keys = new[]
        {
            Properties.PROPERTY_TICK_I, Properties.PROPERTY_DURATION_I, Properties.PROPERTY_TYPE_I, Properties.PROPERTY_HAS_BALL_B,
            Properties.PROPERTY_COLOR_B, Properties.PROPERTY_CUSTOM_SOUND_I, Properties.PROPERTY_ELEVATION_F,
            Properties.PROPERTY_ELEVATION_MARKER_B, Properties.PROPERTY_ELEVATION_MARKER1_B, Properties.PROPERTY_SUPER_SONIC_B,
            Properties.PROPERTY_INITIAL_POSITION_V2, Properties.PROPERTY_INVISIBLE_B,
        };
        var parts = new List<string>();
        foreach (var key in keys)
        {
            // An absent key is left out, while a key stored with null is written as null, so the
            // two stay distinct.
            if (!bag.ContainProperty(key)) continue;
            parts.Add(JsonSerializer.Serialize(key) + ":" + Value(bag.GetProperty(key)));
        }
        return "{" + string.Join(",", parts) + "}";
    }

    /// <summary>
    /// Kinds are written as numbers, so renumbering TargetType changes the files while renaming a
    /// member does not.
    /// </summary>
    private static string Value(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => Num(f),
        int n => n.ToString(CultureInfo.InvariantCulture),
        TargetType tt => ((int)tt).ToString(CultureInfo.InvariantCulture),
        System.Numerics.Vector2 p => "[" + Num(p.X) + "," + Num(p.Y) + "]",
        _ => JsonSerializer.Serialize(v.ToString()),
    };

    /// <summary>
    /// The round-trip format gives text that parses back to the same float, so even the smallest
    /// change in a value shows.
    /// </summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static List<JsonHandler.LevelData> PackagedLevels()
    {
        var assets = GameFixture.FindAssets() ?? throw new InvalidOperationException("no packaged assets");
        return JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
    }

    /// <summary>This test project's source folder, where the golden files live.</summary>
    private static string SourceDir()
    {
        // Climbs from the output folder towards the root until a folder holds both the solution
        // file and the test project. If none does, the output folder itself is returned and the
        // golden files are sought below it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dir = Path.Combine(d.FullName, "tests", "Pelorin.Tests");
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln")) && Directory.Exists(dir)) return dir;
        }
        return AppContext.BaseDirectory;
    }
}
