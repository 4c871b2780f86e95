using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pelorin.Engine;

/// <summary>One language's texts: a flat JSON object of key → text under <c>assets/Texts/CODE.json</c>. A text may
/// carry numbered holes ("{0}") that <see cref="Localization.Format"/> fills. Loaded once per file and never
/// written, so every runtime shares it.</summary>
public sealed class TextTable
{
    private static readonly ConcurrentDictionary<string, Lazy<TextTable>> Loaded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _entries;

    private TextTable(string language, Dictionary<string, string> entries, string? problem)
    {
        Language = language;
        _entries = entries;
        Problem = problem;
    }

    public string Language { get; }
    public IReadOnlyDictionary<string, string> Entries => _entries;
    /// <summary>Why the file could not be read, or null.</summary>
    public string? Problem { get; }

    public bool TryGet(string key, out string text) => _entries.TryGetValue(key, out text!);

    /// <summary>The table of <paramref name="language"/> under <paramref name="folder"/> (read once per file).</summary>
    public static TextTable Load(string folder, string language)
    {
        var path = Path.GetFullPath(Path.Combine(folder, language + ".json"));
        return Loaded.GetOrAdd(path, p => new Lazy<TextTable>(() => Read(p, language))).Value;
    }

    /// <summary>Reads a table from JSON text (a broken file gives an empty table and a problem).</summary>
    public static TextTable Parse(string json, string language)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new TextTable(language, entries, "it is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) entries[p.Name] = p.Value.GetString()!;
            return new TextTable(language, entries, null);
        }
        catch (JsonException e)
        {
            return new TextTable(language, entries, e.Message);
        }
    }

    private static TextTable Read(string path, string language)
    {
        if (!File.Exists(path)) return new TextTable(language, new(StringComparer.Ordinal), "the file is missing");
        return Parse(File.ReadAllText(path), language);
    }

    /// <summary>A pattern that matches what <paramref name="text"/> becomes with its holes filled by anything.</summary>
    public static Regex Pattern(string text)
    {
        var parts = Regex.Split(text, @"\{\d+(?::[^}]*)?\}");
        return new Regex("^" + string.Join("(.*)", parts.Select(Regex.Escape)) + "$", RegexOptions.Singleline);
    }
}

/// <summary>The runtime's language: its table of texts (English behind it for a key it lacks), the culture its
/// numbers and dates are written in, and a <see cref="Changed"/> event. A text the tables lack shows its key
/// (one warning line per key).</summary>
public sealed class Localization
{
    public const string English = "en";
    public const string Russian = "ru";
    /// <summary>The languages the game has tables for, in the order a player is offered them.</summary>
    public static readonly IReadOnlyList<string> Languages = new[] { English, Russian };

    private readonly string _folder;
    private readonly RuntimeConsole? _console;
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private TextTable _table;
    private readonly TextTable _english;

    public Localization(EngineRuntime runtime) : this(Folder(runtime.App.AssetsPath), runtime.Console) { }

