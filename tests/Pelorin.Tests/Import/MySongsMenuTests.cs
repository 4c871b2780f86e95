/*
 * Imports a song through the executable, then starts the menu headless with an input script that
 * dumps the screen's elements and quits. The dump's rectangles become Boxes, and the test compares
 * them to check the order of headings and songs and that cards and buttons keep apart. Import and
 * menu are separate processes that share only the data folder, so the import has to finish first.
 */
using System.Text.Json.Nodes;

namespace Pelorin.Tests.Import;

/// <summary>The menu with a song of the player's own, as the executable shows it: the sections' headings take
/// rows of their own above their songs, and no card lies on another, in a tall and in a wide window.</summary>
public sealed class MySongsMenuTests : IDisposable
{
    /// <summary>
    /// The longest wait for one run of the game, import or menu.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-mysongs-" + Guid.NewGuid().ToString("N"));

    public MySongsMenuTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One dumped element, with its top left corner and its size; Y grows downwards.
    /// </summary>
    private sealed record Box(string Name, string Text, double X, double Y, double W, double H)
    {
        /// <summary>
        /// Boxes that touch, or share up to half a unit, do not overlap, which leaves room for
        /// rounding. With one box ending at 100, another starting at 99.6 is clear of it and one at
        /// 99.4 is not.
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W - 0.5 && o.X < X + W - 0.5 && Y < o.Y + o.H - 0.5 && o.Y < Y + H - 0.5;
    }

    /// <summary>
    /// Runs the game to its end and returns the exit code, so a caller can rely on its files being
    /// written.
    /// </summary>
    private async Task<int> Run(params string[] args)
    {
        using var game = new GameProcess(args);
        return await game.ExitAsync(Limit);
    }

    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public async Task Headings_take_their_own_rows_and_no_card_lies_on_another(string size)
    {
        var data = Path.Combine(_dir, "data");
        // The file's name becomes the title looked for below, space included.
        var song = Path.Combine(_dir, "Night Drive.ogg");
        File.Copy(Path.Combine(RepoPaths.Assets, "Audio", "first_light.ogg"), song);
        Assert.Equal(0, await Run("--headless", "--data-dir", data, "--import", song));
        var script = Path.Combine(_dir, "dump.txt");
        // The dump comes before the quit, at 1.5 and 1.6, so the menu has had time to be laid out.
        File.WriteAllText(script, "pelorin-input 1\n1.5 dump\n1.6 quit\n");
        var dump = Path.Combine(_dir, "menu.jsonl");
        Assert.Equal(0, await Run("--headless", "--data-dir", data, "--scene", "MainScene", "--size", size, "--input", script, "--dump", dump));

        // Takes the first dump only. An element without a visible field counts as visible.
        var boxes = JsonNode.Parse(File.ReadLines(dump).First())!["elements"]!.AsArray()
            .Select(e => e!.AsObject())
            .Where(e => e["visible"]?.GetValue<bool>() != false)
            .Select(e =>
            {
                var r = e["rect"]!.AsArray();
                return new Box((string)e["name"]!, (string?)e["text"] ?? "", (double)r[0]!, (double)r[1]!, (double)r[2]!, (double)r[3]!);
            }).ToList();
        var cards = boxes.Where(b => b.Name == "LevelView").ToList();
        // Single also fails when a heading is missing or shown twice.
        var mine = boxes.Single(b => b.Name == "MySongsHeading");
        var all = boxes.Single(b => b.Name == "SectionTitle" && b.Text == "ALL SONGS");
        var names = boxes.Where(b => b.Name == "Name").ToList();
        // With fewer cards the pair checks below would pass with little or nothing to compare.
        Assert.True(cards.Count >= 3, $"cards in view: {cards.Count}");
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
                Assert.False(cards[i].Overlaps(cards[j]), $"cards {i} and {j} overlap: {cards[i]} {cards[j]}");
        Assert.All(cards, c => Assert.False(c.Overlaps(mine) || c.Overlaps(all), $"a heading lies on {c}"));
        var own = names.Single(n => n.Text == "Night Drive");
        // Each comparison sets one element's bottom edge against the next one's top.
        Assert.True(mine.Y + mine.H <= own.Y && own.Y + own.H <= all.Y, "MY SONGS, then the player's song, then ALL SONGS");
        Assert.All(names.Where(n => n.Text != "Night Drive"), n => Assert.True(n.Y >= all.Y + all.H, $"{n.Text} is under ALL SONGS"));
        // The own song's card holds PLAY, PRACTICE and REMOVE, none on another.
        var card = cards.Single(c => c.Y <= own.Y && own.Y < c.Y + c.H && c.X <= own.X && own.X < c.X + c.W);
        // The name pattern is tested as a whole before the bounds, so buttons of other cards drop
        // out whichever name they have.
        var buttons = boxes.Where(b => b.Name is "Play" or "Practice" or "Remove" && b.X >= card.X && b.Y >= card.Y
                                      && b.X + b.W <= card.X + card.W + 0.5 && b.Y + b.H <= card.Y + card.H + 0.5).ToList();
        // A name may occur on more than one element, so the names are made distinct and sorted
        // before they are compared.
        Assert.Equal(new[] { "Play", "Practice", "Remove" }, buttons.Select(b => b.Name).Distinct().OrderBy(n => n));
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(buttons[i].Overlaps(buttons[j]), $"{buttons[i]} lies on {buttons[j]}");
    }
}
