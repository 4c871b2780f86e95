/*
 * Checks the text tables and the replacement of characters the font lacks. Make writes en.json
 * and, if given, ru.json into a temporary directory and loads a Localization from it; the tests
 * then compare what it returns before and after SetLanguage. xunit builds a new instance for each
 * test case, so cases don't share a directory, and Dispose removes it. The locale, pattern and
 * glyph tests call static methods and write no tables.
 */
using Pelorin.Engine;
using Pelorin.Testing;

namespace Pelorin.Engine.Tests.UI;

/// <summary>The text tables: a language's text, English behind a missing one, the key as a last resort (with one
/// warning), broken tables, numbers and dates in the language's way, and the system's locale.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-texts-").FullName;

    public void Dispose()
    {
        // A file still in use makes the delete throw; swallowing that keeps a leftover directory
        // from failing a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Localization Make(string en, string? ru)
    {
        File.WriteAllText(Path.Combine(_dir, "en.json"), en);
        if (ru != null) File.WriteAllText(Path.Combine(_dir, "ru.json"), ru);
        return new Localization(_dir);
    }

    [Fact]
    public void A_language_gives_its_text_English_fills_a_gap_and_a_missing_key_shows_itself_with_one_warning()
    {
        var t = Make("""{ "a": "Apple", "b": "Ball {0}" }""", """{ "a": "Яблоко" }""");
        using var capture = new ConsoleCapture();
        Assert.Equal("Apple", t.Get("a"));
        int changed = 0;
        t.Changed += () => changed++;
        t.SetLanguage("ru");
        // Only English has "b", so "Ball 2" shows that Format fills the hole in the fallback text
        // too.
        Assert.Equal((1, "ru", "Яблоко", "Ball 2"), (changed, t.Language, t.Get("a"), t.Format("b", 2)));
        Assert.Equal("nope", t.Get("nope"));
        // Asked a second time so that the single warning below proves repeats stay silent.
        Assert.Equal("nope", t.Get("nope"));
        Assert.Single(capture.Lines, l => l.level == ConsoleLevel.Warning && l.line.Contains("'nope'"));
        // With no xx.json the language drops to English; it doesn't stay on Russian.
        t.SetLanguage("xx");
        Assert.Equal("en", t.Language);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1, 2]")]
    [InlineData(null)]
    public void A_table_that_cannot_be_read_leaves_English(string? ru)
    {
        var t = Make("""{ "a": "Apple" }""", ru);
        if (ru == null) File.Delete(Path.Combine(_dir, "ru.json"));
        using var capture = new ConsoleCapture();
        t.SetLanguage("ru");
        Assert.Equal(("en", "Apple"), (t.Language, t.Get("a")));
        Assert.Contains(capture.Lines, l => l.line.Contains("ru.json"));
    }

    [Fact]
    public void Numbers_and_dates_follow_the_language()
    {
        var t = Make("{}", "{}");
        var day = new DateTime(2027, 1, 5, 14, 30, 0);
        Assert.Equal(("12,345", "1.5", "1/5/2027"), (t.Number(12345), t.Number(1.5, 1), t.Date(day)));
        t.SetLanguage("ru");
        // Culture data may group Russian digits with a narrow or an ordinary no-break space, so
        // both are made one before comparing.
        Assert.Equal(("12\u00a0345", "1,5", "05.01.2027"), (t.Number(12345).Replace('\u202f', '\u00a0'), t.Number(1.5, 1), t.Date(day)));
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", "ru")]
    [InlineData("ru", "ru")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("de_DE", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void A_locale_name_gives_the_nearest_language(string? locale, string language) =>
        Assert.Equal(language, Localization.FromLocale(locale));

    [Fact]
    public void A_pattern_matches_a_text_with_its_holes_filled()
    {
        var p = TextTable.Pattern("Best Score: {0} ({1:0.0} %)");
        Assert.Matches(p, "Best Score: 500 (1.5 %)");
        Assert.DoesNotMatch(p, "Best: 500");
    }
}

public class FontGlyphsTests
{
    /// <summary>
    /// The emoji is two UTF-16 units but must give one box, and a line break must survive.
    /// </summary>
    [Theory]
    [InlineData("Песня ★ Ελλάδα", "Песня ★ Ελλάδα")]
    [InlineData("曲 ok", "□ ok")]
    [InlineData("a😀b", "a□b")]
    [InlineData("two\nlines", "two\nlines")]
    public void A_character_the_font_lacks_shows_as_a_box(string text, string shown) => Assert.Equal(shown, FontGlyphs.Covered(text));

    [Fact]
    public void A_text_the_font_covers_is_kept_as_it_is()
    {
        var t = "Громкость музыки: 100 %";
        // Same compares references: covered text must come back as the same string object.
        Assert.Same(t, FontGlyphs.Covered(t));
    }
}