    /// <summary>The shipped tables' folder: under the assets, else beside the program (assets of a test or a
    /// content folder of its own need not carry them).</summary>
    public static string Folder(string assetsPath)
    {
        var own = Path.Combine(assetsPath, "Texts");
        return File.Exists(Path.Combine(own, English + ".json")) ? own : ShippedFolder;
    }

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "assets", "Texts");

    public Localization(string folder, RuntimeConsole? console = null)
    {
        _folder = folder;
        _console = console;
        _english = TextTable.Load(folder, English);
        if (_english.Problem != null) Warn($"The text table {English}.json cannot be used ({_english.Problem}); texts show their keys.");
        _table = _english;
        Culture = CultureFor(English);
    }

    private void Warn(string line)
    {
        if (_console != null) EngineConsole.WriteTo(_console, ConsoleLevel.Warning, line);
        else EngineConsole.Warning(line);
    }

    public static Localization For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new Localization(r));

    public string Language => _table.Language;
    public TextTable Table => _table;
    public CultureInfo Culture { get; private set; }
    public event Action? Changed;

    /// <summary>Whether <paramref name="code"/> names a language the game has (en, ru).</summary>
    public static bool IsKnown(string? code) => code != null && Languages.Contains(code);

    /// <summary>The nearest known language for a locale name such as "ru_RU.UTF-8" or "en-GB" (English otherwise).</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return English;
        var code = locale.Trim().ToLowerInvariant();
        int cut = code.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) code = code[..cut];
        return IsKnown(code) ? code : English;
    }

    /// <summary>The language of the system's locale: LC_ALL, LC_MESSAGES, LANG (as POSIX orders them), else the
    /// process's UI culture.</summary>
    public static string SystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) return v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal) ? English : FromLocale(v);
        }
        return FromLocale(CultureInfo.CurrentUICulture.Name);
    }

    public void SetLanguage(string code)
    {
        if (!IsKnown(code)) code = English;
        if (code == Language) return;
        var table = TextTable.Load(_folder, code);
        if (table.Problem != null) Warn($"The text table {code}.json cannot be used ({table.Problem}); using English.");
        _table = table.Problem == null ? table : _english;
        Culture = CultureFor(_table.Language);
        Changed?.Invoke();
    }

    private static CultureInfo CultureFor(string code)
    {
        try
        {
            return CultureInfo.ReadOnly(new CultureInfo(code == Russian ? "ru-RU" : "en-US"));
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language (English if it lacks one, else the key).</summary>
    public string Get(string key)
    {
        if (_table.TryGet(key, out var text)) return text;
        if (_english.TryGet(key, out text)) return text;
        lock (_missing)
            if (_missing.Add(key)) Warn($"No text for '{key}' in the {Language} table.");
        return key;
    }

    public bool Has(string key) => _table.TryGet(key, out _) || _english.TryGet(key, out _);

    /// <summary>The text of <paramref name="key"/> with its holes filled, numbers written in the language's way.</summary>
    public string Format(string key, params object?[] args) => string.Format(Culture, Get(key), args);

    /// <summary>A whole number with the language's digit grouping ("12,345", "12 345").</summary>
    public string Number(long n) => n.ToString("N0", Culture);

    /// <summary>A number with <paramref name="decimals"/> decimals in the language's way ("1.5", "1,5").</summary>
    public string Number(double n, int decimals) => n.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), Culture);

    /// <summary>A date in the language's short form ("1/5/2027", "05.01.2027").</summary>
    public string Date(DateTime date) => date.ToString("d", Culture);

    /// <summary>A date and time in the language's short form.</summary>
    public string DateTime(DateTime date) => date.ToString("g", Culture);
}

/// <summary>The texts of the calling flow's runtime (see <see cref="Localization"/>); outside every runtime, the
/// shipped English table.</summary>
public static class Texts
{
    private static Localization? Current => EngineRuntime.CurrentOrNull is { } r ? Localization.For(r) : null;

    private static TextTable English => TextTable.Load(Localization.ShippedFolder, Localization.English);

    public static string Get(string key) => Current?.Get(key) ?? (English.TryGet(key, out var t) ? t : key);

    public static string Format(string key, params object?[] args) =>
        Current?.Format(key, args) ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key), args);

    public static string Number(long n) => Current?.Number(n) ?? n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    public static string Language => Current?.Language ?? Localization.English;
}

/// <summary>A text by its key and values, to be written out later in whichever language shows it (a reason that a
/// worker finds and the menu shows, or the command line prints in English). A value that is itself a
/// <see cref="TextRef"/> is written in the same language.</summary>
public sealed record TextRef(string Key, params object?[] Args)
{
    /// <summary>The text in <paramref name="language"/>'s language (English when null).</summary>
    public string In(Localization? language)
    {
        var args = Args.Select(a => a is TextRef r ? r.In(language) : a).ToArray();
        if (language != null) return language.Format(Key, args);
        var english = TextTable.Load(Localization.ShippedFolder, Localization.English);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, english.TryGet(Key, out var t) ? t : Key, args);
    }

    public string English => In(null);

    public override string ToString() => English;
}
