using Pelorin.Catalogue;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tasks;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Menu;

/// <summary>What the game asks of the content server over a first and a second start: each file once, the
/// loading screen joining the menu's transfer, a song without a hit-sound pack asked for its pack once per
/// catalogue, and an unchanged catalogue (304) no error.</summary>
[Collection("Engine")]
public sealed class ContentRequestsTests
{
    private static readonly string Audio = ContentFixture.TrackPath(MenuWorld.ExtraSource + ".ogg");
    private static readonly string Pack = ContentFixture.TrackPath(MenuWorld.ExtraSource + ".zip");

    /// <summary>Opens the menu through the intro, its refresh stored, the server-only song's card in view.</summary>
    private static LevelViewManager OpenMenu(MenuWorld w)
    {
        w.Load("Intro");
        Assert.True(w.Host.RunUntil(() => w.Scene == "MainScene", 400), w.Log50());
        Assert.True(w.Until(() => w.Cards.Any(c => c.LevelId == MenuWorld.ExtraId), 15), w.Log50());
        w.Menu.Scroll!.VerticalNormalizedPosition = 0f;
        w.Host.Step();
        return w.Card(MenuWorld.ExtraId);
    }

    private static bool Downloading(string path) =>
        TaskManager.GetInstance().GetRunningTasks().Any(t => t is DownloadFileTask d && d.Path == path);

    [Fact]
    public void A_song_chosen_while_the_menu_downloads_it_is_fetched_once_and_a_missing_pack_is_asked_for_once_per_catalogue()
    {
        var saved = Directory.CreateTempSubdirectory("pelorin-second-start-").FullName;
        byte[] catalogue;
        try
        {
            using (var first = new MenuWorld(before: m => m.Settings.SetInt("GDPR_APPLIED", 1)))
            {
                first.Server.SetFault(Audio, Fault.Slow); // about 8 s for the song: it is chosen half way
                first.Server.SetFault(Pack, Fault.Status404);
                catalogue = File.ReadAllBytes(Path.Combine(first.ServerRoot, JsonHandler.ConfigServerPath.TrimStart('/')));
                var card = OpenMenu(first);
                var audioPath = JsonHandler.Instance.GetLevel(MenuWorld.ExtraId)!.GetSoundCachePath()!;
                Assert.True(first.Until(() => Downloading(audioPath), 10), "the menu's card started the song's download: " + first.Log50());
                first.Click(card.Play!);
                Assert.True(first.Until(() => first.Scene == "GameScene" && GameManager.Instance?.MainSound?.Clip != null, 30), first.Log50());

                Assert.True(first.Server.Count(Audio) == 1, string.Join("\n", first.Server.Hits.Select(h => h.Path + " " + h.Status))
                    + "\n" + string.Join("\n", first.Lines.Lines.Where(l => l.Contains("server_song") || l.Contains("joined") || l.Contains("paused") || l.Contains("cancel", StringComparison.OrdinalIgnoreCase)).Take(80)));
                // A 404 is the server's answer: not retried, however long the game runs on.
                first.Wall.Now += TimeSpan.FromMinutes(5);
                first.Seconds(2);
                Assert.Equal(1, first.Server.Count(Pack));
                Assert.Empty(first.Lines.Errors);
                first.Settings.Save();
                foreach (var f in Directory.GetFiles(first.DataPath, "*", SearchOption.AllDirectories))
                {
                    var to = Path.Combine(saved, Path.GetRelativePath(first.DataPath, f));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(f, to);
                }
            }

            // A second start on the same data against the same catalogue: a 304, and nothing asked again.
            using (var second = new MenuWorld(before: m => m.Settings.SetInt("GDPR_APPLIED", 1), prepareData: d => CopyTree(saved, d)))
            {
                second.Server.Put(JsonHandler.ConfigServerPath, catalogue);
                second.Server.SetFault(Pack, Fault.Status404);
                var card = OpenMenu(second);
                Assert.True(second.Until(() => second.Server.Hits.Any(h => h.Path == JsonHandler.ConfigServerPath && h.Status == 304), 10));
                Assert.True(second.Until(() => card.AudioReady, 10));
                second.Host.RunUntil(() => false, TimeSpan.FromSeconds(1));
                Assert.Equal(0, second.Server.Count(Audio));
                Assert.Equal(0, second.Server.Count(Pack));
                Assert.Empty(second.Lines.Errors);
            }

            // A catalogue that changes the song (its chart): the pack is asked for again.
            using (var third = new MenuWorld(before: m => m.Settings.SetInt("GDPR_APPLIED", 1), prepareData: d => CopyTree(saved, d)))
            {
                var served = JsonHandler.ParseCatalogue(System.Text.Encoding.UTF8.GetString(catalogue).TrimStart('\uFEFF'));
                served.levels.First(l => l.id == MenuWorld.ExtraId).bpm += 2;
                third.Server.Put(JsonHandler.ConfigServerPath, System.Text.Encoding.UTF8.GetBytes(ContentFixture.Serialize(served)));
                third.Server.SetFault(Pack, Fault.Status404);
                OpenMenu(third);
                // Once the changed catalogue is the game's, the song's files are checked again (here at the
                // menu's next opening; a start after this one does the same).
                int bpm = served.levels.First(l => l.id == MenuWorld.ExtraId).bpm;
                Assert.True(third.Until(() => JsonHandler.Instance.GetLevel(MenuWorld.ExtraId)?.bpm == bpm, 10), "the changed catalogue is read");
                // The checks queued under the old record are done first (a check of the same song waits behind them).
                Assert.True(third.Until(() => TaskManager.GetInstance().WaitingCount == 0 && TaskManager.GetInstance().RunningCount == 0, 10));
                third.Load("MainScene");
                third.Menu.Scroll!.VerticalNormalizedPosition = 0f;
                Assert.True(third.Until(() => third.Server.Count(Pack) == 1, 10), third.Log50());
            }
        }
        finally
        {
            Directory.Delete(saved, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
    }
}
