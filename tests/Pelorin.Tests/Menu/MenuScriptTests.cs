/*
 * Runs the program's own entry point in-process with scripted pointer input, then judges each
 * screen from what the run left on disk: scene dumps, the settings store and the analytics log.
 * Both scripts run on the same data directory, so the menu script starts from the settings the
 * first-start script stored, and their order matters. Small helpers select elements of a dump by
 * name and visibility, and the assertions address dumps by their position in the script.
 */
using System.Text.Json;
using Pelorin.Engine;
using Velmora.Sdk;

namespace Pelorin.Tests.Menu;

/// <summary>The player's way through the screens as the real program runs it headless: an input script drives
/// the pointer, scene dumps say what was on screen.</summary>
public sealed class MenuScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own directory, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Scripts are looked up beside the test binaries, so a new one must be copied to the output
    /// folder under Menu/Scripts.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Menu", "Scripts", name);

    private List<JsonElement> Run(string script)
    {
        var dump = Path.Combine(_dir, Path.GetFileNameWithoutExtension(script) + ".jsonl");
        // The dump is named after the script, so two runs keep separate dumps, while the shared
        // "data" folder carries state from one run to the next.
        Assert.Equal(0, Program.Main(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--input", Script(script), "--dump", dump }));
        // Each line is one dump, in the order taken. Clone frees an element from the document that
        // parsed it.
        return File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>What shows: the elements a dump does not mark as out of their scroll view's visible area.</summary>
    private static IEnumerable<JsonElement> Elements(JsonElement dump) =>
        dump.GetProperty("elements").EnumerateArray().Where(e => !e.TryGetProperty("visible", out var v) || v.GetBoolean());

    /// <summary>
    /// Needs the flag present and false, whereas Elements also accepts a missing flag, so each
    /// element falls in exactly one of the two.
    /// </summary>
    private static IEnumerable<JsonElement> Hidden(JsonElement dump) =>
        dump.GetProperty("elements").EnumerateArray().Where(e => e.TryGetProperty("visible", out var v) && !v.GetBoolean());

    private static JsonElement Element(JsonElement dump, string name) => Elements(dump).First(e => e.GetProperty("name").GetString() == name);

    private static bool Has(JsonElement dump, string name) => Elements(dump).Any(e => e.GetProperty("name").GetString() == name);

    private static List<string> Texts(JsonElement dump, string name) =>
        Elements(dump).Where(e => e.GetProperty("name").GetString() == name).Select(e => e.GetProperty("text").GetString()!).ToList();

    /// <summary>
    /// Turns each event into its name, plus its track id when it has one, as in
    /// "main_track_selected 0". The object check comes first because TryGetProperty throws on other
    /// JSON kinds.
    /// </summary>
    private List<string> Events()
    {
        AnalyticsSink.Flush();
        return AnalyticsSink.ReadAll(Path.Combine(_dir, "data", AnalyticsSink.FolderName, "mobile.jsonl"))
            .Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString() + (e.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object
                && p.TryGetProperty("track_id", out var id) ? " " + id : ""))
            .ToList();
    }

    [Fact]
    public void First_start_then_the_song_list_through_scripts_and_dumps()
    {
        // No content server: the packaged catalogue and songs.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // The store's layout is a section per value type, then the key. It has to be in place
        // before the first run.
        File.WriteAllText(Path.Combine(_dir, "data", SettingsStore.FileName),
            """{ "string": { "CONTENT_CONFIG_HOST": "http://127.0.0.1:9", "CONTENT_TRACK_HOST": "http://127.0.0.1:9" } }""");

        var first = Run("first_start.txt");
        // Dumps 1 and 2 show the same scene before and after Accept is used, which the
        // interactable checks below tell apart.
        Assert.Equal(new[] { "Intro", "GDPR", "GDPR", "GameScene", "GameScene" }, first.Select(d => d.GetProperty("scene").GetString()));
        Assert.Contains("PELORIN", Texts(first[0], "Title"));
        Assert.True(Element(first[1], "Accept").GetProperty("interactable").GetBoolean());
        Assert.True(Has(first[1], "Terms") && Has(first[1], "Policy"));
        Assert.False(Element(first[2], "Accept").GetProperty("interactable").GetBoolean(), "accept works once");
        Assert.Contains("LOADING", Texts(first[2], "Status"));
        Assert.StartsWith("First Light", Texts(first[3], "SongTitle").Single());
        // A new store reads the file again, so this proves the consent reached the disk.
        var settings = new SettingsStore(Path.Combine(_dir, "data", SettingsStore.FileName));
        Assert.Equal(1, settings.GetInt("GDPR_APPLIED", 0));
        Assert.Equal(new[] { "session_started", "app_accepted_policies" }, Events().Take(2));

        var menu = Run("menu.txt");
        Assert.Equal("MainScene", menu[0].GetProperty("scene").GetString());
        Assert.Equal(new[] { "First Light", "Neon Steps", "Paper Moons", "Glass Harbor", "Copper Wind", "Midnight Relay" }, Texts(menu[0], "Name").Take(6));
        // One button per card in list order, matching the names above: the fourth and sixth, Glass
        // Harbor and Midnight Relay, are locked.
        Assert.Equal(new[] { "PLAY", "PLAY", "PLAY", "UNLOCK", "PLAY", "UNLOCK" },
            Elements(menu[0]).Where(e => e.GetProperty("name").GetString() is "Play" or "Unlock").Select(e => e.GetProperty("text").GetString()).Take(6));
        // The second card previews: its preview control is the playing one.
        var previews = Elements(menu[1]).Where(e => e.GetProperty("name").GetString() == "Preview").ToList();
        Assert.False(previews[1].GetProperty("interactable").GetBoolean());
        Assert.True(previews[0].GetProperty("interactable").GetBoolean());
        // The drag from a play button scrolled the list, chose nothing, and showed the scrollbar; it fades later.
        Assert.Equal("MainScene", menu[2].GetProperty("scene").GetString());
        Assert.NotEqual("First Light", Texts(menu[2], "Name").First());
        // The cards scrolled out of view are listed as not visible, above the view, never over the cards it shows.
        var view = Element(menu[2], "LevelScroll").GetProperty("rect");
        var hidden = Hidden(menu[2]).Where(e => e.GetProperty("name").GetString() == "Name").ToList();
        Assert.Contains("First Light", hidden.Select(e => e.GetProperty("text").GetString()));
        // A rect is x, y, width, height with y growing downwards. For a view from 100 to 500, a
        // card at y 40 and 60 high ends at 100 and passes; one at y 120 fails. Half a unit absorbs
        // rounding.
        Assert.All(hidden, e => Assert.True(e.GetProperty("rect")[1].GetSingle() + e.GetProperty("rect")[3].GetSingle() <= view[1].GetSingle() + 0.5f
            || e.GetProperty("rect")[1].GetSingle() >= view[1].GetSingle() + view[3].GetSingle() - 0.5f));
        Assert.True(Has(menu[2], "Handle"));
        Assert.False(Has(menu[3], "Handle"));
        Assert.Equal("First Light", Texts(menu[4], "Name").First());
        Assert.Equal("GameScene", menu[5].GetProperty("scene").GetString());
        // The fallback of -1 differs from the expected id 0, so a missing key fails here.
        Assert.Equal(0, new SettingsStore(Path.Combine(_dir, "data", SettingsStore.FileName)).GetInt("LEVEL_ID", -1));
        var events = Events();
        Assert.Contains("main_preview_play_touched 1", events);
        Assert.Equal("main_track_selected 0", events.Last(e => e.StartsWith("main_track", StringComparison.Ordinal)));
    }
}
