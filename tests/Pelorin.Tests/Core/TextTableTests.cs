/*
 * Loads the English and Russian tables and holds them against three sources: a regex scan of the
 * C# sources, the DesignRows list, and the texts the screens dump. For the screens, ScreenTour
 * prepares a script and a data directory for each stop, Program.Main runs it inside the test
 * process, and each dumped text goes through FromTable, which accepts data, whole entries, and
 * entries whose holes hold acceptable texts. The last test follows the choice of language over
 * three starts that share one data directory, the first in a process of its own because it needs
 * other locale variables.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Tests.Core;

/// <summary>The languages: the tables agree with each other and with the code, the tuning panel's Russian texts
/// are the design's, and every text on every screen comes from the table of the language shown (or is data:
/// a song's name, a number, a key's name).</summary>
public sealed class TextTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the "en" and "ru" tours write their dumps
    /// under separate roots although the stops have the same names.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-texts-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException on
        // clean-up is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static TextTable Table(string code) => TextTable.Load(Localization.ShippedFolder, code);

    /// <summary>
    /// The scan needs the sources of a checkout; the build output alone is not enough.
    /// </summary>
    private static string Source => Path.Combine(RepoPaths.Root, "src");

    /// <summary>
    /// Group 1 is the index alone: "{0}" and "{0:0.00}" both give 0, while braces around a word do
    /// not match.
    /// </summary>
    private static readonly Regex Hole = new(@"\{(\d+)(?::[^}]*)?\}");

    [Fact]
    public void Both_tables_have_the_same_keys_and_holes_and_every_key_the_code_names()
    {
        var en = Table(Localization.English);
        var ru = Table(Localization.Russian);
        Assert.Null(en.Problem);
        Assert.Null(ru.Problem);
        // Compared before the loop, which looks up each English key in the Russian entries and
        // would throw on one that is absent.
        Assert.Equal(en.Entries.Keys.Order(), ru.Entries.Keys.Order());
        foreach (var (key, text) in en.Entries)
        {
            // Sorted indices with repeats kept and formats ignored: "{1} of {0:0.0}" gives "0,1".
            // A translation may reorder its holes but must use each as many times as the English
            // text does.
            static string Holes(string t) => string.Join(",", Hole.Matches(t).Select(m => m.Groups[1].Value).Order());
            Assert.True(Holes(text) == Holes(ru.Entries[key]), $"{key}: the holes differ between \"{text}\" and \"{ru.Entries[key]}\"");
            Assert.False(string.IsNullOrWhiteSpace(ru.Entries[key]), key);
        }
        // Keys written out in the code, and those the code makes from a prefix and a name.
        var used = new HashSet<string>();
        // Only a literal that is the whole first argument counts, since a comma or a closing
        // parenthesis must follow it. A prefix joined to a name with + is passed over, so keys
        // built that way have to be added by hand below.
        foreach (var file in Directory.EnumerateFiles(Source, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"(?:Texts\.(?:Get|Format)|ImportRefusedException|TextRef)\(""([^""]+)""\s*[,)]"))
                used.Add(m.Groups[1].Value);
        foreach (var code in Localization.Languages) used.Add("language." + code);
        foreach (var row in PhxController.Rows)
        {
            // A row's title is a key in every case; its description is one only where the row has
            // a Key, which heading rows lack.
            used.Add(row.Title);
            if (row.Key != null) used.Add(row.Description);
        }
        // Looking in the English table is enough, as the key sets were found equal above.
        var missing = used.Where(k => !en.Entries.ContainsKey(k)).Order().ToList();
        Assert.True(missing.Count == 0, "keys the code uses that the tables lack: " + string.Join(", ", missing));
        // A scan that matched nothing would leave little to be missing and pass the check above.
        // The 33 panel rows give at most 66 keys, so the count depends on the scan too.
        Assert.True(used.Count > 100, "the scan found the code's keys");
    }

    /// <summary>The tuning panel's rows as the game's design gives them in Russian: title and description.</summary>
    private static readonly (string Title, string Description)[] DesignRows =
    {
        ("Настройки блоков", ""), ("Высота шара", "Высота шара над платформой"), ("Размер шара", "Размер шара"),
        ("Визуальный размер блока", "визуальный размер блоков"), ("Физический размер блока", "физический размер блоков"),
        ("Min. разброс по горизонтали", "Минимальный разброс осколков по горизонтали"), ("Max. разброс по горизонтали", "Максимальный разброс осколков по горизонтали"),
        ("Min. разброс по вертикали", "Минимальный разброс осколков по вертикали"), ("Max. разброс по вертикали", "Максимальный разброс осколков по вертикали"),
        ("Min. ускорение", "Минимальное ускорение осколков"), ("Max. ускорение", "Максимальный ускорение осколков"),
        ("Настройки аватара", ""), ("Масштаб аватара", "Визуальный размер аватара"), ("Длина оружия", "Радиус действия оружия"),
        ("Высота прыжка", "Коэффициент высоты прыжков"), ("Настройки уровня", ""), ("Скорость уровня", "Коэффициент скорости уровня"),
        ("Глубина отрисовки", "Глубина отрисовки игровых объектов"), ("Чувствительность управления", "Чувствительность управления"),
        ("Управление временем", "Коэффициент замедления времени"), ("Количество дорожек", "Количество игровых дорожек"),
        ("Ширина дорожек", "Ширина между дорожками"), ("Слежение камеры", "Скорость слежения камеры"),
        ("Время прыжка для вращения", "Время между тайлами для прыжка с вращением"), ("Скорость движения платформ", "Скорость движущихся платформ"),
        ("Настройки звука", ""), ("Громкость главного трека", "Громкость главного трека"), ("Громкость ударов", "Громкость ударов"),
        ("Настройки камеры", ""), ("Высота", "Высота камеры"), ("Дистанция", "Дистанция камеры до перса"),
        ("Угол наклона камеры", "Угол наклона камеры"), ("Угол обзора", "Угол обзора камеры"),
    };

    [Fact]
    public void The_tuning_panel_s_Russian_texts_are_the_design_s_and_its_English_ones_are_English()
    {
        var ru = Table(Localization.Russian);
        var en = Table(Localization.English);
        // Rows are paired by position, so a row added to or moved in the panel needs the same
        // change in DesignRows. The equal length also keeps the loop inside both lists.
        Assert.Equal(DesignRows.Length, PhxController.Rows.Count);
        for (int i = 0; i < DesignRows.Length; i++)
        {
            var row = PhxController.Rows[i];
            Assert.Equal(DesignRows[i].Title, ru.Entries[row.Title]);
            if (row.Key != null) Assert.Equal(DesignRows[i].Description, ru.Entries[row.Description]);
            // One character of the Cyrillic block is enough to fail, which catches a Russian title
            // left in the English table.
            Assert.DoesNotMatch(@"[\u0400-\u04FF]", en.Entries[row.Title]);
        }
        Assert.Equal("Настройки", ru.Entries["tuning.title"]);
    }

    /// <summary>Texts that are data, not words of the game: empty, numbers and signs, song names and authors,
    /// key names, paths, the game's name and version.</summary>
    private static Func<string, bool> DataTexts()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var levels = JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
        var data = new HashSet<string>(StringComparer.Ordinal) { "PELORIN", BuildInfo.Text };
        foreach (var l in levels)
        {
            // Names and authors come from the packaged preset, and the comparison is ordinal: a
            // name shown in other letter case is not data.
            data.Add(l.name);
            data.Add(l.author);
        }
        foreach (var k in Enum.GetNames<Key>()) data.Add(k);
        // The whole text must consist of these characters, and an empty one passes. "12 / 30" and
        // "×1.5" are data; "3 s" is not, because of its letter, and has to come from the table.
        var numbers = new Regex(@"^[\d\s.,:+\-−%/×…]*$");
        // Paths (the import folder) are data too.
        return t => data.Contains(t) || numbers.IsMatch(t) || Path.IsPathRooted(t);
    }

    /// <summary>Whether <paramref name="text"/> is a text of <paramref name="table"/>, or one with its holes
    /// filled by data or by other texts of the table.</summary>
    private static bool FromTable(string text, TextTable table, Func<string, bool> isData, List<(Regex Pattern, string Key)> patterns, int depth = 0)
    {
        if (isData(text) || table.Entries.Values.Contains(text)) return true;
        // A hole's text can match a pattern again, so the depth bounds the recursion. Patterns are
        // tried at depths 0 to 2; at depth 3 a text passes only as data or as a whole entry.
        if (depth > 2) return false;
        foreach (var (pattern, _) in patterns)
        {
            var m = pattern.Match(text);
            if (!m.Success) continue;
            bool all = true;
            // Group 0 is the whole match, so the holes start at 1. With an entry such as "Score
            // {0}", the text "Score 120" passes because "120" is a number. One unacceptable hole
            // rejects this pattern only, and the next is tried.
            for (int g = 1; g < m.Groups.Count && all; g++) all = FromTable(m.Groups[g].Value, table, isData, patterns, depth + 1);
            if (all) return true;
        }
        return false;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_text_on_every_screen_comes_from_the_language_s_table_or_is_data(string language)
    {
        var table = Table(language);
        // An entry of nothing but holes and spaces, such as "{0} {1}", is left out: its pattern
        // would match nearly any text and hide strays. "{0}/{1}" stays, as the slash remains.
        var patterns = table.Entries.Where(e => Hole.IsMatch(e.Value) && Hole.Replace(e.Value, "").Trim().Length > 0)
            .Select(e => (TextTable.Pattern(e.Value), e.Key)).ToList();
        var isData = DataTexts();
        var strays = new SortedSet<string>(StringComparer.Ordinal);
        int texts = 0;
        foreach (var stop in ScreenTour.Stops)
        {
            var args = ScreenTour.Arguments(stop, _dir, new[] { "--headless", "--lang", language });
            // The run has to end before ReadDumps opens the file it writes.
            Assert.Equal(0, Program.Main(args.ToArray()));
            foreach (var dump in ScreenTour.ReadDumps(stop, _dir))
                foreach (var e in ScreenTour.Elements(dump))
                {
                    var text = e.GetProperty("text").GetString()!;
                    if (text.Length == 0) continue;
                    texts++;
                    // Strays are gathered over the whole tour, so one failure lists them all; the
                    // set folds together a text that several dumps repeat.
                    if (!FromTable(text, table, isData, patterns)) strays.Add($"{stop.Name}: {e.GetProperty("name").GetString()}: \"{text}\"");
                }
        }
        Assert.True(strays.Count == 0, $"texts on screen that the {language} table does not give:\n" + string.Join("\n", strays));
        // Without this, dumps with no texts would pass as having no strays.
        Assert.True(texts > 200, $"the tour saw the screens' texts ({texts})");
    }

    [Fact]
    public async Task The_first_start_takes_the_system_s_language_and_keeps_it_and_lang_wins_for_one_start()
    {
        // The settings written here hold no language, so the first start has to choose one.
        var dir = ScreenTour.DataDir(_dir, "first", consented: false);
        var dump = Path.Combine(dir, "d.jsonl");
        // Read anew on each call, because all three starts dump to the same path; the last line is
        // the latest dump.
        string Title() => File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement).Last()
            .GetProperty("elements").EnumerateArray().First(e => e.GetProperty("name").GetString() == "Title").GetProperty("text").GetString()!;
        // LC_ALL and LC_MESSAGES outrank LANG, so they are nulled to let LANG decide.
        using (var p = new GameProcess(new[] { "--headless", "--scene", "GDPR", "--frames", "5", "--data-dir", dir, "--dump", dump },
                   new Dictionary<string, string?> { ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = "ru_RU.UTF-8" }))
            Assert.Equal(0, await p.ExitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal("КОНФИДЕНЦИАЛЬНОСТЬ", Title());
        // A new store reads the file, which shows that the language was saved and not just used.
        Assert.Equal("ru", new SettingsStore(Path.Combine(dir, SettingsStore.FileName)).GetString(PlayerOptions.LANGUAGE_S, ""));
        // A later start under another locale keeps the stored language; --lang changes it for one start only.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "GDPR", "--frames", "5", "--data-dir", dir, "--dump", dump }));
        Assert.Equal("КОНФИДЕНЦИАЛЬНОСТЬ", Title());
        Assert.Equal(0, Program.Main(new[] { "--headless", "--scene", "GDPR", "--frames", "5", "--data-dir", dir, "--dump", dump, "--lang", "en" }));
        Assert.Equal("YOUR PRIVACY", Title());
        // Still "ru" after the start with --lang en, so the override was not stored.
        Assert.Equal("ru", new SettingsStore(Path.Combine(dir, SettingsStore.FileName)).GetString(PlayerOptions.LANGUAGE_S, ""));
    }
}
